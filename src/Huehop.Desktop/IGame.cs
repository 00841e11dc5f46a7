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

    /// <summary>The exit summary's line for these frame figures.</summary>
    string Summary(FrameStats stats);
}
