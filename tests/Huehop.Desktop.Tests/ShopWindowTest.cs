using System.Text.Json;
using Huehop.Game;

namespace Huehop.Desktop.Tests;

/// <summary>
/// The shop by mouse in the real window: the menu's shop control, a tile, and (in the second case) yes.
/// In the 540×960 window the shop control is centred at (105, 805), the Stripes tile (20 coins, first
/// row, middle) at (270, 220) and the pop-up's yes at (180, 695).
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class ShopWindowTest
{
    private const string Seed = $$$"""{"version":1,"ints":{"{{{SettingsKeys.ConsentAnswered}}}":1,"{{{SettingsKeys.Consent}}}":1,"{{{SettingsKeys.Coins}}}":60},"texts":{}}""";
    private const string CoinKey = SettingsKeys.Coins;
    private const string OwnedKey = SettingsKeys.OwnedBalls;
    private const uint Stripes = 1;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clicking_a_skin_not_owned_asks_first_and_yes_buys_it(bool pressYes)
    {
        string? xdotool = GameProcess.FindOnPath("xdotool");
        Assert.True(xdotool is not null, "xdotool is needed to click in the window (Debian/Ubuntu: apt-get install xdotool)");
        var temp = Directory.CreateTempSubdirectory("huehop-shop-");
        try
        {
            File.WriteAllText(Path.Combine(temp.FullName, "settings.json"), Seed);
            string shot = Path.Combine(temp.FullName, "shot.png");
            // The first click goes once the menu says it takes input; each later one waits for the screen
            // before it to have come in, so they are single and well apart. The frames outlast the clicks.
            string clicks = pressYes
                ? "click 105 805 0; click 270 220 2; click 180 695 2"
                : "click 105 805 0; click 270 220 2";
            string script = $$"""
                click() { sleep "$3"; [ -n "$wid" ] && xdotool windowraise "$wid" mousemove --window "$wid" "$1" "$2" click 1; }
                "$1" "$2" --frames 900 --seed 5 --data-dir "$3" --screenshot "$4" --ready-file "$3/ready" > "$3/out.txt" 2>&1 &
                game=$!
                wid=$(timeout 60 xdotool search --sync --pid "$game" --name '^Huehop$' | head -n 1)
                {{GameProcess.WaitUntilReady}}
                {{clicks}}
                wait $game
                code=$?
                cat "$3/out.txt"
                exit $code
                """;
            var psi = OwnDisplay("sh", ["-c", script, "sh", GameProcess.Dotnet, GameProcess.Program, temp.FullName, shot]);
            var (code, stdout, stderr) = GameProcess.Run(psi);
            string output = $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}";
            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), $"no screenshot\n{output}");
            var image = PngImage.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (image.Width, image.Height));

            var (coins, owned) = Stored(temp.FullName);
            if (pressYes)
            {
                // Bought by mouse: 20 coins spent, the skin in the owned text, and the shop back without the question.
                Assert.True(coins == 40, $"{coins} coins left\n{output}");
                Assert.Contains(Stripes, owned);
                Assert.False(PopUpShown(image, out string detail), $"the pop-up is still up after yes ({detail})");
            }
            else
            {
                // Asked, not bought: the question fills the middle of the last frame and nothing was spent.
                Assert.True(PopUpShown(image, out string detail), $"no pop-up in the last frame ({detail})\n{output}");
                Assert.True(TitleInk(image) > 150, $"no title on the pop-up ({TitleInk(image)} white pixels)");
                Assert.Equal(60, coins);
                Assert.DoesNotContain(Stripes, owned);
            }
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A virtual display of the test's own where there is one to be had: the clicks go to whatever is on
    /// top at the spot, and on a shared display that can be another test's game window.
    /// </summary>
    private static System.Diagnostics.ProcessStartInfo OwnDisplay(string command, string[] args)
    {
        string? xvfb = GameProcess.FindOnPath("xvfb-run");
        if (xvfb is null) return GameProcess.UnderDisplay(command, args);
        var psi = new System.Diagnostics.ProcessStartInfo(xvfb);
        foreach (var a in (string[])["-a", "-s", "-screen 0 1280x1024x24", command, .. args]) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment.Remove("HUEHOP_DATA_DIR");
        return psi;
    }

    /// <summary>The coin balance and the owned skins as stored in the data folder after the game closed.</summary>
    private static (int coins, uint[] owned) Stored(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        var root = doc.RootElement;
        int coins = root.GetProperty("ints").GetProperty(CoinKey).GetInt32();
        var owned = new List<uint>();
        if (root.GetProperty("texts").TryGetProperty(OwnedKey, out var text))
        {
            // A little-endian count, then that many IDs.
            var bytes = Convert.FromBase64String(text.GetString()!);
            int n = BitConverter.ToInt32(bytes, 0);
            for (int i = 0; i < n; i++) owned.Add(BitConverter.ToUInt32(bytes, 4 + 4 * i));
        }
        return (coins, owned.ToArray());
    }

    /// <summary>
    /// The pop-up's dark card: a strip of the card's left margin (x 60–100, y 300–600), where the shop
    /// shows light tiles and the menu the scene, is the card's near-black blue all the way down.
    /// </summary>
    private static bool PopUpShown(PngImage image, out string detail)
    {
        int card = 0, total = 0;
        for (int y = 300; y < 600; y += 3)
            for (int x = 60; x < 100; x += 2)
            {
                var (r, g, b) = image.Pixel(x, y);
                total++;
                if (Math.Abs(r - 26) <= 14 && Math.Abs(g - 26) <= 14 && Math.Abs(b - 41) <= 14) card++;
            }
        detail = $"{card} of {total} pixels the card's colour";
        return card >= total * 9 / 10;
    }

    /// <summary>White pixels where the pop-up's title stands (around 270, 260).</summary>
    private static int TitleInk(PngImage image)
    {
        int white = 0;
        for (int y = 235; y < 285; y++)
            for (int x = 220; x < 320; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (r > 220 && g > 220 && b > 220) white++;
            }
        return white;
    }
}
