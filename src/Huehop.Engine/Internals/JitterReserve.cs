using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huehop.Engine;

/// <summary>
/// Makes room, at load, in the physics engine's own working storage: the contact and island tables, the
/// pools of contact pairs and islands, and each body's lists of contacts and neighbours. Jitter grows these
/// on demand, so without this every break-up that touches more than before, and every pooled piece that
/// lands on something for the first time, would allocate in the middle of play. Jitter has no public way to
/// size them, so they are reached by name; the names are those of the pinned Jitter version, and
/// <see cref="Missing"/> lists any that a different version lacks (the engine tests check it is empty).
/// Capacity changes no order the solver sees: play is the same with or without the room made here.
/// The fields are named where they are read, so the trimmer keeps them; the members found on their runtime
/// types (a list's capacity, a bag's reserve, the island search's own storage) are kept by the
/// <see cref="DynamicDependencyAttribute"/>s on <see cref="ForWorld"/>, for the release compiled ahead of time.
/// </summary>
internal static class JitterReserve
{
    private const string Kept = "the members reached here are kept by this class's DynamicDependency attributes";

    /// <summary>Contacts one piece can hold at once without growing its lists.</summary>
    internal const int ContactsPerBody = 16;
    /// <summary>Bodies one island (a group of touching bodies) can hold without growing.</summary>
    internal const int BodiesPerIsland = 32;

    private const BindingFlags Inst = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private const BindingFlags Stat = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly FieldInfo? HandleToIsland = typeof(World).GetField("handleToIsland", Inst);
    private static readonly FieldInfo? IslandRanges = typeof(World).GetField("islandRanges", Inst);
    private static readonly FieldInfo? SortedContacts = typeof(World).GetField("sortedContacts", Inst);
    private static readonly FieldInfo? DispatchArbiters = typeof(World).GetField("dispatchArbiters", Inst);
    private static readonly FieldInfo? RetiredArbiters = typeof(World).GetField("retiredArbiters", Inst);
    private static readonly FieldInfo? DeferredArbiters = typeof(World).GetField("deferredArbiters", Inst);
    private static readonly FieldInfo? BrokenArbiters = typeof(World).GetField("brokenArbiters", Inst);
    private static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Inst);
    private static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Inst);
    private static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Inst);
    private static readonly FieldInfo? InactivateIslands = typeof(World).GetField("inactivateIslands", Inst);
    private static readonly FieldInfo? MovedProxies = typeof(DynamicTree).GetField("movedProxies", Inst);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Inst);
    private static readonly FieldInfo? BodyContacts = typeof(RigidBody).GetField("InternalContacts", Inst);
    private static readonly FieldInfo? BodyConnections = typeof(RigidBody).GetField("InternalConnections", Inst);
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    private static readonly Type? IslandHelperType = Type.GetType("Jitter2.Collision.IslandHelper, Jitter2");

    /// <summary>Names of the Jitter fields this class sizes that the loaded Jitter does not have.</summary>
    internal static IReadOnlyList<string> Missing
    {
        get
        {
            var missing = new List<string>();
            (FieldInfo? info, string name)[] all =
            {
                (HandleToIsland, "World.handleToIsland"), (IslandRanges, "World.islandRanges"),
                (SortedContacts, "World.sortedContacts"), (DispatchArbiters, "World.dispatchArbiters"),
                (RetiredArbiters, "World.retiredArbiters"), (DeferredArbiters, "World.deferredArbiters"),
                (BrokenArbiters, "World.brokenArbiters"), (Arbiters, "World.arbiters"),
                (ArbiterPool, "World.arbiterPool"), (IslandPool, "World.islandPool"),
                (InactivateIslands, "World.inactivateIslands"),
                (MovedProxies, "DynamicTree.movedProxies"), (IslandBodies, "Island.InternalBodies"),
                (BodyContacts, "RigidBody.InternalContacts"), (BodyConnections, "RigidBody.InternalConnections"),
            };
            foreach (var (info, name) in all) if (info is null) missing.Add(name);
            if (IslandHelperType is null) missing.Add("IslandHelper");
            return missing;
        }
    }

    /// <summary>Room in one body's own lists of contacts and neighbours; call when the body is made.</summary>
    internal static void ForBody(RigidBody body)
    {
        ReadyForLocking(body);
        if (BodyContacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(ContactsPerBody);
        if (BodyConnections?.GetValue(body) is List<RigidBody> connections && connections.Capacity < ContactsPerBody)
            connections.Capacity = ContactsPerBody;
        if (body.Island is { } island) ForIsland(island);
    }

    /// <summary>
    /// Room in the world's tables and pools for <paramref name="bodies"/> bodies all in play at once, each
    /// touching up to <see cref="ContactsPerBody"/> others. Calling it again with no more bodies costs little
    /// and allocates nothing.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicFields, "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods, "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    [DynamicDependency("Capacity", typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    internal static void ForWorld(World world, int bodies)
    {
        int contacts = bodies * ContactsPerBody / 2;
        if (HandleToIsland?.GetValue(world) is Dictionary<int, int> handleToIsland) handleToIsland.EnsureCapacity(bodies);
        if (IslandRanges?.GetValue(world) is System.Collections.IList islandRanges) EnsureListCapacity(islandRanges, bodies);
        if (SortedContacts?.GetValue(world) is System.Collections.IList sorted) EnsureListCapacity(sorted, contacts);
        if (DispatchArbiters?.GetValue(world) is List<Arbiter> dispatch) dispatch.EnsureCapacity(contacts);
        if (RetiredArbiters?.GetValue(world) is List<Arbiter> retired) retired.EnsureCapacity(contacts);
        EnsureBagCapacity(DeferredArbiters?.GetValue(world), contacts);
        EnsureBagCapacity(BrokenArbiters?.GetValue(world), contacts);
        EnsureBagCapacity(MovedProxies?.GetValue(world.DynamicTree), bodies);
        if (Arbiters?.GetValue(world) is { } sharded && sharded.GetType().GetField("dictionaries", Inst)?.GetValue(sharded) is Array shards)
        {
            int perShard = contacts / Math.Max(1, shards.Length) * 2 + 4;
            foreach (var shard in shards)
                if (shard is Dictionary<ArbiterKey, Arbiter> d) d.EnsureCapacity(perShard);
        }
        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> arbiterPool)
        {
            arbiterPool.EnsureCapacity(contacts);
            while (arbiterPool.Count < contacts)
            {
                var arbiter = new Arbiter();
                ReadyForLocking(arbiter);
                arbiterPool.Push(arbiter);
            }
        }
        if (IslandPool?.GetValue(world) is Stack<Island> islandPool)
        {
            islandPool.EnsureCapacity(bodies);
            foreach (var island in islandPool) ForIsland(island);
            while (islandPool.Count < bodies)
            {
                var island = new Island();
                ForIsland(island);
                islandPool.Push(island);
            }
        }
        if (InactivateIslands?.GetValue(world) is Stack<(Island, bool)> inactivate) inactivate.EnsureCapacity(bodies * 2);
        foreach (var island in world.Islands) ForIsland(island);
        ForThisThread(bodies);
    }

    /// <summary>
    /// The contact search locks each contact and body it touches, and these objects also sit in hash sets. An
    /// object locked after its identity hash was taken needs an entry in the runtime's table of locks; compiled
    /// ahead of time that entry is a managed object, made at the first such lock, so in the middle of a
    /// break-up. Taking the hash and the lock once here makes it at load (the JIT build's entry is native memory
    /// and costs nothing either way).
    /// </summary>
    private static void ReadyForLocking(object o)
    {
        _ = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);
        lock (o) { }
    }

    private static void ForIsland(Island island)
    {
        if (IslandBodies?.GetValue(island) is HashSet<RigidBody> members) members.EnsureCapacity(BodiesPerIsland);
    }

    // The island split search and the deep-contact solver keep storage per thread, made the first time that
    // thread needs it. The start-up warm-up runs on a worker, so the thread that steps the game's world has
    // none yet; it is made here, on that thread, before play.
    [ThreadStatic] private static int s_reservedSearches;
    [ThreadStatic] private static bool s_solverReady;

    private static void ForThisThread(int bodies)
    {
        if (!s_solverReady)
        {
            s_solverReady = true;
            // Two boxes one inside the other: the deep-contact solver lays out its polytope storage.
            var a = new BoxShape(1f);
            var b = new BoxShape(0.5f);
            var q = JQuaternion.Identity;
            var pa = JVector.Zero;
            var pb = new JVector(0.1f, 0.05f, 0f);
            NarrowPhase.MprEpa(in a, in b, in q, in q, in pa, in pb, out _, out _, out _, out _, 0f);
            NarrowPhase.Collision(in a, in b, in q, in q, in pa, in pb, out _, out _, out _, out _);
        }
        if (IslandHelperType is null || bodies <= s_reservedSearches) return;
        s_reservedSearches = bodies;
        foreach (var field in IslandHelperType.GetFields(Stat))
        {
            if (field.FieldType == typeof(Queue<RigidBody>))
            {
                if (field.GetValue(null) is Queue<RigidBody> q) q.EnsureCapacity(bodies);
                else field.SetValue(null, new Queue<RigidBody>(bodies));
            }
            else if (field.FieldType == typeof(List<RigidBody>))
            {
                if (field.GetValue(null) is List<RigidBody> l) l.EnsureCapacity(bodies);
                else field.SetValue(null, new List<RigidBody>(bodies));
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    private static void EnsureListCapacity(System.Collections.IList list, int capacity)
    {
        var prop = list.GetType().GetProperty("Capacity");
        if (prop?.GetValue(list) is int now && now < capacity) prop.SetValue(list, capacity);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    private static void EnsureBagCapacity(object? bag, int capacity)
    {
        if (bag is null) return;
        var method = bag.GetType().GetMethod("EnsureCapacity", Inst, new[] { typeof(int) });
        method?.Invoke(bag, new object[] { capacity });
    }
}
