using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// A screen group that is shown comes in with a short zoom from slightly small, so a screen change
/// reads as a change rather than a cut. Nothing of the screen's content or rules is touched.
/// </summary>
public sealed class ScreenEntrance : Behaviour
{
    public const float FromScale = 0.94f;
    public const float Seconds = 0.18f;

    protected override void OnEnable()
    {
        var tweens = runtime.Tweens;
        tweens.Kill(this);
        transform.localScale = new Vector3(FromScale, FromScale, 1f);
        tweens.ScaleX(transform, 1f, Seconds, Ease.OutQuad, id: this);
        tweens.ScaleY(transform, 1f, Seconds, Ease.OutQuad, id: this);
    }

    protected override void OnDisable()
    {
        // Hidden mid-entrance: the next showing starts again from the beginning.
        runtime.Tweens.Kill(this);
        transform.localScale = Vector3.One;
    }
}
