/*
 * Exercises the physics of a Runtime: ray casts, hulls shared between colliders, released bodies,
 * triggers and, in PhysicsAllocationTests, the memory a step takes. Tests build a scene with
 * helpers such as Box, BuildPlatform and HullSegment, advance it with Runtime.Step and then read
 * transforms, body counts or ray hits. Physics.Raycast is static and answers for the runtime the
 * test has built; several tests cast with no step after a change, to show that the change is
 * already seen. Release turns a kinematic segment into a flying body, and the order of its calls
 * matters.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Huehop.Engine.Tests;

public class PhysicsTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// A layer number, not a mask; ray casts need 1 &lt;&lt; PlatformLayer.
    /// </summary>
    private const int PlatformLayer = 9;

    // ---------- fixtures ----------

    private static Runtime NewRuntime() => new(new RuntimeOptions { Seed = 1 });

    /// <summary>Points of a ring sector centred on +X (inner radius 1, outer 2, 60 degrees wide, 0.5 thick), turned by <paramref name="yawDeg"/>.</summary>
    private static Vector3[] SectorPoints(float yawDeg = 0f)
    {
        var pts = new List<Vector3>();
        float half = MathF.PI / 6f;
        float yaw = yawDeg * MathF.PI / 180f;
        // Five angles, two radii and two heights give 20 points. With no yaw the angles are -30,
        // -15, 0, 15 and 30 degrees.
        for (int i = 0; i <= 4; i++)
        {
            float a = yaw - half + 2f * half * i / 4f;
            // The minus sign makes a growing angle turn from +X towards -Z, the same way as Yaw,
            // so points made with a yaw match points turned by a rotation.
            var dir = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
            foreach (float r in new[] { 1f, 2f })
            foreach (float y in new[] { -0.25f, 0.25f })
                pts.Add(dir * r + new Vector3(0f, y, 0f));
        }
        return pts.ToArray();
    }

    /// <summary>
    /// Turning Rotator carries Root and the segments with it; Segments is in order of angle,
    /// starting at +X.
    /// </summary>
    private sealed class Platform
    {
        public GameObject Rotator = null!;
        public GameObject Root = null!;
        public List<GameObject> Segments = new();
    }

    /// <summary>Rotator, then platform root, then kinematic segments on the platform layer, as the game builds it.</summary>
    private static Platform BuildPlatform(Runtime rt, int segmentCount)
    {
        var p = new Platform { Rotator = new GameObject(rt, "Rotator"), Root = new GameObject(rt, "Platform") };
        p.Root.transform.SetParent(p.Rotator.transform, false);
        for (int i = 0; i < segmentCount; i++)
        {
            var seg = new GameObject(rt, "Segment" + i) { layer = PlatformLayer };
            seg.transform.SetParent(p.Root.transform, false);
            // Sectors are 60 degrees wide whatever the count. Six of them close the ring exactly,
            // while twelve sit 30 degrees apart and overlap their neighbours.
            seg.AddComponent<ConvexCollider>().Points = SectorPoints(i * 360f / segmentCount);
            seg.AddComponent<Rigidbody>().isKinematic = true;
            p.Segments.Add(seg);
        }
        return p;
    }

    private static GameObject Box(Runtime rt, string name, Vector3 position, int layer = 0, Vector3? size = null)
    {
        // The position is the middle of the box, so with the default size its faces lie half a
        // unit away on each side.
        var go = new GameObject(rt, name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return go;
    }

    private static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>
    /// Takes degrees. A positive turn carries +X towards -Z, so Yaw(90) sends (3, 0, 0) to (0, 0,
    /// -3).
    /// </summary>
    private static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);

    // ---------- ray casts ----------

    [Theory]
    [InlineData(1 << 9, 100f, "Near9", 4.5f)]           // the layer-3 box in front is ignored
    [InlineData(1 << 3, 100f, "Front3", 1.5f)]
    [InlineData((1 << 3) | (1 << 9), 100f, "Front3", 1.5f)]
    [InlineData(1 << 4, 100f, null, 0f)]                // nothing on that layer
    [InlineData(1 << 9, 4f, null, 0f)]                  // nearest layer-9 face is at 4.5
    [InlineData(~0, 0f, null, 0f)]
    public void Raycast_returns_nearest_hit_on_the_mask(int mask, float maxDistance, string? expected, float expectedDistance)
    {
        using var rt = NewRuntime();
        Box(rt, "Front3", new Vector3(0f, 0f, 2f), layer: 3);
        // The far box is made before the near one, so an answer that took the first match in
        // creation order would fail.
        Box(rt, "Far9", new Vector3(0f, 0f, 8f), layer: 9);
        Box(rt, "Near9", new Vector3(0f, 0f, 5f), layer: 9);

        // The direction has length 3, yet distances are expected in world units: the face of Near9
        // is at 5 - 0.5 = 4.5, not at a third of that.
        bool found = Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var hit, maxDistance, mask);

        Assert.Equal(expected is not null, found);
        if (expected is null)
        {
            // A miss must leave no collider in the result, so that callers cannot take up a stale
            // one.
            Assert.Null(hit.collider);
            return;
        }
        Assert.Equal(expected, hit.collider!.gameObject.name);
        Assert.Equal(expectedDistance, hit.distance, 3);
        // The ray starts at the origin and runs along +Z, so the hit's Z equals the distance.
        Assert.Equal(expectedDistance, hit.point.Z, 3);
        Assert.Equal(0f, hit.point.X, 4);
        // The normal points back towards the ray's start.
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Same(hit.collider.transform, hit.transform);
    }

    [Theory]
    [InlineData(false, 0.3f, "Right")]
    [InlineData(true, 0.3f, "Right")]
    [InlineData(false, -0.3f, "Left")]
    [InlineData(true, -0.3f, "Left")]
    public void Two_faces_at_the_same_distance_go_to_the_one_whose_middle_is_nearer_whatever_their_order(bool rightFirst, float x, string expected)
    {
        // The tops are level at y = 0.5, so both boxes are hit at 4.5 and distance alone cannot
        // decide.
        using var rt = NewRuntime();
        // Two boxes with their tops level, overlapping by a hair in the middle, made in either order (a long
        // session lists its colliders in another order than a fresh one; the answer must not follow it).
        void Left() => Box(rt, "Left", new Vector3(-1.4f, 0f, 0f), size: new Vector3(3f, 1f, 1f));
        // Right covers x from -0.1 to 2.9 and Left covers -2.9 to 0.1, which leaves a shared strip
        // 0.2 wide.
        void Right() => Box(rt, "Right", new Vector3(1.4f, 0f, 0f), size: new Vector3(3f, 1f, 1f));
        if (rightFirst) { Right(); Left(); } else { Left(); Right(); }
        // The ray falls at x = 0.06 or -0.06, inside the shared strip. At 0.06 the middle of Right
        // is 1.34 away and that of Left 1.46, so Right must win.
        Assert.True(Physics.Raycast(new Vector3(x * 0.2f, 5f, 0f), Down, out var hit, 100f, ~0));
        Assert.Equal(expected, hit.collider!.gameObject.name);
        Assert.Equal(4.5f, hit.distance, 3);
    }

    [Fact]
    public void Shapes_use_sizes_set_after_AddComponent_and_the_scale_of_their_parents()
    {
        using var rt = NewRuntime();
        var parent = new GameObject(rt, "Parent");
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        var ball = new GameObject(rt, "Ball");
        // Passing false keeps the ball's local pose, so the parent's scale applies to it.
        ball.transform.SetParent(parent.transform, false);
        var sphere = ball.AddComponent<SphereCollider>();
        // The component already exists here, so the shape has to follow values set after it was
        // added.
        sphere.radius = 1.5f;
        sphere.center = new Vector3(0f, 1f, 0f);

        var squashed = new GameObject(rt, "Squashed");
        squashed.transform.position = new Vector3(5f, 0f, 0f);
        squashed.AddComponent<SphereCollider>();
        var crate = Box(rt, "Crate", new Vector3(-5f, 0f, 0f));

        // Radius 1.5 * 2 = 3 around (0, 2, 0): the top is at y = 5.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), Down, out var hit, 100f, ~0));
        Assert.Equal(5f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        // This step puts the bodies into the world with the old scales, so the changes below have
        // to refresh shapes already in use.
        rt.Step(Dt);

        // Scales changed later (a squash tween, say) are picked up too.
        parent.transform.localScale = new Vector3(3f, 3f, 3f);
        squashed.transform.localScale = new Vector3(1f, 3f, 1f);
        crate.transform.localScale = new Vector3(1f, 4f, 1f);
        (float x, float top)[] cases = { (0f, 7.5f), (5f, 1.5f), (-5f, 2f) };
        // For the ball, the centre is at 1 × 3 and the radius is 1.5 × 3, so the top is at 7.5.
        // The other sphere reaches 0.5 × 3 = 1.5 and the crate 0.5 × 4 = 2.
        foreach (var (x, top) in cases)
        {
            Assert.True(Physics.Raycast(new Vector3(x, 10f, 0f), Down, out hit, 100f, ~0));
            Assert.Equal(top, hit.point.Y, 3);
        }
    }

    [Fact]
    public void Raycast_sees_a_segment_where_its_rotator_has_just_turned_it()
    {
        using var rt = NewRuntime();
        var p = BuildPlatform(rt, 1);
        var seg = p.Segments[0];
        // A radius of 1.5 is midway between the sector's inner edge at 1 and its outer edge at 2.
        var above = new Vector3(1.5f, 5f, 0f);
        var opposite = new Vector3(-1.5f, 5f, 0f);
        rt.Step(Dt); // built and synced where it starts

        Assert.True(Physics.Raycast(above, Down, out var hit, 20f, 1 << PlatformLayer));
        Assert.Same(seg, hit.collider!.gameObject);
        Assert.Same(seg.GetComponent<Rigidbody>(), hit.rigidbody);
        // The segment's top is at 0.25, so a ray from a height of 5 travels 4.75.
        Assert.Equal(4.75f, hit.distance, 3);

        // Half a turn, with no physics step in between: the segment is now under the opposite point.
        p.Rotator.transform.rotation = Yaw(180f);
        // No step has run since the turn, so a cast that used the poses of the last step would
        // still hit here.
        Assert.False(Physics.Raycast(above, Down, out _, 20f, 1 << PlatformLayer));
        Assert.True(Physics.Raycast(opposite, Down, out hit, 20f, 1 << PlatformLayer));
        Assert.Same(seg, hit.collider!.gameObject);
        Assert.Equal(4.75f, hit.distance, 3);
    }

    /// <summary>
    /// Turns the rotator and casts at once, within one Update, and records whether the segment was
    /// under the ray.
    /// </summary>
    private sealed class TurnAndCast : Behaviour
    {
        public Transform Rotator = null!;
        public float DegreesPerFrame;
        public Vector3 Origin;
        public readonly List<bool> Hits = new();

        protected internal override void Update()
        {
            // The turn is added to the present rotation, so after n frames the platform stands at
            // n times DegreesPerFrame.
            Rotator.rotation = Rotator.rotation * Yaw(DegreesPerFrame);
            Hits.Add(Physics.Raycast(Origin, Down, out _, 20f, 1 << PlatformLayer));
        }
    }

    [Fact]
    public void Raycast_in_Update_sees_the_turn_made_in_the_same_Update()
    {
        using var rt = NewRuntime();
        var p = BuildPlatform(rt, 1);
        // The fields are filled in after AddComponent but before the first step, so Update does
        // not meet a null Rotator.
        var caster = new GameObject(rt, "Caster").AddComponent<TurnAndCast>();
        caster.Rotator = p.Rotator.transform;
        caster.DegreesPerFrame = 90f;
        caster.Origin = new Vector3(1.5f, 5f, 0f);

        for (int i = 0; i < 8; i++) rt.Step(Dt);

        // The 60-degree sector is under the +X point only after whole turns (every fourth frame).
        Assert.Equal(new[] { false, false, false, true, false, false, false, true }, caster.Hits);
    }

    /// <summary>
    /// The ways a collider can drop out of physics. The first two cannot be undone; the last three
    /// are switched back on at the end of the test.
    /// </summary>
    public enum Gone { Destroyed, DestroyedAndRemoved, Inactive, ParentInactive, ColliderDisabled }

    [Theory]
    [InlineData(Gone.Destroyed)]
    [InlineData(Gone.DestroyedAndRemoved)]
    [InlineData(Gone.Inactive)]
    [InlineData(Gone.ParentInactive)]
    [InlineData(Gone.ColliderDisabled)]
    public void Gone_colliders_are_not_hit_and_the_one_behind_is(Gone how)
    {
        using var rt = NewRuntime();
        var parent = new GameObject(rt, "Parent");
        var front = Box(rt, "Front", new Vector3(0f, 0f, 2f));
        // Passing true keeps the box's world position when it gets a parent.
        front.transform.SetParent(parent.transform, true);
        Box(rt, "Back", new Vector3(0f, 0f, 6f));
        rt.Step(Dt);
        // Both bodies exist before the change, so the later count of one shows a removal rather
        // than a body never made.
        Assert.Equal(2, rt.Physics.BodyCount);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, ~0));
        Assert.Equal("Front", hit.collider!.name);

        switch (how)
        {
            // No step follows in this case: the object must be passed over while its removal is
            // still to come.
            case Gone.Destroyed: Behaviour.Destroy(front); break;
            case Gone.DestroyedAndRemoved: Behaviour.Destroy(front); rt.Step(Dt); break;
            case Gone.Inactive: front.SetActive(false); break;
            case Gone.ParentInactive: parent.SetActive(false); break;
            case Gone.ColliderDisabled: front.GetComponent<BoxCollider>()!.enabled = false; break;
        }

        // In four of the five cases no step has run since the change, so the cast itself has to
        // notice it.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, ~0));
        Assert.Equal("Back", hit.collider!.name);
        rt.Step(Dt);
        Assert.Equal(1, rt.Physics.BodyCount);

        // A destroyed object cannot come back, so these two cases end here.
        if (how is Gone.Destroyed or Gone.DestroyedAndRemoved) return;
        switch (how)
        {
            case Gone.Inactive: front.SetActive(true); break;
            case Gone.ParentInactive: parent.SetActive(true); break;
            case Gone.ColliderDisabled: front.GetComponent<BoxCollider>()!.enabled = true; break;
        }
        // Switching on must also count at once: the cast comes before the next step.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, ~0));
        Assert.Equal("Front", hit.collider!.name);
    }

    [Fact]
    public void Triggers_and_rays_starting_inside_a_collider_are_not_hit()
    {
        using var rt = NewRuntime();
        var coin = new GameObject(rt, "Coin");
        coin.transform.position = new Vector3(0f, 0f, 2f);
        // The mask lets the coin through, so it is the trigger flag that keeps it from being hit.
        coin.AddComponent<SphereCollider>().isTrigger = true;
        // The ray starts at the middle of this box. Neither its near side nor the far face, where
        // the ray leaves, may count as a hit.
        Box(rt, "Around", Vector3.Zero, size: new Vector3(1f, 1f, 1f));
        Box(rt, "Wall", new Vector3(0f, 0f, 5f));

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, ~0));
        Assert.Equal("Wall", hit.collider!.name);
    }

    // ---------- hulls shared by copies of a template ----------

    /// <summary>What a hull's body should be, found the plain way: the points' own hull, shifted onto its centre of mass.</summary>
    private static (PointCloudShape shape, Vector3 com, Jitter2.LinearMath.JSymmetricMatrix inverseInertia) Reference(Vector3[] points, Vector3 scale, float mass)
    {
        // The scale is applied to the points themselves, which gives a hull at its final size with
        // nothing prepared or shared.
        var shape = new PointCloudShape(points.Select(p => JitterMath.ToJ(p * scale)).ToArray());
        shape.CalculateMassInertia(out _, out var com, out _);
        // A Jitter body turns about its own origin, so the shape is shifted until its centre of
        // mass lies there.
        shape.Shift = -com;
        using var scratch = new Jitter2.World();
        var body = scratch.CreateRigidBody();
        // Preserve leaves the body's mass alone while the shape is attached; SetMassInertia then
        // works out the inertia for the given mass.
        body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        body.SetMassInertia(mass);
        // Must be read before the shapes are cleared and the scratch world is disposed.
        var inverseInertia = body.InverseInertia;
        // Detaches the shape from the scratch world, because the caller goes on to ask it for
        // support points.
        body.ClearShapes(Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        return (shape, JitterMath.ToV(com), inverseInertia);
    }

    private static GameObject HullSegment(Runtime rt, ConvexHull hull, Vector3 position, float scale, float mass)
    {
        // Position and scale sit on a parent, so the hull's size reaches the collider through the
        // hierarchy, as it does for a scaled platform.
        var parent = new GameObject(rt, "Scaled");
        parent.transform.position = position;
        parent.transform.localScale = new Vector3(scale, scale, scale);
        var seg = new GameObject(rt, "Segment") { layer = PlatformLayer };
        seg.transform.SetParent(parent.transform, false);
        seg.AddComponent<ConvexCollider>().Hull = hull;
        var rb = seg.AddComponent<Rigidbody>();
        // Mass is set after the collider is in place; the tests pass 3 or 1.
        rb.mass = mass;
        return seg;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(130f, 1f)]
    [InlineData(130f, 2f)]    // a second scale of the same hull is prepared on its own, not mixed with the first
    [InlineData(250f, 0.5f)]
    public void A_body_of_a_shared_hull_has_the_mass_centre_and_surface_of_the_points_own_hull(float yawDeg, float scale)
    {
        using var rt = NewRuntime();
        var points = SectorPoints(yawDeg);
        var hull = new ConvexHull(points);
        // A unit-scale copy alongside, so the hull is used at two scales at once.
        var unit = HullSegment(rt, hull, new Vector3(-20f, 0f, 0f), 1f, 3f);
        var seg = HullSegment(rt, hull, new Vector3(20f, 0f, 0f), scale, 3f);
        // Turned by its parent. A rotation away from zero tells a centre of mass kept in local
        // space from one kept in world space.
        seg.transform.parent!.rotation = Yaw(35f);
        rt.Step(Dt);

        foreach (var (go, s) in new[] { (unit, 1f), (seg, scale) })
        {
            var expected = Reference(points, new Vector3(s), 3f);
            var col = go.GetComponent<ConvexCollider>()!;
            var jb = col.Body!.Jitter!;
            var t = go.transform;

            // The body turns about the hull's own centre of mass, where the drawn object has it.
            Assert.True(Vector3.Distance(expected.com, col.Body.CenterOfMass) < 1e-6f, $"centre of mass {col.Body.CenterOfMass}");
            // Jitter's position is the centre of mass, not the object's origin. The object's
            // position plus the rotated local centre must therefore land on it.
            var centre = JitterMath.ToV(jb.Position);
            Assert.True(Vector3.Distance(t.position + Vector3.Transform(expected.com, t.rotation), centre) < 1e-5f, $"centre {centre}");
            Assert.Equal(3f, jb.Mass, 4);
            // The matrix is symmetric, so the three diagonal entries and the three above them
            // cover it.
            var inv = jb.InverseInertia;
            var want = expected.inverseInertia;
            Assert.Equal(want.M11, inv.M11, 4);
            Assert.Equal(want.M22, inv.M22, 4);
            Assert.Equal(want.M33, inv.M33, 4);
            Assert.Equal(want.M12, inv.M12, 4);
            Assert.Equal(want.M13, inv.M13, 4);
            Assert.Equal(want.M23, inv.M23, 4);

            // The same surface: the farthest point in any direction agrees.
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, -2f, 3f)) })
            {
                // A support point is the farthest point of a shape in a given direction. Both
                // shapes are already shifted onto their centre of mass, so the two answers can be
                // compared directly.
                var d = JitterMath.ToJ(dir);
                col.Shape!.SupportMap(in d, out var got);
                expected.shape.SupportMap(in d, out var wanted);
                Assert.True(Vector3.Distance(JitterMath.ToV(wanted), JitterMath.ToV(got)) < 1e-5f, $"support along {dir}: {got} vs {wanted}");
            }
        }
        // The hull is prepared once for each distinct scale. At scale 1 both bodies share one
        // preparation; at 2 or 0.5 the unit copy makes a second one necessary.
        Assert.Equal(scale == 1f ? 1 : 2, hull.TimesPrepared);
    }

    [Fact]
    public void Copies_of_one_template_share_its_hulls_and_each_body_owns_its_shapes()
    {
        using var rt = NewRuntime();
        // The hulls are made outside the template's build callback, so its copies can refer to the
        // same three objects.
        var hulls = Enumerable.Range(0, 3).Select(i => new ConvexHull(SectorPoints(i * 120f))).ToArray();
        var template = new Template("Ring", root =>
        {
            for (int i = 0; i < hulls.Length; i++)
            {
                var seg = new GameObject(root.runtime, "Segment" + i) { layer = PlatformLayer };
                seg.transform.SetParent(root.transform, false);
                seg.AddComponent<ConvexCollider>().Hull = hulls[i];
                seg.AddComponent<Rigidbody>().isKinematic = true;
            }
        });
        var left = rt.Scene.Instantiate(template, new Vector3(-10f, 0f, 0f), Quaternion.Identity);
        var right = rt.Scene.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        rt.Step(Dt);

        var leftSegs = left.GetComponentsInChildren<ConvexCollider>().ToArray();
        var rightSegs = right.GetComponentsInChildren<ConvexCollider>().ToArray();
        for (int i = 0; i < hulls.Length; i++)
        {
            Assert.Same(leftSegs[i].Hull, rightSegs[i].Hull);
            // The hull is shared but the shape is not: a Jitter shape belongs to one body, as the
            // next two checks confirm.
            Assert.NotSame(leftSegs[i].Shape, rightSegs[i].Shape);
            Assert.Same(leftSegs[i].Body!.Jitter, leftSegs[i].Shape!.RigidBody);
            Assert.Same(rightSegs[i].Body!.Jitter, rightSegs[i].Shape!.RigidBody);
            // Made at load, never again for a copy, and already centred as a segment's body needs it.
            Assert.Equal(1, hulls[i].TimesPrepared);
            // No copy needed its shape moved again after preparation.
            Assert.Equal(0, hulls[i].TimesShifted);
        }
        // Each copy is hit where it is drawn: segment 0 points along +X from its platform's centre.
        Assert.True(Physics.Raycast(new Vector3(-8.5f, 5f, 0f), Down, out var hit, 20f, 1 << PlatformLayer));
        // The ray at x = -8.5 is the left platform's centre, -10, plus 1.5, the middle of segment
        // 0.
        Assert.Same(leftSegs[0], hit.collider);
        Assert.True(Physics.Raycast(new Vector3(11.5f, 5f, 0f), Down, out hit, 20f, 1 << PlatformLayer));
        Assert.Same(rightSegs[0], hit.collider);

        // One copy flies apart while the other is destroyed; then a new copy is made from the same hulls.
        foreach (var c in leftSegs) Release(c.gameObject, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0f, 0f));
        // The destroyed copy's bodies go away in the next step, while the hulls must stay usable
        // for the copies still alive and for the one made below.
        rt.Scene.Destroy(right);
        rt.Step(Dt);
        // The three pieces of the left copy remain; the three of the right are gone.
        Assert.Equal(hulls.Length, rt.Physics.BodyCount);
        var third = rt.Scene.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        for (int i = 0; i < 60; i++) rt.Step(Dt);

        foreach (var c in leftSegs) Assert.True(c.transform.position.Y < -2f, $"{c.name} at {c.transform.position}");
        // The third copy keeps its place while the left pieces fall, so its segment 0 is still
        // under the ray at x = 11.5.
        var thirdSegs = third.GetComponentsInChildren<ConvexCollider>().ToArray();
        Assert.True(Physics.Raycast(new Vector3(11.5f, 5f, 0f), Down, out hit, 20f, 1 << PlatformLayer));
        Assert.Same(thirdSegs[0], hit.collider);
        // Three falling pieces and the three segments of the new copy.
        Assert.Equal(2 * hulls.Length, rt.Physics.BodyCount);
        Assert.All(hulls, h => Assert.Equal(1, h.TimesPrepared));
        Assert.All(hulls, h => Assert.Equal(0, h.TimesShifted));
    }

    [Fact]
    public void A_hull_beside_a_box_on_one_body_is_hit_where_it_is_drawn()
    {
        using var rt = NewRuntime();
        // The eight corners of a unit cube, so the hull has the same volume as the box beside it.
        var cube = new List<Vector3>();
        foreach (float x in new[] { -0.5f, 0.5f })
        foreach (float y in new[] { -0.5f, 0.5f })
        foreach (float z in new[] { -0.5f, 0.5f })
            cube.Add(new Vector3(x, y, z));
        var go = new GameObject(rt, "Pair");
        go.transform.position = new Vector3(0f, 1f, 0f);
        var hullCol = go.AddComponent<ConvexCollider>();
        hullCol.Hull = new ConvexHull(cube.ToArray());
        // Moves the hull 3 units along the object's own X, away from the box at its middle.
        hullCol.center = new Vector3(3f, 0f, 0f);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.transform.rotation = Yaw(90f); // +X now points along -Z
        rt.Step(Dt);

        // Two equal unit volumes: the body turns about the point half-way between them.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0f, 0f), hullCol.Body!.CenterOfMass) < 1e-5f, $"{hullCol.Body.CenterOfMass}");
        (Vector3 at, bool hits)[] rays = { (new Vector3(0f, 5f, -3f), true), (new Vector3(0f, 5f, 0f), true), (new Vector3(0f, 5f, -1.6f), false), (new Vector3(3f, 5f, 0f), false) };
        // After the turn the hull is around z = -3 and the box around z = 0. The ray at z = -1.6
        // falls through the gap between them, and the one at x = 3 falls where the hull would be
        // without the turn.
        foreach (var (at, hits) in rays)
        {
            Assert.Equal(hits, Physics.Raycast(at, Down, out var hit, 20f, ~0));
            // The object is at y = 1 and both shapes reach half a unit higher.
            if (hits) Assert.Equal(1.5f, hit.point.Y, 4);
        }
    }

    [Fact]
    public void Released_copies_of_one_hull_tumble_alike()
    {
        using var rt = NewRuntime();
        var hull = new ConvexHull(SectorPoints(40f));
        // The two stand 60 units apart, so they cannot touch, and they have the same scale, so
        // they use the same prepared hull.
        var a = HullSegment(rt, hull, new Vector3(-30f, 0f, 0f), 1f, 1f);
        var b = HullSegment(rt, hull, new Vector3(30f, 0f, 0f), 1f, 1f);
        rt.Step(Dt);
        var startA = a.transform.position;
        var startB = b.transform.position;
        foreach (var go in new[] { a, b }) Release(go, new Vector3(0.5f, 2f, 0f), new Vector3(0.3f, 0f, 0.8f));
        for (int i = 0; i < 60; i++) rt.Step(Dt);

        // Movement is compared rather than position, because the two start in different places.
        var movedA = a.transform.position - startA;
        var movedB = b.transform.position - startB;
        Assert.True(movedA.Y < -2f, $"fell {movedA}");
        Assert.True(Vector3.Distance(movedA, movedB) < 1e-3f, $"{movedA} vs {movedB}");
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared, not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(a.transform.rotation, b.transform.rotation)) > 0.99999f);
        // Without this check, two bodies that did not turn would pass the comparison above.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, a.transform.rotation)) < 0.999f, "it tumbled");
    }

    [Theory]
    [InlineData(3)]    // too few points for a volume
    [InlineData(8)]    // all in one plane
    public void A_hull_without_volume_is_left_out_of_physics(int count)
    {
        using var rt = NewRuntime();
        // The points lie on a unit circle at y = 0, one radian apart. They are distinct, but they
        // have no thickness to make a solid from.
        var flat = Enumerable.Range(0, count).Select(i => new Vector3(MathF.Cos(i), 0f, MathF.Sin(i))).ToArray();
        var hull = new ConvexHull(flat);
        Assert.False(hull.HasVolume);
        var go = new GameObject(rt, "Flat");
        go.AddComponent<ConvexCollider>().Hull = hull;
        // The step has to get past such a collider without failing, and the count below shows that
        // no body was made for it.
        rt.Step(Dt);

        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.False(Physics.Raycast(new Vector3(0.2f, 5f, 0.2f), Down, out _, 20f, ~0));
    }

    // ---------- releasing segments ----------

    /// <summary>What the game does when the ball lands on a wrong segment.</summary>
    private static void Release(GameObject seg, Vector3 force, Vector3 torque)
    {
        var rb = seg.GetComponent<Rigidbody>()!;
        // This comes first, because impulses do not move a kinematic body and the two at the end
        // would be lost.
        rb.isKinematic = false;
        rb.useGravity = true;
        rb.interpolate = true;
        // Passing true keeps the world pose, so the piece leaves the platform without a jump and
        // stops following the rotator.
        seg.transform.SetParent(null, true);
        rb.AddForce(force, ForceMode.Impulse);
        rb.AddTorque(torque, ForceMode.Impulse);
    }

    [Fact]
    public void A_released_segment_falls_on_its_own_and_its_siblings_stay()
    {
        using var rt = NewRuntime();
        var p = BuildPlatform(rt, 6);
        // Ten small turns with a step after each bring the platform to 70 degrees, so the release
        // starts from a moved pose rather than from the one it was built in.
        for (int i = 0; i < 10; i++)
        {
            p.Rotator.transform.rotation = Yaw(7f * (i + 1));
            rt.Step(Dt);
        }
        var seg = p.Segments[2];
        var startPos = seg.transform.position;
        var startRot = seg.transform.rotation;
        // Taken before the release, to show later that the siblings were not pushed.
        var siblingPoses = p.Segments.Select(s => (s.transform.position, s.transform.rotation)).ToArray();

        Release(seg, new Vector3(0f, 0f, -2f), new Vector3(-10000f, 0f, 0f));
        Assert.Null(seg.transform.parent);
        // Exact equality is meant: the release alone must not move the piece before a step has
        // run.
        Assert.Equal(startPos, seg.transform.position);
        Assert.Equal(1, rt.Physics.DynamicBodyCount);
        // The released piece keeps its body and changes its kind, so the total stays at six.
        Assert.Equal(6, rt.Physics.BodyCount);

        var centre = seg.GetComponent<Rigidbody>()!;
        // The huge release torque spins it as fast as a body may spin, no faster.
        Assert.Equal(centre.maxAngularVelocity, centre.angularVelocity.Length(), 3);
        for (int i = 0; i < 60; i++) rt.Step(Dt);

        Assert.Null(seg.transform.parent);
        var pos = seg.transform.position;
        // Checked first, so that a NaN from the huge torque is reported as a bad pose and not as a
        // wrong height.
        Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z), $"pose {pos}");
        // Free fall for a second drops about 4.9 m (a little less with Jitter's damping).
        Assert.InRange(startPos.Y - pos.Y, 3.5f, 5.5f);
        // The size of the dot product falls below 1 as two rotations part, whichever way the piece
        // has turned.
        Assert.True(MathF.Abs(Quaternion.Dot(startRot, seg.transform.rotation)) < 0.9999f, "the torque spun it");
        Assert.True(centre.velocity.Y < -5f, $"falling at {centre.velocity}");
        for (int i = 0; i < p.Segments.Count; i++)
        {
            if (i == 2) continue;
            // The siblings must still hang on the platform, at the poses saved before the release.
            Assert.Same(p.Root.transform, p.Segments[i].transform.parent);
            Assert.True(Vector3.Distance(siblingPoses[i].position, p.Segments[i].transform.position) < 1e-5f);
            Assert.True(MathF.Abs(Quaternion.Dot(siblingPoses[i].rotation, p.Segments[i].transform.rotation)) > 0.99999f);
        }

        // Turning the platform afterwards no longer carries the released segment.
        var fallen = seg.transform.position;
        p.Rotator.transform.rotation = Yaw(150f);
        // Compared before the next step, so gravity has no part in it: the rotator alone must not
        // move the piece.
        Assert.Equal(fallen, seg.transform.position);
        rt.Step(Dt);
        Assert.True(seg.transform.position.Y < fallen.Y);
    }

    [Fact]
    public void Exploding_a_whole_platform_keeps_every_segment_finite_and_falling()
    {
        using var rt = NewRuntime();
        // Twelve sectors of 60 degrees overlap their neighbours, so the pieces are inside each
        // other when they are let go, and separating them is what could blow up the numbers.
        var p = BuildPlatform(rt, 12);
        rt.Step(Dt);
        // A fixed seed gives the same impulses on each run.
        var rng = new System.Random(7);
        // Gives a number from -2 up to 2, for each axis of force and torque.
        float R() => (float)(rng.NextDouble() * 4.0 - 2.0);
        foreach (var seg in p.Segments) Release(seg, new Vector3(R(), R(), R()), new Vector3(R(), R(), R()));
        Assert.Equal(12, rt.Physics.DynamicBodyCount);

        // Ninety steps make 1.5 seconds, in which a free fall covers about 11 metres. The limit of
        // -3 leaves room for pieces thrown upwards.
        for (int i = 0; i < 90; i++) rt.Step(Dt);

        foreach (var seg in p.Segments)
        {
            var pos = seg.transform.position;
            Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z), $"{seg.name} at {pos}");
            Assert.True(pos.Y < -3f, $"{seg.name} at {pos}");
        }
    }

    /// <summary>
    /// DynamicWithoutGravity separates the effect of an impulse from that of falling.
    /// </summary>
    public enum Motion { Kinematic, Dynamic, DynamicWithoutGravity }

    [Theory]
    [InlineData(Motion.Kinematic)]
    [InlineData(Motion.Dynamic)]
    [InlineData(Motion.DynamicWithoutGravity)]
    public void Impulses_move_only_dynamic_bodies(Motion motion)
    {
        using var rt = NewRuntime();
        var go = Box(rt, "Crate", new Vector3(0f, 10f, 0f));
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = motion == Motion.Kinematic;
        rb.useGravity = motion != Motion.DynamicWithoutGravity;
        // The speed an impulse gives is the impulse divided by the mass, so a mass other than 1
        // shows that the mass is used.
        rb.mass = 2f;
        var startRot = go.transform.rotation;

        rb.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0f, 3f, 0f), ForceMode.Impulse);
        for (int i = 0; i < 60; i++) rt.Step(Dt);

        var pos = go.transform.position;
        if (motion == Motion.Kinematic)
        {
            // Exact equality is meant: a kinematic body may not drift even slightly.
            Assert.Equal(new Vector3(0f, 10f, 0f), pos);
            Assert.Equal(startRot, go.transform.rotation);
            Assert.Equal(Vector3.Zero, rb.velocity);
            Assert.Equal(0, rt.Physics.DynamicBodyCount);
            return;
        }
        // 4 units of impulse on 2 kg: about 2 m/s sideways for a second.
        Assert.InRange(pos.X, 1.6f, 2.1f);
        // The lower bound shows that the torque about Y took hold; the upper one catches a runaway
        // spin.
        Assert.InRange(rb.angularVelocity.Y, 0.1f, 100f);
        Assert.True(MathF.Abs(Quaternion.Dot(startRot, go.transform.rotation)) < 0.999f);
        // Without gravity the height must hold to three decimals; with it the crate falls about
        // 4.9 metres in the second.
        if (motion == Motion.DynamicWithoutGravity) Assert.Equal(10f, pos.Y, 3);
        else Assert.InRange(10f - pos.Y, 3.5f, 5.5f);
    }

    [Fact]
    public void Making_a_body_kinematic_again_hands_it_back_to_its_transform()
    {
        using var rt = NewRuntime();
        var go = Box(rt, "Crate", new Vector3(0f, 10f, 0f));
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = false;
        // Half a second of falling, enough to take the crate more than a metre down and give it
        // speed.
        for (int i = 0; i < 30; i++) rt.Step(Dt);
        float fallen = go.transform.position.Y;
        Assert.True(fallen < 9f);

        rb.isKinematic = true;
        for (int i = 0; i < 30; i++) rt.Step(Dt);
        // The speed gained in the fall must not carry on once the body is kinematic.
        Assert.Equal(fallen, go.transform.position.Y);

        go.transform.position = new Vector3(5f, 0f, 0f);
        // Cast with no step since the move, so the transform and not the simulation must decide
        // where the body is.
        Assert.True(Physics.Raycast(new Vector3(5f, 5f, 0f), Down, out var hit, 10f, ~0));
        Assert.Same(go, hit.collider!.gameObject);
    }

    [Fact]
    public void Interpolated_bodies_move_every_frame_between_fixed_steps()
    {
        using var rt = NewRuntime();
        var smooth = Box(rt, "Smooth", new Vector3(0f, 10f, 0f));
        var steppy = Box(rt, "Steppy", new Vector3(5f, 10f, 0f));
        foreach (var go in new[] { smooth, steppy })
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = false;
            // The flag is the one difference between the two boxes; both fall from the same
            // height.
            rb.interpolate = go == smooth;
        }
        var smoothYs = new List<float>();
        var steppyYs = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            rt.Step(Dt / 2f); // a 120 Hz display: a fixed step every other frame
            // Read after each frame, so the lists show what would be drawn and not just the
            // results of the fixed steps.
            smoothYs.Add(smooth.transform.position.Y);
            steppyYs.Add(steppy.transform.position.Y);
        }

        // Jitter's first step from rest only gains speed, so movement shows from the second step (frame 4) on.
        int steppyMoves = 0;
        for (int i = 5; i < 12; i++)
        {
            Assert.True(smoothYs[i] < smoothYs[i - 1], $"smooth body stood still at frame {i}");
            // Seven frames are looked at and a fixed step falls on every other one, so the steppy
            // body moves in 3 or 4 of them.
            if (steppyYs[i] < steppyYs[i - 1]) steppyMoves++;
        }
        Assert.InRange(steppyMoves, 3, 4);
        // Drawing lags the simulation by at most one step, never runs ahead of it.
        Assert.True(smoothYs[^1] >= steppyYs[^1] - 1e-4f);
    }

    [Fact]
    public void A_falling_body_lands_on_a_fixed_collider_where_it_was_moved_to()
    {
        using var rt = NewRuntime();
        // The floor is 4 wide and centred at y = 0, so its top is at 0.5.
        var floor = Box(rt, "Floor", Vector3.Zero, size: new Vector3(4f, 1f, 4f));
        // The posts stand well away from both places and add more fixed bodies to the world.
        for (int i = 0; i < 6; i++) Box(rt, "Post" + i, new Vector3(-20f - 5f * i, 0f, 7f * i));
        for (int i = 0; i < 3; i++) rt.Step(Dt);
        // Moved while nothing is being simulated, then a crate is dropped over the new place.
        floor.transform.position = new Vector3(40f, 0f, 0f);
        rt.Step(Dt);
        var crate = Box(rt, "Crate", new Vector3(40f, 3f, 0f));
        crate.AddComponent<Rigidbody>().isKinematic = false;
        // This box falls at the floor's old place. If the floor were still found there, the stray
        // would come to rest on it.
        var stray = Box(rt, "Stray", new Vector3(0f, 3f, 0f));
        stray.AddComponent<Rigidbody>().isKinematic = false;

        // Two seconds: enough to fall 2 units and settle, and for the stray to go far past the
        // floor's level.
        for (int i = 0; i < 120; i++) rt.Step(Dt);

        // A crate one unit high at rest on a top at 0.5 has its middle at 1.
        Assert.InRange(crate.transform.position.Y, 0.9f, 1.1f); // resting on the floor's top at 0.5
        Assert.True(stray.transform.position.Y < -10f, "nothing is left where the floor used to be");
    }

    [Fact]
    public void Gravity_of_the_world_is_used()
    {
        using var rt = NewRuntime();
        rt.Physics.Gravity = new Vector3(0f, 0f, 0f);
        var go = Box(rt, "Floating", new Vector3(0f, 10f, 0f));
        go.AddComponent<Rigidbody>().isKinematic = false;
        for (int i = 0; i < 30; i++) rt.Step(Dt);
        Assert.Equal(10f, go.transform.position.Y, 4);

        // Gravity changed while running must take effect. An upward pull of 20 for half a second
        // lifts the box about 2.5 units, well past the limit of 11.
        rt.Physics.Gravity = new Vector3(0f, 20f, 0f);
        for (int i = 0; i < 30; i++) rt.Step(Dt);
        Assert.True(go.transform.position.Y > 11f);
    }

    // ---------- triggers ----------

    private sealed class TriggerLog : Behaviour
    {
        /// <summary>
        /// The list grows for the whole test and is not cleared, so the counts below are totals.
        /// </summary>
        public readonly List<Collider> Enters = new();
        protected internal override void OnTriggerEnter(Collider other) => Enters.Add(other);
    }

    /// <summary>
    /// The ball may be a bare collider or have a kinematic body; both must raise the event.
    /// </summary>
    public enum BallKind { NoRigidbody, KinematicRigidbody }

    [Theory]
    [InlineData(BallKind.NoRigidbody, false)]
    [InlineData(BallKind.NoRigidbody, true)]
    [InlineData(BallKind.KinematicRigidbody, false)]
    [InlineData(BallKind.KinematicRigidbody, true)]
    public void Trigger_enter_fires_once_per_overlap_on_both_objects(BallKind kind, bool boxCoin)
    {
        using var rt = NewRuntime();
        var p = BuildPlatform(rt, 1);
        var coin = new GameObject(rt, "Coin");
        coin.transform.SetParent(p.Rotator.transform, false);
        // A half turn takes this place to (0, 2, -1.5), 0.4 from the ball's middle. The coin
        // reaches at least 0.5 and the ball 0.3, so they overlap there, while at first they are
        // 3.4 apart.
        coin.transform.localPosition = new Vector3(0f, 2f, 1.5f);
        Collider coinCollider = boxCoin ? coin.AddComponent<BoxCollider>() : coin.AddComponent<SphereCollider>();
        coinCollider.isTrigger = true;
        var coinLog = coin.AddComponent<TriggerLog>();

        var ball = new GameObject(rt, "Ball");
        ball.transform.position = new Vector3(0f, 2f, -1.9f);
        var ballCollider = ball.AddComponent<SphereCollider>();
        ballCollider.radius = 0.3f;
        if (kind == BallKind.KinematicRigidbody) ball.AddComponent<Rigidbody>().isKinematic = true;
        var ballLog = ball.AddComponent<TriggerLog>();

        for (int i = 0; i < 5; i++) rt.Step(Dt);
        Assert.Empty(coinLog.Enters); // apart, and the platform below touches neither

        // The rotator brings the coin round to the ball and holds it there.
        p.Rotator.transform.rotation = Yaw(180f);
        // Ten steps of lasting contact must give one event, not ten.
        for (int i = 0; i < 10; i++) rt.Step(Dt);
        Assert.Single(coinLog.Enters);
        // Each side is told of the other's collider, not of its own.
        Assert.Same(ballCollider, coinLog.Enters[0]);
        Assert.Single(ballLog.Enters);
        Assert.Same(coinCollider, ballLog.Enters[0]);

        // The ball leaves, then comes back.
        ball.transform.position = new Vector3(0f, 5f, -1.9f);
        // These steps with the ball 3 units higher end the overlap; without them the return would
        // not be a new entry.
        for (int i = 0; i < 3; i++) rt.Step(Dt);
        // The ball returns on the other side of the coin, 0.2 from its middle, so it overlaps
        // again.
        ball.transform.position = new Vector3(0f, 2f, -1.3f);
        for (int i = 0; i < 3; i++) rt.Step(Dt);
        Assert.Equal(2, coinLog.Enters.Count);
        Assert.Equal(2, ballLog.Enters.Count);
    }

    [Fact]
    public void Trigger_enter_skips_disabled_behaviours_and_gone_colliders()
    {
        using var rt = NewRuntime();
        var coin = new GameObject(rt, "Coin");
        coin.AddComponent<SphereCollider>().isTrigger = true;
        var quiet = coin.AddComponent<TriggerLog>();
        // Two listeners on one object: the disabled one must stay silent without silencing the
        // other.
        quiet.enabled = false;
        var heard = coin.AddComponent<TriggerLog>();

        var ball = new GameObject(rt, "Ball");
        ball.transform.position = new Vector3(0f, 3f, 0f);
        var ballCollider = ball.AddComponent<SphereCollider>();

        rt.Step(Dt);
        // The collider is switched off before the ball is moved onto the coin, so the overlap
        // exists in place but not in physics.
        ballCollider.enabled = false;
        ball.transform.position = Vector3.Zero;
        rt.Step(Dt);
        Assert.Empty(heard.Enters);

        // Switching the collider on inside the coin counts as entering, though nothing has moved.
        ballCollider.enabled = true;
        rt.Step(Dt);
        Assert.Single(heard.Enters);
        Assert.Empty(quiet.Enters);

        // Leaving by going inactive counts as leaving.
        ball.SetActive(false);
        // A step with the ball inactive ends the overlap, so the count goes from 1 to 2 when it
        // returns.
        rt.Step(Dt);
        ball.SetActive(true);
        rt.Step(Dt);
        Assert.Equal(2, heard.Enters.Count);

        Behaviour.Destroy(ball);
        // The destroyed ball leaves the world and causes no further event; the one body left is
        // the coin's.
        rt.Step(Dt);
        rt.Step(Dt);
        Assert.Equal(2, heard.Enters.Count);
        Assert.Equal(1, rt.Physics.BodyCount);
    }
    // Pooled copies are switched off where the live platform broke up, many of them on top of each other.
    // Parked, they must make no pairs in the broad phase, with each other or with the pieces still flying.
    [Fact]
    public void Switched_off_bodies_resting_in_one_spot_make_no_broad_phase_pairs()
    {
        using var rt = NewRuntime();
        var copies = new List<GameObject>();
        // Forty boxes in one place could form 40 × 39 / 2 = 780 pairs, so parked bodies left where
        // they stood would be easy to notice.
        for (int i = 0; i < 40; i++)
        {
            var go = Box(rt, "Copy" + i, new Vector3(0f, 0f, 0f));
            // Without gravity the copies are not pulled away from the shared spot by falling.
            go.AddComponent<Rigidbody>().useGravity = false;
            copies.Add(go);
        }
        var faller = Box(rt, "Faller", new Vector3(0f, 10f, 0f));
        faller.AddComponent<Rigidbody>();
        // The copies are on for one step first, so switching them off has to take them out of a
        // world they have already entered.
        rt.Step(Dt);
        foreach (var go in copies) go.SetActive(false);
        for (int i = 0; i < 5; i++) rt.Step(Dt);

        Assert.Equal(1, rt.Physics.BodyCount);
        // Reads Jitter's own set of candidate pairs, because BodyCount would not show parked
        // bodies that still cost time there.
        Assert.True(rt.Physics.JitterWorld.DynamicTree.HashSetInfo.Count <= 1,
            $"{rt.Physics.JitterWorld.DynamicTree.HashSetInfo.Count} pairs with 40 parked bodies and one live one");

        // Switched on again, each copy is back where its object is and collides as before.
        copies[0].SetActive(true);
        copies[0].transform.position = new Vector3(0f, 8f, 0f);
        rt.Step(Dt);
        // The faller and the one copy that was switched on; the other 39 stay out of the count.
        Assert.Equal(2, rt.Physics.BodyCount);
        // The ray passes at y = 8, where the copy was moved while active. The faller has had a few
        // steps and is still near y = 10, out of its way.
        Assert.True(Physics.Raycast(new Vector3(0f, 8f, -5f), Vector3.UnitZ, out var hit, 10f, ~0));
        Assert.Equal("Copy0", hit.collider!.name);
    }
}

/// <summary>
/// Measures the managed memory physics takes on the stepping thread once loading is over. The first
/// test checks that the Jitter storage which is sized in advance can be found; the second breaks up
/// platforms and expects steps that allocate nothing.
/// </summary>
public class PhysicsAllocationTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    [Trait("Category", "Canary")]
    public void The_physics_engine_storage_the_world_sizes_at_load_exists_in_this_version()
    {
        // Assert.Empty shows the entries it finds, so a failure names what is missing.
        Assert.Empty(JitterReserve.Missing);
    }

    /// <summary>
    /// Platforms built and parked at load as the pool does, then switched on and broken up one after another
    /// as in play: the wedges push off each other and tumble away. The first break-up pays the process's
    /// first-use costs; after it, the fresh pieces of every later platform step without allocating.
    /// </summary>
    [Fact]
    public void Breaking_pooled_platforms_apart_allocates_nothing_after_load()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        const int platforms = 4, segments = 8;
        var roots = new List<GameObject>();
        for (int p = 0; p < platforms; p++)
        {
            var root = new GameObject(rt, "Platform" + p);
            // The platforms stand 0.3 apart and would overlap, which is why they are parked and
            // switched on one at a time.
            root.transform.position = new Vector3(0.3f * p, 0f, 0f);
            for (int i = 0; i < segments; i++)
            {
                var seg = new GameObject(rt, "Segment" + i);
                seg.transform.SetParent(root.transform, false);
                // The wedges are 45 degrees wide and 45 degrees apart, so eight of them close the
                // ring with their sides touching.
                seg.AddComponent<ConvexCollider>().Points = Sector(i * 360f / segments);
                seg.AddComponent<Rigidbody>().isKinematic = true;
            }
            // A coin-like trigger rides on each platform.
            var coin = new GameObject(rt, "Coin");
            coin.transform.SetParent(root.transform, false);
            coin.transform.localPosition = new Vector3(1.5f, 0.6f, 0f);
            var trigger = coin.AddComponent<SphereCollider>();
            trigger.isTrigger = true;
            coin.AddComponent<Rigidbody>().isKinematic = true;
            roots.Add(root);
        }
        // One step with everything on and, after the switching off, one with everything parked
        // bring the bodies through both states before measuring starts.
        rt.Step(Dt);
        foreach (var root in roots) root.SetActive(false);
        rt.Step(Dt);

        long worst = 0;
        // Packs the platform and the step into one number as p * 1000 + i, which works because i
        // stays below 1000: 2037 means platform 2, step 37.
        int worstAt = -1;
        for (int p = 0; p < platforms; p++)
        {
            roots[p].SetActive(true);
            // This step is outside the measurement, so the cost of switching a platform on is not
            // counted.
            rt.Step(Dt);
            int k = 0;
            foreach (var rb in roots[p].GetComponentsInChildren<Rigidbody>())
            {
                // The coin's body is left kinematic; it is told apart from the wedges by its
                // sphere.
                if (rb.GetComponent<SphereCollider>() is not null) continue;
                rb.isKinematic = false;
                // The value runs through -2, 0 and 2 from piece to piece, so neighbours are pushed
                // different ways and collide.
                float f = (k++ % 3 - 1) * 2f;
                rb.AddForce(new Vector3(f, 1f, -f), ForceMode.Impulse);
            }
            // Platforms already broken up are not switched off again, so the load grows to 32
            // loose pieces by the last one.
            for (int i = 0; i < 150; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The physics step is called directly, so allocations in the rest of a frame do
                // not count here.
                rt.Physics.Step(Dt);
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                // Platform 0 is run but not judged. The largest use is kept, so the message can
                // point to the worst step.
                if (p > 0 && used > worst) { worst = used; worstAt = p * 1000 + i; }
            }
        }
        Assert.True(worst == 0, $"a physics step allocated {worst} B (platform {worstAt / 1000}, step {worstAt % 1000})");
    }

    private static Vector3[] Sector(float yawDeg)
    {
        var pts = new List<Vector3>();
        // Half of the 45-degree width; apart from this, the points are laid out as in
        // PhysicsTests.SectorPoints.
        float half = MathF.PI / 8f;
        float yaw = yawDeg * MathF.PI / 180f;
        for (int i = 0; i <= 4; i++)
        {
            float a = yaw - half + 2f * half * i / 4f;
            var dir = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
            foreach (float r in new[] { 1f, 2f })
            foreach (float y in new[] { -0.25f, 0.25f })
                pts.Add(dir * r + new Vector3(0f, y, 0f));
        }
        return pts.ToArray();
    }
}
