using System.Collections.Concurrent;
using Huehop.Engine;

namespace Huehop.Platform.Tests;

/// <summary>
/// Save points and score reports happen in the middle of play, so asking and being answered must cost
/// the main thread no garbage once the client has warmed up: what the worker does is its own affair.
/// </summary>
public sealed class SteadyRequestTests : IDisposable
{
    private const string Name = "GenericData";
    private readonly ServicesHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// One save point as the game makes it: a commit from buffers it reuses, then the open and read the
    /// answer starts, and the run's score report beside it. Every callback is made once, as the game's are.
    /// </summary>
    private sealed class SavePoint
    {
        private readonly LocalGameServices _s;
        private readonly Action _pump;
        private readonly Action<SavedGameStatus, ISavedGameHandle?> _committed;
        private readonly Action<SavedGameStatus, ISavedGameHandle?> _opened;
        private readonly Action<SavedGameStatus, byte[]?> _read;
        private readonly Action<bool> _reported;
        public readonly byte[] Data = new byte[120];
        public readonly char[] Description = "Saved game at 03/14/2026 09:26:53".ToCharArray();
        public ISavedGameHandle Handle;
        public byte[]? LastRead;
        public int Answers, Failures;

        public SavePoint(LocalGameServices s, ISavedGameHandle opened, Action pump)
        {
            _s = s;
            _pump = pump;
            Handle = opened;
            _committed = (status, _) =>
            {
                Answers++;
                if (status != SavedGameStatus.Success) Failures++;
                _s.OpenSavedGame(Name, DataSource.ReadCacheOrNetwork, ConflictPolicy.UseLongestPlaytime, _opened!);
            };
            _opened = (status, h) =>
            {
                Answers++;
                if (status != SavedGameStatus.Success || h is null) { Failures++; return; }
                Handle = h;
                _s.ReadSavedGame(h, _read!);
            };
            _read = (status, bytes) =>
            {
                Answers++;
                if (status != SavedGameStatus.Success) Failures++;
                LastRead = bytes;
            };
            _reported = ok =>
            {
                Answers++;
                if (!ok) Failures++;
            };
        }

        public void Run(byte mark, Action<SavedGameStatus, ISavedGameHandle?>? committed = null)
        {
            Answers = 0;
            Data[0] = mark;
            Description[^1] = (char)('0' + mark % 10);
            var update = new SavedGameMetadataUpdate(Handle.totalTimePlayed + TimeSpan.FromSeconds(1), Description);
            _s.CommitSavedGame(Handle, update, Data, committed ?? _committed);
            _s.ReportScore(mark, "board", _reported);
            _pump();
        }

        public bool Done => Answers == 4;
    }

    private (LocalGameServices, SavePoint) Start(bool throughQueue)
    {
        if (throughQueue)
        {
            var s = _h.SignedIn();
            var (_, opened) = _h.Open(s, Name);
            SavePoint? point = null;
            point = new SavePoint(s, opened!, () =>
            {
                // The headless host's way: wait for the worker's answers, then run a frame that delivers them.
                for (int frame = 0; frame < 20 && !point!.Done; frame++)
                {
                    _h.Rt.MainThread.WaitForWork(TimeSpan.FromSeconds(10));
                    _h.Rt.Step(1 / 60f);
                }
            });
            return (s, point);
        }

        // A host with a post delegate of its own: answers wait in its queue until it runs them.
        var posted = new ConcurrentQueue<Action>();
        var local = new LocalGameServices(_h.Folder, posted.Enqueue, _h.Time, _h.Log);
        local.Initialize(local.BuildConfiguration(true));
        local.Activate();
        bool signedIn = false;
        ISavedGameHandle? first = null;
        local.Authenticate(ok => signedIn = ok);
        Drain(posted, () => signedIn);
        local.OpenSavedGame(Name, DataSource.ReadCacheOrNetwork, ConflictPolicy.UseLongestPlaytime, (_, h) => first = h);
        Drain(posted, () => first is not null);
        SavePoint? p = null;
        p = new SavePoint(local, first!, () => Drain(posted, () => p!.Done));
        return (local, p);
    }

    private static void Drain(ConcurrentQueue<Action> posted, Func<bool> until)
    {
        long deadline = Environment.TickCount64 + 10_000;
        while (!until() && Environment.TickCount64 < deadline)
        {
            if (posted.TryDequeue(out var answer)) answer();
            else Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_warm_save_point_and_score_report_allocate_nothing_on_the_main_thread(bool throughQueue)
    {
        var (s, point) = Start(throughQueue);
        using var _ = s;
        // Warm-up: first calls compile and fill the runtime's caches.
        for (int i = 0; i < 10; i++) point.Run((byte)i);

        var allocated = new long[5];
        for (int i = 0; i < allocated.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            point.Run((byte)(100 + i));
            allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(point.Done, "a save point was not answered");
        }

        Assert.Equal(new long[allocated.Length], allocated);
        Assert.Equal(0, point.Failures);
        // The reused buffers went out as they were when each commit was asked for.
        Assert.Equal(104, point.LastRead![0]);
        Assert.Equal(point.Data.Length, point.LastRead.Length);
        Assert.Equal("Saved game at 03/14/2026 09:26:54", point.Handle.description);
    }

    [Fact]
    public void An_answer_whose_callback_throws_still_frees_its_request()
    {
        var (s, point) = Start(throughQueue: true);
        for (int i = 0; i < 3; i++) point.Run((byte)i);

        // Many more than the client keeps ready: a request lost with its failed callback would have to be made anew.
        var handle = point.Handle;
        for (int i = 0; i < 12; i++)
        {
            bool answered = false;
            s.CommitSavedGame(handle, new SavedGameMetadataUpdate(TimeSpan.FromMinutes(1), "thrown"), point.Data,
                (_, _) => { answered = true; throw new InvalidOperationException("a caller's bug"); });
            _h.Pump(() => answered);
        }
        Assert.Contains(_h.Log.Recent(), l => l.Message.Contains("a caller's bug", StringComparison.Ordinal));
        (_, var reopened) = _h.Open(s, Name);
        point.Handle = reopened!;

        // Straight away: a lost request would be made anew here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        point.Run(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, point.Failures);
    }
}
