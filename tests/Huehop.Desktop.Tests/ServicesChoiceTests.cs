/*
 * Checks how the game settles at start on a score server or on local play. Each test gets a fresh
 * temporary folder holding the stored choice, and Start stands for one launch, resolving a command
 * line and an environment value against that folder. Successive Start calls in a test therefore
 * act as later launches that see what earlier ones stored. The settings row is tested against the
 * same folder: what TryStore writes, the next Start must read. A null server means local.
 */
using Huehop.Engine;

namespace Huehop.Desktop.Tests;

public sealed class ServicesChoiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "huehop-choice-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();

    public ServicesChoiceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The lookup answers for one variable name only, so a value set on the machine running the
    /// tests cannot reach Resolve.
    /// </summary>
    private Uri? Start(string? commandLine = null, string? env = null)
        => ServicesChoice.Resolve(commandLine, name => name == ServicesChoice.EnvironmentVariable ? env : null, _dir, _log).Server;

    [Fact]
    public void Local_by_default_and_a_chosen_server_is_kept_for_later_starts_until_local_is_chosen_again()
    {
        Assert.Null(Start());
        // The address comes back with a slash after "huehop"; without it, resolving a relative
        // address against this Uri would drop that last segment.
        Assert.Equal(new Uri("https://scores.example.org/huehop/"), Start(commandLine: "https://scores.example.org/huehop"));
        Assert.Equal(new Uri("https://scores.example.org/huehop/"), Start());
        Assert.Null(Start(commandLine: "local"));
        Assert.Null(Start());
        // A server named by the environment is stored as well: the next start, given nothing,
        // still returns it.
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), Start(env: "http://127.0.0.1:5080"));
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), Start());
    }

    [Fact]
    public void The_command_line_wins_over_the_environment()
    {
        Assert.Null(Start(commandLine: "local", env: "https://scores.example.org"));
        Assert.Equal(new Uri("https://a.example.org/"), Start(commandLine: "https://a.example.org", env: "https://b.example.org"));
    }

    [Theory]
    [InlineData("env")]
    [InlineData("file")]
    public void A_plain_http_address_elsewhere_is_refused_with_a_warning_and_the_stored_choice_stays(string from)
    {
        Start(commandLine: "https://scores.example.org");
        // Writing the file directly skips the checks made on storing, so the refusal has to come
        // from reading it back.
        if (from == "file") File.WriteAllText(Path.Combine(_dir, ServicesChoice.FileName), "http://scores.example.org\n");
        var chosen = from == "env" ? Start(env: "http://scores.example.org") : Start();
        // A refused environment value falls back to the stored https server, whereas a refused
        // stored value leaves nothing to fall back on and gives local.
        Assert.Equal(from == "env" ? new Uri("https://scores.example.org/") : null, chosen);
        Assert.Contains(_log.Recent(), l => l.Level == LogLevel.Warning && l.Message.Contains("must use https"));
    }

    [Theory]
    [InlineData("https://scores.example.org/huehop", true, "https://scores.example.org/huehop/")]
    [InlineData("  http://127.0.0.1:5080  ", true, "http://127.0.0.1:5080/")]
    [InlineData("local", true, null)]
    [InlineData("http://scores.example.org", false, null)] // plain http to another computer
    [InlineData("ftp://scores.example.org", false, null)]
    [InlineData("scores dot example", false, null)]
    public void The_settings_row_checks_an_address_as_the_command_line_does_and_the_next_start_uses_it(string typed, bool accepted, string? next)
    {
        var setting = new ServicesSetting(_dir, _log);
        Assert.True(setting.TryStore("https://before.example.org", out _));
        Assert.Equal(accepted, setting.TryStore(typed, out string error));
        // IsValid gets trimmed text because TryStore does its own trimming, as the address with
        // spaces around it shows.
        Assert.Equal(accepted, ServicesChoice.IsValid(typed.Trim(), out string commandLineError));
        if (!accepted)
        {
            Assert.Equal(commandLineError, error);
            Assert.NotEqual("", error);
            // A refused address leaves the stored choice as it was.
            Assert.Equal("https://before.example.org", setting.stored);
            Assert.Equal(new Uri("https://before.example.org/"), Start());
            return;
        }
        // The text is stored trimmed but otherwise as typed; the closing slash in the expected
        // address appears when Start resolves it.
        Assert.Equal(typed.Trim(), setting.stored);
        Assert.Equal(next is null ? null : new Uri(next), Start());
    }

    [Fact]
    public void A_choice_that_cannot_be_written_is_refused_with_the_reason()
    {
        var setting = new ServicesSetting(_dir, _log);
        Assert.True(setting.TryStore("https://before.example.org", out _));
        // A folder where the choice's file should be: the write cannot replace it.
        string file = Path.Combine(_dir, ServicesChoice.FileName);
        // The first TryStore left a file here, and a folder cannot be created while a file holds
        // its name.
        File.Delete(file);
        Directory.CreateDirectory(file);
        Assert.False(setting.TryStore("https://after.example.org", out string error));
        Assert.Contains("could not be stored", error);
        // The failed write must not change the value in memory either, or the row would show a
        // choice the next start does not have.
        Assert.Equal("https://before.example.org", setting.stored);
    }
}
