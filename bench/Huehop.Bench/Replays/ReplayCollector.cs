using System.Security.Cryptography;
using Huehop.Protocol.Replays;

namespace Huehop.Bench.Replays;

/// <summary>
/// Copies every replay the sessions write, as soon as it appears, before the game's own trimming (newest 20,
/// best 10) or a continued run's new save can remove it. Each distinct file is one submission the game made.
/// </summary>
public sealed class ReplayCollector(string into)
{
    /// <summary>One replay as a session wrote it. <paramref name="Run"/> names the run across its saves.</summary>
    public sealed record Entry(int Session, string Run, string File, string Copy, ReplayHeader Header, int Bytes);

    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly List<Entry> _entries = new();

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Distinct runs, and those saved more than once (a loss, a continue, a later loss).</summary>
    public (int runs, int continued) Counts()
    {
        var byRun = _entries.GroupBy(e => (e.Session, e.Run)).ToList();
        return (byRun.Count, byRun.Count(g => g.Count() > 1));
    }

    public void Poll(int session, string dataDir)
    {
        string folder = Path.Combine(dataDir, "replays");
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.EnumerateFiles(folder, "*.hhr"))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // removed between the listing and the read
            }
            string hash = Convert.ToHexString(SHA256.HashData(bytes));
            if (!_seen.Add(hash)) continue;
            ReplayHeader header;
            try
            {
                header = ReplayFile.ReadHeader(bytes);
            }
            catch (ReplayFormatException e)
            {
                Console.WriteLine($"  session {session}: {Path.GetFileName(path)} is not a readable replay: {e.Message}");
                continue;
            }
            string name = Path.GetFileName(path);
            Directory.CreateDirectory(into);
            string copy = Path.Combine(into, $"s{session:00}-{name}");
            for (int n = 2; File.Exists(copy); n++) copy = Path.Combine(into, $"s{session:00}-{Path.GetFileNameWithoutExtension(name)}-v{n}.hhr");
            File.WriteAllBytes(copy, bytes);
            _entries.Add(new Entry(session, RunOf(name), name, copy, header, bytes.Length));
        }
    }

    /// <summary>The game names a run's file <c>run-ID-SCORE.hhr</c>; the id stays the same across the run's saves.</summary>
    public static string RunOf(string fileName)
    {
        int dash = fileName.LastIndexOf('-');
        return dash > 0 ? fileName[..dash] : fileName;
    }
}
