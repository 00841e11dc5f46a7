/*
 * Checks which addresses DesktopUrlOpener accepts and how they reach the launcher program it
 * starts. A shell script in a fresh temporary folder takes the launcher's place and records its
 * arguments in a file. Open's result does not tell how the launch went, so the tests poll for the
 * recorded file or the log line, for about 5 seconds at least.
 */
using Huehop.Engine;

namespace Huehop.Platform.Tests;

/// <summary>The desktop URL opener, with a small script standing in for the browser launcher.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "huehop-opener-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly string _script;
    /// <summary>
    /// Appears only when complete: the script writes a .tmp file and renames it, so a reader that
    /// sees this path does not get half the lines.
    /// </summary>
    private readonly string _record;
    /// <summary>
    /// Created only if a shell runs the touch commands in the test address.
    /// </summary>
    private readonly string _canary;

    public UrlOpenerTests()
    {
        Directory.CreateDirectory(_folder);
        _record = Path.Combine(_folder, "args");
        _canary = Path.Combine(_folder, "ran");
        _script = Path.Combine(_folder, "open");
        // Writes how many arguments it got and each one on its own line, as a launcher would receive them.
        File.WriteAllText(_script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{_record}.tmp' && mv '{_record}.tmp' '{_record}'\n");
        // The script needs its execute bit to be started directly; on Windows this call would
        // throw.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string[] RecordedArguments()
    {
        for (int i = 0; i < 500 && !File.Exists(_record); i++) Thread.Sleep(10);
        Assert.True(File.Exists(_record), "the launcher never ran");
        return File.ReadAllLines(_record);
    }

    [Theory]
    [InlineData("https://store.example/huehop", "https://store.example/huehop")]
    [InlineData("http://127.0.0.1:8080/store?id=huehop&lang=en", "http://127.0.0.1:8080/store?id=huehop&lang=en")]
    // Shell syntax in an address stays text: one argument, and a space is escaped rather than splitting it.
    [InlineData("https://store.example/a b;touch {canary};$(touch {canary})`touch {canary}`",
        "https://store.example/a%20b;touch%20{canary};$(touch%20{canary})%60touch%20{canary}%60")]
    public void A_web_address_reaches_the_launcher_as_one_argument(string url, string expected)
    {
        // Attribute arguments are constants, so the folder's path is filled in at run time.
        url = url.Replace("{canary}", _canary);
        expected = expected.Replace("{canary}", _canary);
        var opener = new DesktopUrlOpener(_log, _script);
        Assert.True(opener.Open(url));
        var args = RecordedArguments();
        // The first line is the argument count. An address split at its spaces would give 5 for
        // the last case, not 1.
        Assert.Equal(["1", expected], args);
        Assert.False(File.Exists(_canary), "part of the address was run as a command");
        Assert.Contains(_log.Recent(), l => l.Message == "opening " + LogText.Quote(expected));
    }

    /// <summary>
    /// An address without a scheme is refused too, not completed to http, and so is -h, which a
    /// launcher could take for an option.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://store.example/huehop")]
    [InlineData("store.example/huehop")]
    [InlineData("-h")]
    [InlineData("")]
    public void Anything_but_http_or_https_is_refused_and_logged(string url)
    {
        var opener = new DesktopUrlOpener(_log, _script);
        Assert.False(opener.Open(url));
        Assert.Contains(_log.Recent(), l => l.Message.StartsWith("not opening ") && l.Message.Contains("only http and https"));
        Assert.False(File.Exists(_record));
    }

    [Fact]
    public void A_missing_launcher_is_logged_not_thrown()
    {
        var opener = new DesktopUrlOpener(_log, Path.Combine(_folder, "no-such-launcher"));
        // True means the address was accepted, not that a launcher started: the failure shows in
        // the log, perhaps after Open has returned.
        Assert.True(opener.Open("https://store.example/huehop"));
        bool logged = false;
        for (int i = 0; i < 500 && !logged; i++)
        {
            logged = _log.Recent().Any(l => l.Message.StartsWith("could not open the address"));
            if (!logged) Thread.Sleep(10);
        }
        Assert.True(logged);
    }
}
