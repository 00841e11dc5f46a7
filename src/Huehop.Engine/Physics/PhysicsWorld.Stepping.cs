/*
 * Turns frame time into fixed physics steps: Step syncs bodies from the scene, runs the steps
 * owed, writes poses back and then handles trigger enters. FixedStep leaves a dynamic body's last
 * two poses in PrevPos and CurPos. WriteBack blends them by the time left in _accumulator when the
 * rigid body interpolates, and otherwise uses the newest.
 */
using System.Numerics;

namespace Huehop.Engine;

/// <summary>The physics world: the frame's physics phase, fixed steps and write-back.</summary>
public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        SyncTransforms();
        // Written this way round so that NaN is turned away too and cannot stay in _accumulator; a
        // frame of zero length still syncs bodies.
        if (!(dt > 0f)) return;

        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= FixedTimeStep - StepSlack)
        {
            _accumulator = MathF.Max(0f, _accumulator - FixedTimeStep);
            // Eight steps run at most: a 0.5 s frame owes about thirty, and the ninth pass drops
            // the rest.
            if (++steps > MaxStepsPerFrame) { _accumulator = 0f; break; }
            FixedStep();
        }
        // With 0.025 s and nothing carried over, one step runs and half a step remains, so alpha
        // is 0.5.
        WriteBack(Math.Clamp(_accumulator / FixedTimeStep, 0f, 1f));
        FindTriggerEnters();
        SendTriggerEnters();
    }

    private void FixedStep()
    {
        bool anyDynamic = false;
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            if (!b.IsDynamic) continue;
            anyDynamic = true;
            b.PrevPos = b.CurPos;
            b.PrevRot = b.CurRot;
        }
        // Nothing moves under physics during steady play, so the solver has nothing to do.
        if (!anyDynamic) return;
        RefreshTree();
        _world!.Step(FixedTimeStep, multiThread: false);
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            if (!b.IsDynamic) continue;
            CapSpin(b.Jitter!, b.Rigidbody!.maxAngularVelocity);
            b.CurPos = JitterMath.ToV(b.Jitter!.Position);
            b.CurRot = JitterMath.ToQ(b.Jitter.Orientation);
        }
    }

    private void WriteBack(float alpha)
    {
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            if (!b.IsDynamic || b.GameObject.IsDestroyed) continue;
            Vector3 p;
            Quaternion r;
            if (b.Rigidbody is { interpolate: true })
            {
                p = Vector3.Lerp(b.PrevPos, b.CurPos, alpha);
                r = Quaternion.Slerp(b.PrevRot, b.CurRot, alpha);
            }
            else
            {
                p = b.CurPos;
                r = b.CurRot;
            }
            r = Quaternion.Normalize(r);
            // Undoes PlaceBody's offset, since the Jitter body's origin is the centre of mass.
            var objectPos = p - Vector3.Transform(b.CenterOfMass, r);
            var t = b.GameObject.transform;
            t.SetPositionAndRotation(objectPos, r);
            b.WrittenPos = objectPos;
            b.WrittenRot = r;
            b.SyncedVersion = t.version;
        }
    }
}
