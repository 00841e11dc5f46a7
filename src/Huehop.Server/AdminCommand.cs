using System.Globalization;
using Huehop.Server.Storage;

namespace Huehop.Server;

/// <summary>
/// <c>huehop-server admin …</c>: what an operator does to a forged board, against the same database the
/// server uses (it may be running; SQLite lets both at the file). A ban reaches a running server within
/// the few seconds it trusts a player it has already seen.
/// </summary>
internal static class AdminCommand
{
    public const string Usage =
        """
        usage: huehop-server admin [--db PATH|URL] players
               huehop-server admin [--db PATH|URL] remove-entries PLAYER_ID
               huehop-server admin [--db PATH|URL] ban PLAYER_ID
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error, Func<string, string?> getEnvironment)
    {
        string? database = null;
        var words = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--db")
            {
                if (i + 1 >= args.Length || args[i + 1].Length == 0) return UsageError(error, "--db needs a value");
                database = args[++i];
            }
            else if (args[i] is "--help" or "-h")
            {
                output.WriteLine(Usage);
                return 0;
            }
            else words.Add(args[i]);
        }
        if (words.Count == 0) return UsageError(error, "admin needs a command");
        string command = words[0];
        bool needsPlayer = command is "remove-entries" or "ban";
        if (command is not ("players" or "remove-entries" or "ban")) return UsageError(error, $"unknown admin command {command}");
        if (words.Count != (needsPlayer ? 2 : 1)) return UsageError(error, needsPlayer ? $"{command} needs one player id" : $"{command} takes no arguments");
        if (needsPlayer && !Credentials.IsPlayerId(words[1])) return UsageError(error, $"{words[1]} is not a player id (32 lower-case hex digits)");

        var address = DatabaseAddress.Parse(database ?? NonEmpty(getEnvironment("HUEHOP_SERVER_DB"))
            ?? Path.Combine(CommandLine.DefaultDataFolder(getEnvironment), "server.db"));
        if (address.SqlitePath is string path && !File.Exists(path))
        {
            error.WriteLine($"huehop-server: there is no database at {path}");
            return 1;
        }
        using var store = address.Open();
        switch (command)
        {
            case "players":
                foreach (var p in store.ListPlayers())
                {
                    string banned = p.BannedUtc is DateTime b ? " banned " + b.ToString("u", CultureInfo.InvariantCulture) : "";
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{p.PlayerId}  {p.CreatedUtc:u}  boards {p.Boards}  best {p.BestScore}{banned}  {Printable(p.Name)}"));
                }
                return 0;
            case "remove-entries":
                int removed = store.RemoveEntries(words[1]);
                if (removed < 0) return NoSuchPlayer(error, words[1]);
                output.WriteLine($"removed {words[1]} from {removed} board(s)");
                return 0;
            default:
                if (!store.Ban(words[1], DateTime.UtcNow)) return NoSuchPlayer(error, words[1]);
                output.WriteLine($"banned {words[1]} and removed them from every board");
                return 0;
        }
    }

    // A name is shown as an escaped literal where it holds anything that could rewrite the operator's terminal.
    private static string Printable(string name)
    {
        foreach (char c in name)
            if (char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return $"\"{System.Text.Json.JsonEncodedText.Encode(name)}\"";
        return name;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static int NoSuchPlayer(TextWriter error, string id)
    {
        error.WriteLine($"huehop-server: no player {id} in this database");
        return 1;
    }

    private static int UsageError(TextWriter error, string why)
    {
        error.WriteLine($"huehop-server: {why}");
        error.WriteLine(Usage);
        return 2;
    }
}
