/*
 * Passes the command line and a new game to the launcher, whose result becomes the process exit
 * code.
 */
namespace Huehop.Desktop;

public static class Program
{
    public static int Main(string[] args) => Launcher.Run(args, new HuehopGame());
}
