using Huehop.Engine;

namespace Huehop.Game;

/// <summary>The scene-wide coin pick-up sound, which outlives the coin that triggers it.</summary>
public sealed class CoinSound : Behaviour
{
    private static CoinSound? instance;
    public static AudioSource? audioSource;

    public static CoinSound? Instance => FindCached(ref instance);

    internal static void ResetStatics()
    {
        instance = null;
        audioSource = null;
    }

    protected override void Start() => audioSource = GetComponent<AudioSource>();
}
