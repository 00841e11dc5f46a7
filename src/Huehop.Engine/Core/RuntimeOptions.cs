namespace Huehop.Engine;

/// <summary>Everything one engine instance is made of, and the frame that drives it.</summary>
public sealed class RuntimeOptions
{
    public int seed { get; init; } = Environment.TickCount;
    /// <summary>
    /// Each run's seed comes from the system's secure random numbers; otherwise the first run seed is
    /// <see cref="seed"/> and the later ones follow from it, so a seeded session repeats.
    /// </summary>
    public bool secureRunSeeds { get; init; }
    public SettingsStore? store { get; init; }
    public Log? log { get; init; }
    public int screenWidth { get; init; } = 540;
    public int screenHeight { get; init; } = 960;
    /// <summary>The wall clock (UTC dates, running time) that services and pacing read; tests pass a fake one.</summary>
    public TimeProvider? timeProvider { get; init; }

    // The outside services the game asks for. The host picks the implementations, each made from the new
    // runtime (its main-thread queue, clock and log); the runtime owns what they make and disposes it.
    // None given means the service is off: it answers every request with a failure.
    /// <summary>Sign-in, the leaderboard and saved games.</summary>
    public Func<Runtime, IGameServicesClient>? gameServices { get; init; }
    /// <summary>HTTP requests polled by the frame (the version check). Off: every request fails at once as unreachable.</summary>
    public Func<Runtime, IHttpTransport>? httpTransport { get; init; }
    /// <summary>Opens web addresses in the browser. Off: every address is refused and logged.</summary>
    public Func<Runtime, IUrlOpener>? urlOpener { get; init; }
    /// <summary>The version name the build gave the game, read by <see cref="Application.version"/>.</summary>
    public string? applicationVersion { get; init; }
    /// <summary>The GPU-timing plugin; off (no start function), as a host that draws nothing has it.</summary>
    public Func<Runtime, IRenderTimingPlugin>? renderTiming { get; init; }
    /// <summary>Where the next start's online services are, chosen in the settings. Off: this computer's, unchangeable.</summary>
    public Func<Runtime, IServicesSetting>? servicesSetting { get; init; }
    /// <summary>The advertising network: banner, interstitials, rewarded videos.</summary>
    public Func<Runtime, IAdNetwork>? adNetwork { get; init; }
}
