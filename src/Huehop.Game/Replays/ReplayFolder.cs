using System.Globalization;
using Huehop.Engine;
using Huehop.Protocol.Replays;

namespace Huehop.Game.Replays;

/// <summary>The replays folder: one file a run, the newest and the best kept, read back for the menu.</summary>
public static class ReplayFolder
{
    /// <summary>Writes a run's replay (a run saved again after a continue replaces its earlier file) and trims the folder.</summary>
    public static void Write(string folder, ReplayHeader header, byte[] bytes, Log log)
    {
        Directory.CreateDirectory(folder);
        string name = FileName(header);
        string path = Path.Combine(folder, name);
        string temp = path + ".tmp";
        // Written aside and moved into place: a replay on disk is always whole, and a write that fails leaves nothing.
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp, log);
            throw;
        }
        // The same run saved before under its earlier score.
        string runPrefix = RunPrefix(header);
        foreach (var old in Directory.EnumerateFiles(folder, runPrefix + "*" + RunReplays.Extension))
            if (!string.Equals(Path.GetFileName(old), name, StringComparison.Ordinal)) TryDelete(old, log);
        Trim(folder, log);
    }

    /// <summary>A run's file name: the run's name (the same across its saves), then its score, which tells it from its earlier saves.</summary>
    internal static string FileName(ReplayHeader h) => $"{RunPrefix(h)}{h.Score.ToString(CultureInfo.InvariantCulture)}{RunReplays.Extension}";

    private static string RunPrefix(ReplayHeader h) => $"run-{h.RunName[..16]}-";

    /// <summary>Keeps the newest <see cref="RunReplays.KeepNewest"/> and the best <see cref="RunReplays.KeepBest"/>; a file that is not a replay is left alone.</summary>
    public static void Trim(string folder, Log log)
    {
        var all = List(folder);
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in all.OrderByDescending(r => r.Header.EndedUnixMs).Take(RunReplays.KeepNewest)) keep.Add(r.Path);
        foreach (var r in all.OrderByDescending(r => r.Header.Score).ThenByDescending(r => r.Header.EndedUnixMs).Take(RunReplays.KeepBest)) keep.Add(r.Path);
        foreach (var r in all)
            if (!keep.Contains(r.Path)) TryDelete(r.Path, log);
    }

    /// <summary>A replay on disk and its header.</summary>
    public sealed record Entry(string Path, ReplayHeader Header);

    /// <summary>The replays in the folder whose headers read; others are skipped.</summary>
    public static List<Entry> List(string folder)
    {
        var list = new List<Entry>();
        if (!Directory.Exists(folder)) return list;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + RunReplays.Extension))
        {
            try
            {
                if (new FileInfo(path).Length > ReplayLimits.Default.MaxFileBytes) continue;
                // The header is at the front: listing reads that much of each file, not the whole of it.
                using var file = File.OpenRead(path);
                var head = new byte[(int)Math.Min(file.Length, ReplayFile.MaxHeaderBytes)];
                file.ReadExactly(head);
                list.Add(new Entry(path, ReplayFile.ReadHeader(head)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
            }
        }
        return list;
    }

    /// <summary>The newest and the best replay in the folder, when there are any; with <paramref name="build"/>, of that build only.</summary>
    public static (Entry? last, Entry? best) LastAndBest(string folder, string? build = null)
    {
        var all = List(folder);
        if (build is not null) all.RemoveAll(r => r.Header.BuildId != build);
        return (all.MaxBy(r => r.Header.EndedUnixMs), all.OrderByDescending(r => r.Header.Score).ThenByDescending(r => r.Header.EndedUnixMs).FirstOrDefault());
    }

    private static void TryDelete(string path, Log log)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"replay: could not remove {path} ({e.Message})");
        }
    }
}
