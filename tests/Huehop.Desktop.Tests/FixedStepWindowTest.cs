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
    private static readonly Regex s_result = new(@"runs=\d+ best=\d+ bounces=\d+ coins=\d+ level=\d+ continues=\d+ interstitials=\d+");

    [Fact]
    public async Task A_run_ends_the_same_at_30_frames_a_second_uncapped_and_headless()
    {
        var temp = Directory.CreateTempSubdirectory("huehop-fixed-step-");
        try
        {
            string Dir(string name) => Directory.CreateDirectory(Path.Combine(temp.FullName, name)).FullName;
            string[] Args(string dir, params string[] more) =>
                ["--autoplay", "--seed", "5", "--steps", Steps, "--frames", "1000000", "--data-dir", dir, .. more];
            // The two windows run side by side; each needs its own data folder (one copy per folder).
            var capped = Task.Run(() => GameProcess.Run(GameProcess.Windowed(Args(Dir("capped"), "--fps-cap", "30"))));
            var uncapped = Task.Run(() => GameProcess.Run(GameProcess.Windowed(Args(Dir("uncapped"), "--fps-cap", "0"))));
            var headless = GameProcess.Run(GameProcess.Direct(Args(Dir("headless"), "--headless")));
            var cappedRun = await capped;
            var uncappedRun = await uncapped;
            var runs = new[] { ("30 fps", cappedRun), ("uncapped", uncappedRun), ("headless", headless) };
            string all = string.Join("\n", runs.Select(r => $"{r.Item1}: exit {r.Item2.code}\n{r.Item2.stdout}\n{r.Item2.stderr}"));
            foreach (var (_, run) in runs) Assert.True(run.code == 0, all);

            string Result((int code, string stdout, string stderr) run) => s_result.Match(run.stdout) is { Success: true } m ? m.Value : throw new Xunit.Sdk.XunitException(all);
            Assert.Equal(Result(headless), Result(cappedRun));
            Assert.Equal(Result(headless), Result(uncappedRun));
            // The run got somewhere: bounces were scored in those steps.
            Assert.NotEqual("0", GameProcess.SummaryField(headless.stdout, "bounces"));
            // The capped window really drew fewer frames for the same steps: the frame rates did differ.
            int Frames((int code, string stdout, string stderr) run) => int.Parse(GameProcess.SummaryField(run.stdout, "frames")!);
            Assert.True(Frames(cappedRun) < Frames(uncappedRun) || Frames(uncappedRun) < int.Parse(Steps), all);
            Assert.True(Frames(cappedRun) <= int.Parse(Steps) / 2 + 60, all);
        }
        finally
        {
            try { temp.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
