using Huehop.Engine;

namespace Huehop.Desktop.Tests;

/// <summary>The headless host lands every background answer in the frame after its request, however slow the worker.</summary>
public sealed class HeadlessServiceWaitTests
{
    /// <summary>Asks a slow worker for an answer on chosen frames and notes the frame each answer is run in.</summary>
    private sealed class AskingGame(int[] askOn, int workerMs) : IGame
    {
        public readonly List<(int asked, int answered)> Answers = new();
        private int _frame;

        public void Start(Runtime rt) { }

        public void DriveAutoplay(Runtime rt)
        {
            int asked = _frame++;
            if (Array.IndexOf(askOn, asked) < 0) return;
            var queue = rt.MainThread;
            queue.BeginWork();
            var worker = new Thread(() =>
            {
                Thread.Sleep(workerMs);
                queue.Post(() => Answers.Add((asked, _frame - 1)));
                queue.EndWork();
            });
            worker.Start();
        }

        public bool IsSteadyPlay(Runtime rt) => false;
        public string Summary(FrameStats stats) => "";
    }

    [Fact]
    public void Every_answer_is_run_in_the_frame_after_its_request()
    {
        Assert.True(Options.TryParse(["--headless", "--autoplay", "--frames", "40"], out var options, out var error), error);
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var game = new AskingGame([2, 3, 17], workerMs: 40);
        Assert.Equal(0, HeadlessHost.Run(rt, game, options!, stats: null));
        Assert.Equal(new[] { (2, 3), (3, 4), (17, 18) }, game.Answers);
    }
}
