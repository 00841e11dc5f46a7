using System.Text.Json;
using Huehop.Game;

namespace Huehop.Desktop.Tests;

/// <summary>
/// The shop by keys alone in the real window, with keys sent by xdotool: each goes down and up within a
/// few milliseconds, between two frames, as a quick tap of a real key can.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class KeyboardWindowTest
{
    private const string Seed = $$$"""{"version":1,"ints":{"{{{SettingsKeys.ConsentAnswered}}}":1,"{{{SettingsKeys.Consent}}}":1,"{{{SettingsKeys.Coins}}}":60},"texts":{}}""";
    private const string CoinKey = SettingsKeys.Coins;
    private const string WornKey = SettingsKeys.WornBall;
    private const int Stripes = 1;

    [Fact]
    public void Left_Enter_Right_Enter_Enter_Enter_buys_and_wears_the_second_ball()
    {
        string? xdotool = GameProcess.FindOnPath("xdotool");
        Assert.True(xdotool is not null, "xdotool is needed to send keys to the window (Debian/Ubuntu: apt-get install xdotool)");
        var temp = Directory.CreateTempSubdirectory("huehop-keys-");
        try
        {
            File.WriteAllText(Path.Combine(temp.FullName, "settings.json"), Seed);
            // Once the menu says it takes input the keys go one by one, well apart: to the shop control, into the
            // shop, to the second ball, its question, yes, and wear it.
            string script = $$"""
                key() { sleep 1; [ -n "$wid" ] && xdotool windowfocus "$wid" 2>/dev/null; xdotool key "$1"; }
                "$1" "$2" --frames 100000 --seed 5 --data-dir "$3" --ready-file "$3/ready" > "$3/out.txt" 2>&1 &
                game=$!
                wid=$(timeout 60 xdotool search --sync --pid "$game" --name '^Huehop$' | head -n 1)
                {{GameProcess.WaitUntilReady}}
                key Left; key Return; key Right; key Return; key Return; key Return
                sleep 1
                kill -TERM $game
                wait $game
                code=$?
                cat "$3/out.txt"
                exit $code
                """;
            var psi = GameProcess.UnderDisplay("sh", ["-c", script, "sh", GameProcess.Dotnet, GameProcess.Program, temp.FullName]);
            var (code, stdout, stderr) = GameProcess.Run(psi);
            string output = $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}";
            Assert.True(code == 0, output);

            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(temp.FullName, "settings.json")));
            var ints = doc.RootElement.GetProperty("ints");
            Assert.True(ints.GetProperty(CoinKey).GetInt32() == 40, $"coins left: {ints.GetProperty(CoinKey)}\n{output}");
            Assert.True(ints.TryGetProperty(WornKey, out var worn) && worn.GetInt32() == Stripes, $"the ball worn: {(ints.TryGetProperty(WornKey, out var w) ? w.ToString() : "none")}\n{output}");
        }
        finally
        {
            try { temp.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
