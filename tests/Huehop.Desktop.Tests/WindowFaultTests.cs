using Huehop.Game;

namespace Huehop.Desktop.Tests;

/// <summary>The window's hostile cases: a display that isn't there, a screenshot path that can't be, a click shorter than a frame.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class WindowFaultTests
{
    [Fact]
    public void A_display_that_is_set_but_not_there_is_a_one_line_error_not_a_crash()
    {
        var temp = Directory.CreateTempSubdirectory("huehop-nodisplay-");
        try
        {
            var psi = GameProcess.Direct("--frames", "10", "--data-dir", temp.FullName);
            psi.Environment["DISPLAY"] = ":987";
            var (code, stdout, stderr) = GameProcess.Run(psi);
            Assert.True(code == 1, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            Assert.Contains("error: cannot open", stdout);
            Assert.DoesNotContain("Unhandled", stderr);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_screenshot_folder_under_a_file_is_a_clear_error()
    {
        var temp = Directory.CreateTempSubdirectory("huehop-badshot-");
        try
        {
            string file = Path.Combine(temp.FullName, "a-file");
            File.WriteAllText(file, "not a folder");
            var psi = GameProcess.Windowed("--frames", "2", "--data-dir", temp.FullName, "--screenshot", Path.Combine(file, "sub", "shot.png"));
            var (code, stdout, stderr) = GameProcess.Run(psi);
            Assert.True(code == 1, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            Assert.Contains("could not write screenshot", stdout);
            Assert.DoesNotContain("Unhandled", stderr);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    /// <summary>
    /// `xdotool click` presses and releases inside one frame, as a touchpad tap does. The play button
    /// (centred at 270, 805 in the 540×960 window, above the banner) is clicked once, as soon as the
    /// menu says it takes input: that one quick click must start a run.
    /// </summary>
    [Fact]
    public void A_click_shorter_than_a_frame_on_play_starts_a_run()
    {
        string? xdotool = GameProcess.FindOnPath("xdotool");
        Assert.True(xdotool is not null, "xdotool is needed to click in the window (Debian/Ubuntu: apt-get install xdotool)");
        var temp = Directory.CreateTempSubdirectory("huehop-click-");
        try
        {
            // The consent question was answered before, so the game opens on its menu.
            File.WriteAllText(Path.Combine(temp.FullName, "settings.json"), $$$"""{"version":1,"ints":{"{{{SettingsKeys.ConsentAnswered}}}":1,"{{{SettingsKeys.Consent}}}":1},"texts":{}}""");
            const string script = $$"""
                "$1" "$2" --frames 900 --seed 5 --data-dir "$3" --ready-file "$3/ready" > "$3/out.txt" 2>&1 &
                game=$!
                wid=$(timeout 60 xdotool search --sync --pid "$game" --name '^Huehop$' | head -n 1)
                {{GameProcess.WaitUntilReady}}
                [ -n "$wid" ] && xdotool windowraise "$wid" mousemove --window "$wid" 270 805 click 1
                wait $game
                code=$?
                cat "$3/out.txt"
                exit $code
                """;
            var psi = GameProcess.UnderDisplay("sh", ["-c", script, "sh", GameProcess.Dotnet, GameProcess.Program, temp.FullName]);
            var (code, stdout, stderr) = GameProcess.Run(psi);
            string output = $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}";
            Assert.True(code == 0, output);
            int runs = int.Parse(GameProcess.SummaryField(stdout, "runs") ?? "-1");
            int bounces = int.Parse(GameProcess.SummaryField(stdout, "bounces") ?? "-1");
            Assert.True(runs >= 0 && bounces >= 0, $"no summary line\n{output}");
            // A run that started has landed by now: on its colour (a bounce) or not (the run ends).
            Assert.True(runs + bounces > 0, $"the quick clicks started no run\n{output}");
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }
}
