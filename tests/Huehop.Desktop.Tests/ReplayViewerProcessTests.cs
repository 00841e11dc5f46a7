using Huehop.Engine;

namespace Huehop.Desktop.Tests;

/// <summary>The replay viewer that starts this program again on a replay file, with a small script standing in for the program.</summary>
public sealed class ReplayViewerProcessTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "huehop-viewer-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly string _record, _release;

    public ReplayViewerProcessTests()
    {
        Directory.CreateDirectory(_folder);
        _record = Path.Combine(_folder, "args");
        _release = Path.Combine(_folder, "release");
    }

    public void Dispose()
    {
        File.WriteAllText(_release, "");
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A stand-in for the program: writes how many arguments it got and each on its own line, says something on
    /// its error output, waits until the test lets it go, and ends with the given code.
    /// </summary>
    private string Program(int exitCode)
    {
        string script = Path.Combine(_folder, "huehop");
        File.WriteAllText(script, "#!/bin/sh\n"
            + $"printf '%s\\n' \"$#\" \"$@\" > '{_record}.tmp' && mv '{_record}.tmp' '{_record}'\n"
            + "echo 'huehop: the replay was recorded by another build' >&2\n"
            + $"timeout 20 sh -c 'while [ ! -e \"$0\" ]; do sleep 0.02; done' '{_release}'\n"
            + $"exit {exitCode}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private string Replay(string name)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, [1, 2, 3]);
        return path;
    }

    private static bool Within(Func<bool> condition, int ms = 10_000)
    {
        for (int waited = 0; waited < ms; waited += 10)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    private bool Logged(string words) => _log.Recent().Any(l => l.Message.Contains(words));

    [Theory]
    [InlineData("/opt/huehop/huehop", null, new[] { "--replay", "{path}" })]
    [InlineData("/usr/share/dotnet/dotnet", "/opt/huehop/huehop.dll", new[] { "/opt/huehop/huehop.dll", "--replay", "{path}" })]
    [InlineData("/usr/share/dotnet/dotnet.exe", "/opt/huehop/huehop.dll", new[] { "/opt/huehop/huehop.dll", "--replay", "{path}" })]
    public void The_program_is_started_directly_with_the_replay_as_one_argument(string program, string? assembly, string[] expected)
    {
        // Shell syntax and spaces in a file name stay part of the one argument.
        string path = Path.Combine(_folder, "run a;b $(touch x)`y`.hhr");
        var start = ReplayViewerProcess.StartInfo(program, assembly, path);
        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        Assert.Equal(expected.Select(a => a.Replace("{path}", path)), start.ArgumentList);
    }

    [Fact]
    public void A_relative_file_name_is_passed_in_full_so_it_can_never_read_as_an_option()
    {
        var start = ReplayViewerProcess.StartInfo("/opt/huehop/huehop", null, "--headless.hhr");
        Assert.Equal(["--replay", Path.Combine(Environment.CurrentDirectory, "--headless.hhr")], start.ArgumentList);
        Assert.Throws<ArgumentException>(() => ReplayViewerProcess.StartInfo("/usr/bin/dotnet", null, "/tmp/run.hhr"));
    }

    [Fact]
    public void One_replay_plays_at_a_time_and_its_exit_code_is_logged()
    {
        var viewer = new ReplayViewerProcess(_log, Program(exitCode: 3), null);
        // A shell would split this name and run what is in it; the program gets it as it is.
        string first = Replay("run 1;$(echo x) `echo y`.hhr"), second = Replay("run-2.hhr");
        Assert.True(viewer.Watch(first));
        Assert.True(Within(() => File.Exists(_record)), "the program never started");
        Assert.Equal(["2", "--replay", first], File.ReadAllLines(_record));

        // While the first plays, a second press does nothing.
        Assert.False(viewer.Watch(second));
        Assert.True(Logged("a replay is already playing"));
        Assert.True(viewer.IsPlaying);

        File.WriteAllText(_release, "");
        Assert.True(Within(() => !viewer.IsPlaying), "the replay never ended");
        Assert.True(Within(() => Logged("exit code 3")));
        Assert.True(Logged("the replay was recorded by another build"), "the replay's own reason is not in the log");

        // Once it has ended, the next one plays.
        File.Delete(_release);
        File.Delete(_record);
        Assert.True(viewer.Watch(second));
        Assert.True(Within(() => File.Exists(_record)));
        Assert.Equal(["2", "--replay", second], File.ReadAllLines(_record));
        File.WriteAllText(_release, "");
        Assert.True(Within(() => !viewer.IsPlaying));
    }

    [Fact]
    public void A_missing_file_or_program_is_refused_or_logged_never_thrown()
    {
        var viewer = new ReplayViewerProcess(_log, Program(exitCode: 0), null);
        Assert.False(viewer.Watch(Path.Combine(_folder, "gone.hhr")));
        Assert.False(viewer.Watch(""));
        Assert.True(Logged("there is no such file"));
        Assert.False(File.Exists(_record));

        var nowhere = new ReplayViewerProcess(_log, Path.Combine(_folder, "no-such-program"), null);
        Assert.True(nowhere.Watch(Replay("run-3.hhr")));
        Assert.True(Within(() => Logged("could not play the replay")));
        Assert.True(Within(() => !nowhere.IsPlaying), "a start that failed still counts as playing");
    }
}
