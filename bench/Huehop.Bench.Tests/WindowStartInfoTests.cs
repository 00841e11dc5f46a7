/*
 * Checks how a program path becomes a process start: a .dll, in either letter case, is handed to
 * dotnet as its first argument, and anything else is started directly.
 */
using Huehop.Bench.Window;

namespace Huehop.Bench.Tests;

public class WindowStartInfoTests
{
    [Theory]
    [InlineData("/build/huehop.dll", "dotnet", new[] { "/build/huehop.dll", "--frames", "60" })]
    [InlineData("/build/HUEHOP.DLL", "dotnet", new[] { "/build/HUEHOP.DLL", "--frames", "60" })]
    [InlineData("/release/huehop", "/release/huehop", new[] { "--frames", "60" })]
    [InlineData("/release/huehop.dll.d/huehop", "/release/huehop.dll.d/huehop", new[] { "--frames", "60" })]
    public void A_dll_runs_through_dotnet_and_a_native_program_runs_itself(string program, string fileName, string[] arguments)
    {
        var info = WindowCommand.StartInfo(program, ["--frames", "60"]);
        Assert.Equal(fileName, info.FileName);
        Assert.Equal(arguments, info.ArgumentList);
        // .NET can redirect output only when the shell is not used, so these two settings belong
        // together.
        Assert.True(info.RedirectStandardOutput);
        Assert.False(info.UseShellExecute);
    }
}
