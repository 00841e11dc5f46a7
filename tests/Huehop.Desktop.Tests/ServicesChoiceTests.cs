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

    private Uri? Start(string? commandLine = null, string? env = null)
        => ServicesChoice.Resolve(commandLine, name => name == ServicesChoice.EnvironmentVariable ? env : null, _dir, _log).server;

    [Fact]
    public void Local_by_default_and_a_chosen_server_is_kept_for_later_starts_until_local_is_chosen_again()
    {
        Assert.Null(Start());
        Assert.Equal(new Uri("https://scores.example.org/huehop/"), Start(commandLine: "https://scores.example.org/huehop"));
        Assert.Equal(new Uri("https://scores.example.org/huehop/"), Start());
        Assert.Null(Start(commandLine: "local"));
        Assert.Null(Start());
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
        if (from == "file") File.WriteAllText(Path.Combine(_dir, ServicesChoice.FileName), "http://scores.example.org\n");
        var chosen = from == "env" ? Start(env: "http://scores.example.org") : Start();
        Assert.Equal(from == "env" ? new Uri("https://scores.example.org/") : null, chosen);
        Assert.Contains(_log.Recent(), l => l.level == LogLevel.Warning && l.message.Contains("must use https"));
    }
}
