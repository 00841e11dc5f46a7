/*
 * Pins down the order in which DataFolder.Resolve picks the data folder, with an empty value
 * counted as unset, and that its result is absolute.
 */
namespace Huehop.Desktop.Tests;

public class DataFolderTests
{
    /// <summary>
    /// The first two sources are used as given, while huehop is appended under the other two. A
    /// relative XDG_DATA_HOME is passed over in favour of HOME.
    /// </summary>
    [Theory]
    // command line, HUEHOP_DATA_DIR, XDG_DATA_HOME, HOME, expected
    [InlineData("/cli", "/env", "/xdg", "/home/u", "/cli")]
    [InlineData(null, "/env", "/xdg", "/home/u", "/env")]
    [InlineData("", "/env", "/xdg", "/home/u", "/env")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/huehop")]
    [InlineData(null, "", "/xdg", "/home/u", "/xdg/huehop")]
    [InlineData(null, null, "", "/home/u", "/home/u/.local/share/huehop")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/huehop")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/huehop")]
    public void Picks_the_first_folder_that_is_set(string? cli, string? env, string? xdg, string? home, string expected)
    {
        var vars = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = env,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        // Variables are looked up through a delegate, so the cases never touch the real
        // environment.
        Assert.Equal(expected, DataFolder.Resolve(cli, name => vars.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_relative_folder_from_the_command_line_is_made_absolute()
    {
        var resolved = DataFolder.Resolve("some/dir", _ => null);
        Assert.True(Path.IsPathRooted(resolved));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some", "dir"), resolved);
    }
}
