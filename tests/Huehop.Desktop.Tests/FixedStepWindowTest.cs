using System.Text.RegularExpressions;

namespace Huehop.Desktop.Tests;

/// <summary>
/// The game is a sequence of fixed steps whatever the frame rate: the same seed and the same player over the
/// same number of steps end the same at 30 frames a second, uncapped, and headless.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class FixedStepWindowTest
{
    private const string Steps = "3000";
    private static readonly Regex Result = new(@"runs=\d+ best=\d+ bounces=\d+ coins=\d+ level=\d+ continues=\d+ interstitials=\d+");

    [Fact]
    public async Task A_run_ends_the_same_at_30_frames_a_second_uncapped_and_headless()
    {
        var temp = Directory.CreateTempSubdirectory("huehop-fixed-step-");
        try
        {
            string Dir(string name) => Directory.CreateDirectory(Path.Combine(temp.FullName, name)).FullName;
            string[] Args(string dir, params string[] more) =>
                ["--autoplay", "--seed", "3", "--steps", Steps, "--frames", "1000000", "--data-dir", dir, .. more];
            // The two windows run side by side; each needs its own data folder (one copy per folder).
            var capped = Task.Run(() => GameProcess.Run(GameProcess.Windowed(Args(Dir("capped"), "--fps-cap", "30"))));
            var uncapped = Task.Run(() => GameProcess.Run(GameProcess.Windowed(Args(Dir("uncapped"), "--fps-cap", "0"))));
            var headless = GameProcess.Run(GameProcess.Direct(Args(Dir("headless"), "--headless")));
            var cappedRun = await capped;
            var uncappedRun = await uncapped;
            var runs = new[] { ("30 fps", cappedRun), ("uncapped", uncappedRun), ("headless", headless) };
            string all = string.Join("\n", runs.Select(r => $"{r.Item1}: exit {r.Item2.code}\n{r.Item2.stdout}\n{r.Item2.stderr}"));
            foreach (var (_, run) in runs) Assert.True(run.code == 0, all);

            string Result((int code, string stdout, string stderr) run) => FixedStepWindowTest.Result.Match(run.stdout) is { Success: true } m ? m.Value : throw new Xunit.Sdk.XunitException(all);
            Assert.Equal(Result(headless), Result(cappedRun));
            Assert.Equal(Result(headless), Result(uncappedRun));
            // The run got somewhere: bounces were scored in those steps.
            Assert.NotEqual("0", GameProcess.SummaryField(headless.stdout, "bounces"));
            // The capped window really drew fewer frames for the same steps: the frame rates did differ.
            int Frames((int code, string stdout, string stderr) run) => int.Parse(GameProcess.SummaryField(run.stdout, "frames")!);
            Assert.True(Frames(cappedRun) < Frames(uncappedRun) || Frames(uncappedRun) < int.Parse(Steps), all);
            Assert.True(Frames(cappedRun) <= int.Parse(Steps) / 2 + 60, all);

            // Each window's recordings, played headless, end where the window's runs ended; and both windows
            // recorded runs of the same scores, coins and lengths as headless did.
            string[] Replays(string name) => Directory.GetFiles(Path.Combine(temp.FullName, name, "replays"), "*.hhr")
                .Select(f => Huehop.Protocol.Replays.ReplayFile.ReadFile(f).Header).Select(h => $"{h.Score} {h.Coins} {h.StepCount}").Order().ToArray();
            Assert.NotEmpty(Replays("capped"));
            Assert.Equal(Replays("headless"), Replays("capped"));
            Assert.Equal(Replays("headless"), Replays("uncapped"));
            foreach (string file in Directory.GetFiles(Path.Combine(temp.FullName, "capped", "replays"), "*.hhr"))
            {
                var header = Huehop.Protocol.Replays.ReplayFile.ReadFile(file).Header;
                var played = GameProcess.Run(GameProcess.Direct(["--headless", "--replay", file]));
                Assert.True(played.code == 0, played.stdout + played.stderr);
                Assert.Contains($"replay: score={header.Score} coins={header.Coins} steps={header.StepCount} ", played.stdout);
            }
        }
        finally
        {
            try { temp.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
