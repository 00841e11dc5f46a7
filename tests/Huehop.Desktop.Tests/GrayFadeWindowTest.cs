using Huehop.Game;

namespace Huehop.Desktop.Tests;

/// <summary>
/// A lost run in the real window: the play control is clicked (centred at (270, 805) in the 540×960 window),
/// the platform is never turned, so a landing soon misses; by the last frame the world has faded to gray
/// while the end screen's restart control (centred at (270, 730)) keeps its colour.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class GrayFadeWindowTest
{
    private const string Seed = $$$"""{"version":1,"ints":{"{{{SettingsKeys.ConsentAnswered}}}":1,"{{{SettingsKeys.Consent}}}":1},"texts":{}}""";

    [Fact]
    public void After_a_loss_the_world_is_gray_and_the_screens_keep_their_colour()
    {
        string? xdotool = GameProcess.FindOnPath("xdotool");
        Assert.True(xdotool is not null, "xdotool is needed to click in the window (Debian/Ubuntu: apt-get install xdotool)");
        var temp = Directory.CreateTempSubdirectory("huehop-gray-");
        try
        {
            File.WriteAllText(Path.Combine(temp.FullName, "settings.json"), Seed);
            string shot = Path.Combine(temp.FullName, "shot.png");
            string script = $$"""
                "$1" "$2" --fixed-step --frames 700 --seed 2 --data-dir "$3" --screenshot "$4" --ready-file "$3/ready" > "$3/out.txt" 2>&1 &
                game=$!
                wid=$(timeout 60 xdotool search --sync --pid "$game" --name '^Huehop$' | head -n 1)
                {{GameProcess.WaitUntilReady}}
                [ -n "$wid" ] && xdotool windowraise "$wid" mousemove --window "$wid" 270 805 click 1
                wait $game
                code=$?
                cat "$3/out.txt"
                exit $code
                """;
            var psi = GameProcess.UnderDisplay("sh", ["-c", script, "sh", GameProcess.Dotnet, GameProcess.Program, temp.FullName, shot]);
            var (code, stdout, stderr) = GameProcess.Run(psi);
            string output = $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}";
            Assert.True(code == 0, output);
            Assert.True(GameProcess.SummaryField(stdout, "runs") is { } runs && int.Parse(runs) >= 1, $"no run was lost\n{output}");
            var image = PngImage.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (image.Width, image.Height));

            // The platform's ring, left and right of the restart control: strong colour there means no fade.
            double world = (Saturated(image, 0, 560, 200, 860) + Saturated(image, 340, 560, 540, 860)) / 2;
            Assert.True(world < 0.02, $"{world:P1} of the world's pixels are still strongly coloured\n{output}");
            double button = Saturated(image, 235, 695, 305, 765);
            Assert.True(button > 0.5, $"the restart control lost its colour: {button:P1} strongly coloured");
        }
        finally
        {
            try { temp.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Share of the box's pixels that are bright and strongly coloured.</summary>
    private static double Saturated(PngImage image, int x0, int y0, int x1, int y1)
    {
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                total++;
                var (r, g, b) = image.Pixel(x, y);
                int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                if (max >= 110 && max - min >= 90) hits++;
            }
        return hits / (double)total;
    }
}
