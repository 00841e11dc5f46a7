using System.Reflection;
using Huehop.Engine;
using Huehop.Protocol.Replays;

namespace Huehop.Game.Replays;

/// <summary>
/// Records every run of a live game: from the step its seed is drawn (the first menu, every restart) to each of
/// its losses. At a loss the run so far is handed to a thread of its own, which writes the replay file into the
/// replays folder, keeps the newest and the best, and passes the file on (to the services, with the score). The
/// main thread only hands over: nothing is allocated or written there.
/// </summary>
public sealed class RunReplays : IDisposable
{
    /// <summary>Kept: the newest runs, and the best ones whatever their age.</summary>
    public const int KeepNewest = 20, KeepBest = 10;
    public const string FolderName = "replays", Extension = ".hhr";

    [KeptOnReset("the live game's recorder; set and cleared by the recorder itself, with its runtime")]
    private static RunReplays? s_current;

    private readonly Runtime _rt;
    private readonly StepRecorder _recorder = new();
    private readonly RunStart _start = new();
    private readonly string? _folder;
    private bool _first = true;

    // The hand-over: a few jobs made once, a count of waiting ones and the thread that does them.
    private readonly Job[] _jobs = [new(), new(), new(), new()];
    private int _jobNext;
    private readonly SemaphoreSlim _signal = new(0);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _pending;

    private sealed class Job
    {
        public volatile bool Busy;
        public StepRecorder.RecordedRun Run;
        public readonly RunStart Start = new();
        public int Score, Coins;
    }

    /// <summary>The live game's recorder, when one runs.</summary>
    public static RunReplays? Current => s_current;

    private readonly SendOrPostCallback _submit;

    private static void SubmitOnMainThread(object? state) => GPlayService.Instance.SubmitRun((byte[])state!);

    /// <summary>Whether each saved run is also sent to the leaderboard (the live game; not tests of the recorder alone).</summary>
    public bool SubmitsRuns { get; set; } = true;

    /// <summary>Told each replay file written (on the saving thread): its bytes and its header.</summary>
    public Action<byte[], ReplayHeader>? Saved { get; set; }

    /// <param name="dataFolder">Where the replays folder goes; null keeps replays in memory only (handed to <see cref="Saved"/>).</param>
    public RunReplays(Runtime rt, string? dataFolder)
    {
        _rt = rt;
        _folder = dataFolder is null ? null : Path.Combine(dataFolder, FolderName);
        rt.StepTap = _recorder;
        rt.Ads.Sink = _recorder;
        rt.RunSeedChanged = OnRunSeed;
        // The saving thread first looks through the folder; until it has, that counts as a save still waiting.
        _pending = 1;
        _thread = new Thread(Work) { IsBackground = true, Name = "replay writer" };
        _thread.Start();
        s_current = this;
        // Each run goes to the board with its replay, from the main thread, once it is written.
        _submit = SubmitOnMainThread;
    }

    /// <summary>The replays folder, or null when replays are not written to disk.</summary>
    public string? Folder => _folder;

    private volatile bool _hasPlayable;

    /// <summary>
    /// The folder holds a replay this build can play: looked for by the saving thread as the game starts, and so
    /// from every save on. Read by the frame without touching the disk.
    /// </summary>
    public bool HasPlayable => _hasPlayable;

    /// <summary>The seed of the run being recorded: after a loss, the run on the end screen.</summary>
    public int RunSeed => _start.Seed;

    private void OnRunSeed(int seed)
    {
        _start.Take(_rt, _first ? ReplayStart.FirstMenu : ReplayStart.Restart, seed);
        _first = false;
        _recorder.StartRun(_rt);
    }

    /// <summary>A loss: the run up to this step is saved (again, longer, after a continue).</summary>
    public void RunEnded(int score, int coins)
    {
        if (!_recorder.IsRecording) return;
        var job = _jobs[_jobNext];
        // Four saves still waiting is a machine in trouble; this one is skipped rather than waited for.
        if (job.Busy)
        {
            _rt.Log.Warning("replay: the last saves are still being written; this run's replay is not kept");
            return;
        }
        _jobNext = (_jobNext + 1) % _jobs.Length;
        job.Run = _recorder.Take();
        job.Start.CopyFrom(_start);
        job.Score = score;
        job.Coins = coins;
        job.Busy = true;
        Interlocked.Increment(ref _pending);
        _signal.Release();
    }

    /// <summary>Waits until every handed-over run is written, and the folder has been looked through (a press, tests, the game closing).</summary>
    public bool WaitForSaves(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    private void Work()
    {
        LookForPlayable();
        int next = 0;
        while (true)
        {
            _signal.Wait();
            if (_stopping && Volatile.Read(ref _pending) == 0) return;
            var job = _jobs[next];
            next = (next + 1) % _jobs.Length;
            try
            {
                Save(job);
            }
            catch (Exception e)
            {
                _rt.Log.Warning($"replay: could not save the run ({e.Message})");
            }
            finally
            {
                job.Run.Release();
                job.Busy = false;
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    private void Save(Job job)
    {
        var (steps, events) = job.Run.Read();
        var header = new ReplayHeader
        {
            BuildId = BuildId,
            RunSeed = job.Start.Seed,
            StepCount = steps.Length,
            Score = job.Score,
            Coins = job.Coins,
            Start = job.Start.Kind,
            EndedUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            StartValues = job.Start.ToValues(),
        };
        var bytes = ReplayFile.Write(new ReplayData { Header = header, Steps = steps, Events = events });
        if (_folder is not null)
        {
            // A folder that cannot take the file (a full disk, no rights) costs the file only: the run still goes
            // to the board below.
            try
            {
                ReplayFolder.Write(_folder, header, bytes, _rt.Log);
                _hasPlayable = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _rt.Log.Warning($"replay: could not keep the run in {_folder} ({e.Message})");
            }
        }
        Saved?.Invoke(bytes, header);
        if (SubmitsRuns) _rt.MainThread.Post(_submit, bytes);
    }

    private void LookForPlayable()
    {
        try
        {
            string build = BuildId;
            if (_folder is not null && ReplayFolder.List(_folder).Exists(r => r.Header.BuildId == build)) _hasPlayable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rt.Log.Warning($"replay: could not look in {_folder} ({e.Message})");
        }
        finally
        {
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>
    /// The game is closing: the runs still being written are written, and those on their way to the board are
    /// sent, within <paramref name="timeout"/> (a run lost just before quitting still reaches the board).
    /// Call on the main thread, after the last frame.
    /// </summary>
    public bool SendLastRuns(TimeSpan timeout)
    {
        var started = DateTime.UtcNow;
        bool saved = WaitForSaves(timeout);
        var left = timeout - (DateTime.UtcNow - started);
        return _rt.FinishOutsideWork(left > TimeSpan.Zero ? left : TimeSpan.Zero) && saved;
    }

    public void Dispose()
    {
        WaitForSaves(TimeSpan.FromSeconds(5));
        _stopping = true;
        _signal.Release();
        _thread.Join(TimeSpan.FromSeconds(5));
        _recorder.Stop();
        if (s_current == this) s_current = null;
        if (_rt.StepTap == _recorder) _rt.StepTap = null;
    }

    /// <summary>
    /// The build a replay belongs to: the version name and a digest of the code that runs the simulation. A
    /// replay plays the same only in the very build that recorded it.
    /// </summary>
    public static string BuildId => s_buildId ??= MakeBuildId();

    [KeptOnReset("the build's own id, the same for the whole process")]
    private static string? s_buildId;

    private static string MakeBuildId()
    {
        Assembly[] code = [typeof(Runtime).Assembly, typeof(RunReplays).Assembly, typeof(ReplayFile).Assembly, typeof(Jitter2.World).Assembly];
        ulong h = 14695981039346656037UL;
        foreach (var a in code)
            foreach (byte b in a.ManifestModule.ModuleVersionId.ToByteArray()) h = (h ^ b) * 1099511628211UL;
        string version = string.IsNullOrEmpty(BuildInfo.Version) ? "dev" : BuildInfo.Version;
        return $"{version}+{h:x16}";
    }
}
