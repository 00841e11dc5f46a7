using System.Text;
using Huehop.Engine;
using Huehop.Platform;
using Huehop.Platform.Remote;

namespace Huehop.Desktop;

/// <summary>
/// Which game services this install uses: the local ones on this computer (the default) or a Huehop
/// server. A choice made on the command line or in HUEHOP_SERVICES_URL is stored in the data folder, so
/// later starts keep it; <c>--services local</c> goes back.
/// </summary>
internal sealed class ServicesChoice
{
    public const string EnvironmentVariable = "HUEHOP_SERVICES_URL";
    public const string FileName = "services-backend.txt";
    public const string Local = "local";

    private ServicesChoice(Uri? server) => this.Server = server;

    /// <summary>The server's base address; null for the local services.</summary>
    public Uri? Server { get; }

    /// <summary>Checks what <c>--services</c> was given: "local" or a server address.</summary>
    public static bool IsValid(string text, out string error)
    {
        error = "";
        return text == Local || ServerAddress.TryParse(text, out _, out error);
    }

    /// <summary>The command line wins, then the environment, then the stored choice, then local.</summary>
    public static ServicesChoice Resolve(string? commandLine, Func<string, string?> getEnvironment, string dataDir, Log log)
    {
        string path = Path.Combine(dataDir, FileName);
        string? given = !string.IsNullOrEmpty(commandLine) ? commandLine : getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            given = given.Trim();
            if (given == Local || ServerAddress.TryParse(given, out _, out _))
            {
                var chosen = Parse(given)!;
                Store(path, given, log);
                return chosen;
            }
            log.Warning($"{EnvironmentVariable}: {Describe(given)}; keeping the stored choice");
        }
        string? stored = null;
        try
        {
            if (File.Exists(path)) stored = File.ReadAllText(path, Encoding.UTF8).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not read {path} ({e.Message}); using the local game services");
        }
        if (string.IsNullOrEmpty(stored)) return new ServicesChoice(null);
        var choice = Parse(stored);
        if (choice is null) log.Warning($"{path}: {Describe(stored)}; using the local game services");
        return choice ?? new ServicesChoice(null);
    }

    /// <summary>The factory the runtime calls to make the client.</summary>
    /// <param name="rotateSecret">Once signed in to a server, ask it for a new secret for this install.</param>
    public Func<Runtime, IGameServicesClient> Factory(string dataDir, bool rotateSecret = false)
    {
        if (Server is not Uri remote)
        {
            return r =>
            {
                if (rotateSecret) r.Log.Warning("--rotate-secret: the game services on this computer have no secret; nothing is asked for");
                return new LocalGameServices(dataDir, r.MainThread, r.TimeProvider, r.Log);
            };
        }
        return r =>
        {
            r.Log.Info($"game services: the server at {remote}");
            return new RemoteGameServices(remote, dataDir, r.MainThread, r.Log, rotateSecretAtSignIn: rotateSecret);
        };
    }

    /// <summary>The stored choice as text: "local" when none is stored or what is stored does not read.</summary>
    public static string Stored(string dataDir)
    {
        try
        {
            string path = Path.Combine(dataDir, FileName);
            string text = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8).Trim() : "";
            return text.Length > 0 && Parse(text) is not null ? text : Local;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Local;
        }
    }

    /// <summary>Checks a choice as <c>--services</c> does and stores it for the next start; false with the reason otherwise.</summary>
    public static bool TrySave(string dataDir, string text, out string error)
    {
        text = text.Trim();
        if (!IsValid(text, out error)) return false;
        try
        {
            AtomicFile.Write(Path.Combine(dataDir, FileName), Encoding.UTF8.GetBytes(text + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"could not be stored ({e.Message})";
            return false;
        }
    }

    private static ServicesChoice? Parse(string text)
    {
        if (text == Local) return new ServicesChoice(null);
        return ServerAddress.TryParse(text, out var uri, out _) ? new ServicesChoice(uri) : null;
    }

    private static string Describe(string text) => ServerAddress.TryParse(text, out _, out string error) ? text : error;

    private static void Store(string path, string choice, Log log)
    {
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(choice + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not store the game-services choice in {path} ({e.Message}); it holds for this run only");
        }
    }
}
