using Huehop.Engine;
using Huehop.Protocol;

namespace Huehop.Platform.Remote;

/// <summary>
/// Game services on a Huehop server shared by several installs: one leaderboard for everyone and each
/// player's saved games (<see cref="HttpServicesBackend"/>). A slow or dead server never holds a frame;
/// stopping cancels the requests in flight and answers every request still queued with a failure.
/// </summary>
public sealed class RemoteGameServices : QueuedGameServices
{
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(3);
    /// <summary>The largest answer read: a saved game of a megabyte as Base64 inside JSON, with room to spare.</summary>
    public const int MaxResponseBytes = WireLimits.MaxResponseBytes;
    public const int MaxPlayerNameLength = WireLimits.MaxPlayerNameLength;
    /// <summary>The install's player id and secret on each server, in its data folder. A copy in another install's folder makes that install the same player.</summary>
    public const string CredentialsFileName = StoredCredentials.FileName;
    /// <summary>Appended to the credentials file's name, then a UTC time, for a copy kept when a server refused them.</summary>
    public const string RejectedSuffix = CredentialsFile.RejectedSuffix;

    private readonly HttpServicesBackend _backend;

    public RemoteGameServices(Uri server, string dataFolder, MainThreadQueue mainThread, Log log,
        TimeSpan? requestTimeout = null, TimeSpan? connectTimeout = null, bool rotateSecretAtSignIn = false)
        : this(Backend(server, dataFolder, mainThread, log, requestTimeout, connectTimeout, rotateSecretAtSignIn), mainThread, log)
    {
    }

    private RemoteGameServices(HttpServicesBackend backend, MainThreadQueue mainThread, Log log)
        : base(backend, mainThread, null, TimeProvider.System, log) => _backend = backend;

    public Uri Server => _backend.Server;
    public string CredentialsPath => _backend.CredentialsPath;

    /// <summary>
    /// Asks the server for a new secret for this install (a copy of the credentials that leaked stops
    /// working); <paramref name="done"/> says whether the new one is in use. Signed out, nothing is sent.
    /// </summary>
    public void RotateSecret(Action<bool> done) => EnqueueRare(!isSignedIn, _backend.Rotate, done);

    private static HttpServicesBackend Backend(Uri server, string dataFolder, MainThreadQueue mainThread, Log log,
        TimeSpan? requestTimeout, TimeSpan? connectTimeout, bool rotateSecretAtSignIn)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(log);
        if (!ServerAddress.TryParse(server.OriginalString, out Uri parsed, out string error)) throw new ArgumentException(error, nameof(server));
        Directory.CreateDirectory(dataFolder);
        var file = new CredentialsFile(Path.Combine(dataFolder, StoredCredentials.FileName), log);
        return new HttpServicesBackend(parsed, file, log, requestTimeout ?? DefaultRequestTimeout, connectTimeout ?? DefaultConnectTimeout, rotateSecretAtSignIn);
    }
}
