namespace Huehop.Engine;

/// <summary>Everything one engine instance is made of, and the frame that drives it.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>
    /// Each run's seed comes from the system's secure random numbers; otherwise the first run seed is
    /// <see cref="Seed"/> and the later ones follow from it, so a seeded session repeats.
    /// </summary>
    public bool SecureRunSeeds { get; init; }
    public SettingsStore? Store { get; init; }
    public Log? Log { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The wall clock (UTC dates, running time) that services and pacing read; tests pass a fake one.</summary>
    public TimeProvider? TimeProvider { get; init; }

    // The outside services the game asks for. The host picks the implementations, each made from the new
    // runtime (its main-thread queue, clock and log); the runtime owns what they make and disposes it.
    // None given means the service is off: it answers every request with a failure.
    /// <summary>Sign-in, the leaderboard and saved games.</summary>
    public Func<Runtime, IGameServicesClient>? GameServices { get; init; }
    /// <summary>HTTP requests polled by the frame (the version check). Off: every request fails at once as unreachable.</summary>
    public Func<Runtime, IHttpTransport>? HttpTransport { get; init; }
    /// <summary>Opens web addresses in the browser. Off: every address is refused and logged.</summary>
    public Func<Runtime, IUrlOpener>? UrlOpener { get; init; }
    /// <summary>Plays replay files for the player to watch. Off: every replay is refused and logged.</summary>
    public Func<Runtime, IReplayViewer>? ReplayViewer { get; init; }
    /// <summary>The version name the build gave the game, read by <see cref="Application.version"/>.</summary>
    public string? ApplicationVersion { get; init; }
    /// <summary>The GPU-timing plugin; off (no start function), as a host that draws nothing has it.</summary>
    public Func<Runtime, IRenderTimingPlugin>? RenderTiming { get; init; }
    /// <summary>Where the next start's online services are, chosen in the settings. Off: this computer's, unchangeable.</summary>
    public Func<Runtime, IServicesSetting>? ServicesSetting { get; init; }
    /// <summary>The advertising network: banner, interstitials, rewarded videos.</summary>
    public Func<Runtime, IAdNetwork>? AdNetwork { get; init; }
    /// <summary>No ad network: a replay supplies what the network said (see <see cref="SteppedAdNetwork"/>).</summary>
    public bool AdsFromReplay { get; init; }
}
