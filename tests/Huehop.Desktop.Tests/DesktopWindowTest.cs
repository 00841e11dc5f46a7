/*
 * Runs the real game in a window on a virtual display and judges it from outside, by its exit
 * code, its screenshot and the placement file it stores on closing. Each test writes into a
 * temporary data folder, some seeding a placement first, and starts the process through
 * GameProcess. OwnDisplay supplies a screen of known size, which the position and full-screen
 * checks depend on.
 */
namespace Huehop.Desktop.Tests;

/// <summary>The real window keeps its size and place between starts, ignores a place off every monitor, and F11 and Alt+Enter fill the screen.</summary>
[Collection(WindowCollection.Name)]
public class DesktopWindowTest
{
    /// <summary>
    /// Passed to the virtual display and used again in the assertions, so the two cannot drift
    /// apart.
    /// </summary>
    private const int ScreenWidth = 1280, ScreenHeight = 1024;

    [Fact]
    public void A_stored_size_is_used_a_place_off_every_monitor_is_not_and_both_are_stored_again()
    {
        var temp = Directory.CreateTempSubdirectory("huehop-placement-");
        try
        {
            // Left on a second monitor that has since been unplugged.
            File.WriteAllText(Path.Combine(temp.FullName, WindowPlacement.FileName), "x=5000\ny=4000\nwidth=400\nheight=700\nmaximized=0\n");
            string shot = Path.Combine(temp.FullName, "shot.png");
            // The shell takes the "sh" after the script as its own name and the rest as "$@". With
            // exec the game replaces the shell, so the exit code is the game's.
            var (code, stdout, stderr) = GameProcess.Run(OwnDisplay("sh", ["-c", "exec \"$@\"", "sh", GameProcess.Dotnet, GameProcess.Program,
                "--frames", "30", "--data-dir", temp.FullName, "--screenshot", shot]));
            string output = $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}";
            Assert.True(code == 0, output);
            var image = PngImage.Decode(File.ReadAllBytes(shot));
            // The stored size is honoured even though the stored place is not.
            Assert.Equal((400, 700), (image.Width, image.Height));
            Assert.Contains("is on no monitor now", File.ReadAllText(Path.Combine(temp.FullName, "huehop.log")));

            var stored = WindowPlacement.Load(temp.FullName, out var problem);
            Assert.Null(problem);
            Assert.NotNull(stored);
            var p = stored.Value;
            Assert.Equal((400, 700, false), (p.Width, p.Height, p.Maximized));
            // The whole window must fit on the screen: 1280 - 400 allows x from 0 to 880, and 1024
            // - 700 allows y from 0 to 324.
            Assert.InRange(p.X, 0, ScreenWidth - 400);
            Assert.InRange(p.Y, 0, ScreenHeight - 700);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("F11")]
    [InlineData("alt+Return")]
    public void The_full_screen_key_fills_the_screen_and_the_window_size_is_kept_for_next_time(string key)
    {
        // Fails with the package to install instead of skipping, so a machine without the tool
        // does not look like a pass.
        Assert.True(GameProcess.FindOnPath("xdotool") is not null, "xdotool is needed to press keys in the window (Debian/Ubuntu: apt-get install xdotool)");
        var temp = Directory.CreateTempSubdirectory("huehop-fullscreen-");
        try
        {
            // A place and size that differ from the full screen's, so the final comparison can
            // tell which of the two was stored.
            File.WriteAllText(Path.Combine(temp.FullName, WindowPlacement.FileName), "x=40\ny=30\nwidth=500\nheight=900\nmaximized=0\n");
            string shot = Path.Combine(temp.FullName, "shot.png");
            // Keys go to the window under the pointer on a display without a window manager.
            string script = """
                "$1" "$2" --frames 600 --data-dir "$3" --screenshot "$4" > "$3/out.txt" 2>&1 &
                game=$!
                wid=$(timeout 60 xdotool search --sync --pid "$game" --name '^Huehop$' | head -n 1)
                sleep 2
                # Held for a few frames, as a finger does: raylib reads a key's state once a frame.
                [ -n "$wid" ] && xdotool mousemove --window "$wid" 200 200 && sleep 0.3 && xdotool keydown "$5" && sleep 0.2 && xdotool keyup "$5"
                wait $game
                code=$?
                cat "$3/out.txt"
                exit $code
                """;
            // After the script, "sh" is $0, and the rest are $1 to $5 in order: dotnet, the
            // program, the data folder, the screenshot and the key. The key is pressed some two
            // seconds after the window is found, so the game's 600 frames have to outlast that.
            var (code, stdout, stderr) = GameProcess.Run(OwnDisplay("sh", ["-c", script, "sh", GameProcess.Dotnet, GameProcess.Program, temp.FullName, shot, key]));
            string output = $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}";
            Assert.True(code == 0, output);
            var image = PngImage.Decode(File.ReadAllBytes(shot));
            // The window started at 500×900, so a frame of the screen's size shows that the key
            // took effect.
            Assert.True((image.Width, image.Height) == (ScreenWidth, ScreenHeight), $"the last frame is {image.Width}×{image.Height}\n{output}");
            // Alt+Enter is the window's key: it must not also press the screen's button (the privacy notice's,
            // then play), which would have started a run and reached the first platform.
            if (key.StartsWith("alt", StringComparison.Ordinal))
                Assert.Contains(" level=0 ", stdout);
            var p = WindowPlacement.Load(temp.FullName, out _);
            // The game closed while filling the screen, yet the stored placement must be the
            // seeded one, or the next start would open a window as large as the screen.
            Assert.Equal(new WindowPlacement(40, 30, 500, 900, false), p);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    [Fact]
    public void On_a_display_at_twice_the_density_the_first_window_is_twice_as_big()
    {
        Assert.True(GameProcess.FindOnPath("xprop") is not null, "xprop is needed to give the display its density (Debian/Ubuntu: apt-get install x11-utils)");
        // There is no fallback here, unlike in OwnDisplay: the test changes a property of the root
        // window and needs a display it may alter.
        string? xvfb = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is needed for a display of the test's own density");
        var temp = Directory.CreateTempSubdirectory("huehop-hidpi-");
        try
        {
            string shot = Path.Combine(temp.FullName, "shot.png");
            // The desktop's font density, as a 2× desktop sets it; the server must keep it after xprop leaves.
            string script = """
                xprop -root -f RESOURCE_MANAGER 8s -set RESOURCE_MANAGER "$(printf 'Xft.dpi:\t192\n')"
                exec "$@"
                """;
            // Built by hand because OwnDisplay fixes a smaller screen and passes no -noreset.
            var psi = new System.Diagnostics.ProcessStartInfo(xvfb!);
            // The screen is 2400 pixels each way, so a window 1920 high fits without being cut
            // down. By default an X server resets when its last client leaves, which would drop
            // the density between xprop and the game; -noreset prevents that.
            foreach (var a in (string[])["-a", "-s", "-screen 0 2400x2400x24 -noreset", "sh", "-c", script, "sh", GameProcess.Dotnet, GameProcess.Program,
                         "--frames", "30", "--data-dir", temp.FullName, "--screenshot", shot])
                psi.ArgumentList.Add(a);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            // Keeps a data folder set in the developer's own environment from being inherited by
            // the game.
            psi.Environment.Remove("HUEHOP_DATA_DIR");
            var (code, stdout, stderr) = GameProcess.Run(psi);
            string output = $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}";
            Assert.True(code == 0, output);
            var image = PngImage.Decode(File.ReadAllBytes(shot));
            // The usual density is 96, so 192 means a scale of 2, and 1080×1920 is twice 540×960.
            // No placement was stored beforehand, so this is the size the game chose itself.
            Assert.True((image.Width, image.Height) == (1080, 1920), $"the window is {image.Width}×{image.Height}\n{output}");
            // The stored size is in the same doubled pixels as the screenshot. A placement that
            // did not load would be null and fail here.
            Assert.Equal((1080, 1920), (WindowPlacement.Load(temp.FullName, out _)!.Value.Width, WindowPlacement.Load(temp.FullName, out _)!.Value.Height));
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    /// <summary>A virtual display of the test's own, so no other test's window takes the keys or changes the screen.</summary>
    private static System.Diagnostics.ProcessStartInfo OwnDisplay(string command, string[] args)
    {
        string? xvfb = GameProcess.FindOnPath("xvfb-run");
        if (xvfb is null) return GameProcess.UnderDisplay(command, args);
        var psi = new System.Diagnostics.ProcessStartInfo(xvfb);
        // The -a option lets xvfb-run look for a free display number, so displays running at the
        // same time do not collide; -s passes the screen's size and colour depth to the server.
        foreach (var a in (string[])["-a", "-s", $"-screen 0 {ScreenWidth}x{ScreenHeight}x24", command, .. args]) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment.Remove("HUEHOP_DATA_DIR");
        return psi;
    }
}
