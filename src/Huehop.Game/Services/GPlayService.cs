using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The game-services client (sign-in, leaderboard, saved games). Until a services backend is
/// connected nobody is signed in, so scores are not posted anywhere.
/// </summary>
public sealed class GPlayService : Behaviour
{
    private static GPlayService? s_instance;

    public static GPlayService Instance
        => Registered(ref s_instance, "GPlayService");

    public bool IsSignedIn => false;

    protected override void Awake() => RegisterOrDestroy(ref s_instance);

    /// <summary>Posts a score to the leaderboard when signed in; no result is reported back.</summary>
    public void SubmitHighScore(int score)
    {
        if (!IsSignedIn) return;
    }

    internal static void ResetStatics() => s_instance = null;
}
