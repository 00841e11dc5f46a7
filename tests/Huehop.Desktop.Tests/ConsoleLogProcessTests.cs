/*
 * Starts the game as a separate headless process with a fixed seed, then compares its standard
 * output with the huehop.log it left in a data folder of the test's own.
 */
namespace Huehop.Desktop.Tests;

/// <summary>What a player's terminal shows: warnings and errors, unless --verbose asks for every line; the log file keeps them all.</summary>
[Trait("Category", "Window")]
public sealed class ConsoleLogProcessTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_warnings_and_errors_reach_the_console_unless_verbose_and_the_file_has_every_line(bool verbose)
    {
        var dir = Directory.CreateTempSubdirectory("huehop-console-");
        try
        {
            string[] args = ["--headless", "--frames", "120", "--seed", "3", "--data-dir", dir.FullName];
            var (code, stdout, stderr) = GameProcess.Run(GameProcess.Direct(verbose ? [.. args, "--verbose"] : args));
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            string file = File.ReadAllText(Path.Combine(dir.FullName, "huehop.log"));
            // The first line of every start is an ordinary one.
            Assert.Contains("log file: ", file);
            // The line must be on the console exactly when --verbose is given. The file was
            // checked for it first, so a quiet console cannot come from a line that was never
            // logged.
            Assert.Equal(verbose, stdout.Contains("log file: ", StringComparison.Ordinal));
            Assert.Contains("summary: runs=", stdout);
            if (!verbose)
            {
                // Empty lines and stray whitespace, such as a carriage return, are dropped so that
                // they do not fail the prefix test.
                var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.All(lines, l => Assert.True(l.StartsWith("summary: ", StringComparison.Ordinal)
                    || l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal), $"on the console: {l}"));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
