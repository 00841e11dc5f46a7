using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>What the host needs from the game: start it, let the automatic player drive, and read its totals.</summary>
internal interface IGame
{
    /// <summary>Sets the game up on a fresh runtime and loads its first scene.</summary>
    void Start(Runtime rt);

    /// <summary>Waits for start-up work the game does in the background; a headless run's frames then repeat exactly.</summary>
    void WaitUntilReady() { }

    /// <summary>Writes the automatic player's finger for the coming frame.</summary>
    void DriveAutoplay(Runtime rt);

    /// <summary>Whether the frame just stepped is one the summary measures (every frame of a run).</summary>
    bool IsSteadyPlay(Runtime rt);

    /// <summary>Whether the game's menu is on the screen and a press or a key on it now counts.</summary>
    bool MenuTakesInput(Runtime rt) => true;

    /// <summary>The frame's keys and buttons have been read, before its steps run (a replay takes its own keys here).</summary>
    void FrameInput(Runtime rt) { }

    /// <summary>Just before each simulation step.</summary>
    void BeforeStep(Runtime rt) { }

    /// <summary>Simulation steps per step of real time (a replay watched faster runs several).</summary>
    int Speed => 1;

    /// <summary>The game has nothing more to show and the window may close.</summary>
    bool WantsToClose => false;

    /// <summary>A line drawn over the game's picture; null draws none.</summary>
    string? Tag => null;

    /// <summary>
    /// The screen size the game's simulation keeps whatever the window does (a replay plays at the size it was
    /// recorded at); null follows the window. A game with one also keeps the player's window placement alone.
    /// </summary>
    (int width, int height)? FixedScreen => null;

    /// <summary>The exit summary's line for these frame figures.</summary>
    string Summary(FrameStats stats);
}
