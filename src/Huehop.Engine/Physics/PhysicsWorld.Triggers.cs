/*
 * Finds solid colliders that have begun to overlap a trigger and tells both sides. A trigger's
 * Touching list remembers its overlaps between frames, so an enter is queued only when an overlap
 * is new; parting just drops the entry, and coming back counts as a new enter. FindTriggerEnters
 * fills _enters, and SendTriggerEnters must follow it to deliver the pairs and empty the list.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Huehop.Engine;

/// <summary>The physics world: triggers.</summary>
public sealed partial class PhysicsWorld
{
    private void FindTriggerEnters()
    {
        for (int i = 0; i < _awakeColliders.Count; i++)
        {
            var trigger = _awakeColliders[i];
            if (!trigger.isTrigger) continue;
            var touching = trigger.Touching ??= new List<Collider>(4);
            if (!trigger.IsLive) { touching.Clear(); continue; }
            // The pair loop below skips these colliders and so would never drop them. Going
            // backwards keeps RemoveAt from shifting entries not yet checked.
            for (int k = touching.Count - 1; k >= 0; k--)
                if (!touching[k].IsLive || touching[k].isTrigger) touching.RemoveAt(k);
            for (int j = 0; j < _awakeColliders.Count; j++)
            {
                var other = _awakeColliders[j];
                // Colliders of one body share a pose, so a trigger does not report its own
                // object's solid parts.
                if (other.isTrigger || other.Body == trigger.Body || !other.IsLive) continue;
                bool overlap = Overlaps(trigger, other);
                int at = IndexOf(touching, other);
                if (overlap && at < 0)
                {
                    touching.Add(other);
                    _enters.Add((trigger, other));
                }
                else if (!overlap && at >= 0) touching.RemoveAt(at);
            }
        }
    }

    // By reference: List.IndexOf would make the type's default comparer at the first overlap, mid-play.
    private static int IndexOf(List<Collider> list, Collider c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        RigidBodyShape sa = a.Shape!, sb = b.Shape!;
        var boxA = sa.WorldBoundingBox;
        var boxB = sb.WorldBoundingBox;
        if (JBoundingBox.Disjoint(in boxA, in boxB)) return false;
        return ShapesOverlap(sa, sb);
    }

    /// <summary>The exact test of two shapes where their bodies are now, without the bounding-box check first.</summary>
    internal static bool ShapesOverlap(RigidBodyShape sa, RigidBodyShape sb)
    {
        // Poses come from the Jitter bodies, not the transforms: an interpolated body is tested at
        // its newest step, which may be ahead of where it is drawn. Both shapes must already be
        // attached to a body.
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        var oa = ja.Orientation;
        var ob = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    private void SendTriggerEnters()
    {
        // Callbacks may create or destroy objects; the list of enters is fixed before any runs.
        for (int i = 0; i < _enters.Count; i++)
        {
            var (trigger, other) = _enters[i];
            SendEnter(trigger, other);
            SendEnter(other, trigger);
        }
        _enters.Clear();
    }

    private static void SendEnter(Collider to, Collider other)
    {
        // Asked at each delivery, because a callback run earlier in the same pass may have
        // destroyed this receiver.
        if (to.IsDestroyed) return;
        var comps = to.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The enabled state is read just before the call, so a behaviour switched off by the
            // one before it gets nothing.
            if (comps[i] is Behaviour { Callbacks.OnTriggerEnter: true, Awoken: true } b && b.isActiveAndEnabled)
                b.OnTriggerEnter(other);
        }
    }
}
