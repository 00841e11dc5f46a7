/*
 * Turns the window command's arguments into an options object that starts at its defaults and is
 * filled in by TryParse alone. TryParse walks the list once, with TakeValue fetching the values,
 * and stops at the first error with a message for the user. When an option is repeated, the last
 * one wins.
 */
using System.Globalization;

namespace Huehop.Bench.Window;

/// <summary>The windowed comparison's command line.</summary>
public sealed class WindowOptions
{
    public const string Usage =
        "usage: Huehop.Bench window [--rounds N] [--frames N] [--no-build] [--game PATH/huehop.dll|PATH/huehop] [--peer PATH/Huehop.Bench.Peer.dll] [--keep-data]";

    /// <summary>Pairs of runs, game then peer.</summary>
    public int Rounds { get; private set; } = 3;
    /// <summary>Frames each program draws before it quits and prints its figures.</summary>
    public int Frames { get; private set; } = 600;
    /// <summary>Use the programs as they are built instead of building them first.</summary>
    public bool NoBuild { get; private set; }
    /// <summary>
    /// Null means the default build output under the repository, which also makes the program
    /// subject to building; the same goes for PeerPath.
    /// </summary>
    public string? GamePath { get; private set; }
    public string? PeerPath { get; private set; }
    /// <summary>Leave each game run's data folder (log and settings) in place for a look afterwards.</summary>
    public bool KeepData { get; private set; }
    /// <summary>
    /// Parsing carries on after this is set, so a bad option later in the line still gives an error
    /// instead of the help.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>
    /// On false, options holds whatever was read before the error, so it should be used only on
    /// true.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out WindowOptions options, out string error)
    {
        options = new WindowOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--rounds":
                case "--frames":
                    if (!TakeValue(args, ref i, a, out var text, out error)) return false;
                    // NumberStyles.None allows digits only, so "+5", "-5" and "1,000" are refused,
                    // as are 0 and numbers too large for an int.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"{a} needs a positive whole number, not '{text}'";
                        return false;
                    }
                    if (a == "--rounds") options.Rounds = n;
                    else options.Frames = n;
                    break;
                case "--game":
                    if (!TakeValue(args, ref i, a, out var game, out error)) return false;
                    options.GamePath = game;
                    break;
                case "--peer":
                    if (!TakeValue(args, ref i, a, out var peer, out error)) return false;
                    options.PeerPath = peer;
                    break;
                case "--no-build": options.NoBuild = true; break;
                case "--keep-data": options.KeepData = true; break;
                case "--help" or "-h": options.Help = true; break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Moves i onto the value only on success, and the caller's loop then steps past it: for
    /// --rounds 5 --no-build, i goes from 0 to 1 here and to 2 in the loop.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        error = "";
        value = "";
        // A next argument starting with "--" means the value was forgotten, so --game --peer x
        // reports that --game needs a value.
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }
}
