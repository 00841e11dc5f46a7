using System.Numerics;

namespace Huehop.Engine;

/// <summary>The physics world: the frame's physics phase, fixed steps and write-back.</summary>
public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        SyncTransforms();
        if (!(dt > 0f)) return;

        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= FixedTimeStep - StepSlack)
        {
            _accumulator = MathF.Max(0f, _accumulator - FixedTimeStep);
            if (++steps > MaxStepsPerFrame) { _accumulator = 0f; break; }
            FixedStep();
        }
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
            if (!b.isDynamic) continue;
            anyDynamic = true;
            b.prevPos = b.curPos;
            b.prevRot = b.curRot;
        }
        // Nothing moves under physics during steady play, so the solver has nothing to do.
        if (!anyDynamic) return;
        RefreshTree();
        _world!.Step(FixedTimeStep, multiThread: false);
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            if (!b.isDynamic) continue;
            CapSpin(b.jitter!, b.rigidbody!.maxAngularVelocity);
            b.curPos = JitterMath.ToV(b.jitter!.Position);
            b.curRot = JitterMath.ToQ(b.jitter.Orientation);
        }
    }

    private void WriteBack(float alpha)
    {
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            if (!b.isDynamic || b.gameObject.IsDestroyed) continue;
            Vector3 p;
            Quaternion r;
            if (b.rigidbody is { interpolate: true })
            {
                p = Vector3.Lerp(b.prevPos, b.curPos, alpha);
                r = Quaternion.Slerp(b.prevRot, b.curRot, alpha);
            }
            else
            {
                p = b.curPos;
                r = b.curRot;
            }
            r = Quaternion.Normalize(r);
            var objectPos = p - Vector3.Transform(b.centerOfMass, r);
            var t = b.gameObject.transform;
            t.SetPositionAndRotation(objectPos, r);
            b.writtenPos = objectPos;
            b.writtenRot = r;
            b.syncedVersion = t.version;
        }
    }
}
