using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Huehop.Game.Replays;

namespace Huehop.Server.Verification;

/// <summary>The line a check prints on its standard output: what its play of the replay came to.</summary>
internal sealed record VerifyLine(int Score, int Coins, int Steps, string? Problem);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(VerifyLine))]
internal sealed partial class VerifyJson : JsonSerializerContext;

/// <summary>
/// <c>huehop-server verify-replay --max-steps N --max-ms T</c>: reads one replay on standard input, plays it in
/// the game's own code and prints one JSON line with the outcome. Run by the server, one process per check, so
/// the game's static state and the physics library's process-wide state start fresh for every replay.
/// </summary>
internal static class VerifyCommand
{
    public const string Name = "verify-replay";
    /// <summary>The replay is not one (the reader's message is on standard error).</summary>
    public const int BadReplay = 2;
    /// <summary>The play itself failed (what failed is on standard error).</summary>
    public const int CheckFailed = 3;
    /// <summary>The arguments are wrong.</summary>
    public const int Usage = 64;

    public static int Run(string[] args, Stream input, TextWriter output, TextWriter error, int maxReplayBytes)
    {
        int? maxSteps = null;
        int? maxMs = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (i + 1 < args.Length && args[i] is "--max-steps" or "--max-ms"
                && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && (n > 0 || args[i] == "--max-steps"))
            {
                if (args[i] == "--max-steps") maxSteps = n; else maxMs = n;
                i++;
                continue;
            }
            error.WriteLine($"huehop-server {Name}: unknown or bad argument {args[i]}");
            return Usage;
        }
        if (maxSteps is null || maxMs is null)
        {
            error.WriteLine($"huehop-server {Name}: needs --max-steps N (0 or more) and --max-ms T (above 0)");
            return Usage;
        }

        byte[]? bytes = ReadCapped(input, maxReplayBytes);
        if (bytes is null)
        {
            error.WriteLine($"huehop-server {Name}: the replay is larger than {maxReplayBytes} bytes");
            return BadReplay;
        }
        Huehop.Protocol.Replays.ReplayData replay;
        try
        {
            replay = ReplayParsing.Whole(bytes);
        }
        catch (ReplayRefusedException e)
        {
            error.WriteLine(OneLine(e.Message));
            return BadReplay;
        }

        ReplayOutcome outcome;
        try
        {
            outcome = ReplayCheck.Play(replay, new ReplayBudget(maxSteps.Value, TimeSpan.FromMilliseconds(maxMs.Value)));
        }
        catch (Exception e)
        {
            // Whatever the game's code threw: one line the server can log, never a trace on the wire.
            error.WriteLine($"the check failed: {e.GetType().Name}: {OneLine(e.Message)}");
            return CheckFailed;
        }
        output.WriteLine(JsonSerializer.Serialize(new VerifyLine(outcome.Score, outcome.Coins, outcome.Steps, outcome.Problem), VerifyJson.Default.VerifyLine));
        output.Flush();
        return 0;
    }

    /// <summary>The whole input, or null once it passes <paramref name="max"/> bytes (nothing more is read).</summary>
    private static byte[]? ReadCapped(Stream input, int max)
    {
        var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = input.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    internal static string OneLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}
