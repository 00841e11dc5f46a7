namespace Huehop.Desktop.Tests;

/// <summary>
/// The seeded ten-minute headless run, as the benchmark plays it, on the real program with the local game
/// services and the house ads: once the first second is over, no frame allocates managed memory on the
/// game's thread, whatever the frame holds (a platform change, a loss, a continue, an interstitial, the
/// cloud saves at a restart and their answers).
/// </summary>
[Trait("Category", "Window")]
public sealed class PlayAllocationProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "huehop-alloc-run-" + Guid.NewGuid().ToString("N"));

    public PlayAllocationProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void No_frame_of_the_seeded_run_allocates_after_the_first_second()
    {
        var run = GameProcess.Run(GameProcess.Direct("--headless", "--autoplay", "--frames", "36000", "--seed", "1", "--data-dir", _dir));
        Assert.True(run.code == 0, run.stderr);

        int Field(string key) => int.Parse(GameProcess.SummaryField(run.stdout, key) ?? throw new Xunit.Sdk.XunitException($"no {key} in: {run.stdout}"));
        // The run must reach the frames that used to allocate, or a zero would prove nothing.
        Assert.True(Field("runs") >= 3 && Field("continues") >= 1 && Field("interstitials") >= 1 && Field("level") >= 5, run.stdout);
        Assert.True(Field("alloc_bytes_max_frame") == 0, run.stdout);
    }
}
