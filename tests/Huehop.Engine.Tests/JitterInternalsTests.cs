using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Huehop.Engine.Tests;

/// <summary>
/// What the engine relies on inside the physics library beyond its public API. Each test reads the library
/// on its own terms, so a new Jitter version that moves or retypes one of these fails here first, by name,
/// rather than as a stray allocation or a run that no longer repeats. See docs/INTERNALS.md.
/// </summary>
public class JitterInternalsTests
{
    private const BindingFlags Inst = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private const BindingFlags Stat = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    private static object Field(object owner, string name)
    {
        var field = owner.GetType().GetField(name, Inst);
        Assert.True(field is not null, $"{owner.GetType().Name}.{name} is gone");
        var value = field!.GetValue(owner);
        Assert.True(value is not null, $"{owner.GetType().Name}.{name} is null in a new world");
        return value!;
    }

    private static T Field<T>(object owner, string name) where T : class
    {
        var value = Field(owner, name);
        Assert.True(value is T, $"{owner.GetType().Name}.{name} is a {value.GetType()}, the reserve expects a {typeof(T)}");
        return (T)value;
    }

    private static int ListCapacity(object list)
    {
        var capacity = list.GetType().GetProperty("Capacity");
        Assert.True(capacity?.GetValue(list) is int, $"{list.GetType()} has no Capacity");
        return (int)capacity!.GetValue(list)!;
    }

    [Fact]
    [Trait("Category", "Canary")]
    public void The_world_reserve_finds_every_store_with_the_type_it_sizes_and_makes_the_room()
    {
        const int bodies = 64;
        const int contacts = bodies * JitterReserve.ContactsPerBody / 2;
        using var world = new World();
        JitterReserve.ForWorld(world, bodies);

        // The reserve reads each store with a type test and quietly passes over a store of another type, so
        // the room has to be seen made, not only the field found.
        Assert.True(Field<Dictionary<int, int>>(world, "handleToIsland").EnsureCapacity(0) >= bodies);
        Assert.True(ListCapacity(Field<System.Collections.IList>(world, "islandRanges")) >= bodies);
        Assert.True(ListCapacity(Field<System.Collections.IList>(world, "sortedContacts")) >= contacts);
        Assert.True(Field<List<Arbiter>>(world, "dispatchArbiters").Capacity >= contacts);
        Assert.True(Field<List<Arbiter>>(world, "retiredArbiters").Capacity >= contacts);
        Assert.True(Field<Stack<Arbiter>>(world, "arbiterPool").Count >= contacts);
        Assert.True(Field<Stack<Island>>(world, "islandPool").Count >= bodies);
        Assert.True(Field<Stack<(Island, bool)>>(world, "inactivateIslands").EnsureCapacity(0) >= bodies * 2);

        var shards = Field<Array>(Field(world, "arbiters"), "dictionaries");
        Assert.NotEmpty(shards);
        foreach (var shard in shards)
            Assert.True(shard is Dictionary<ArbiterKey, Arbiter> d && d.EnsureCapacity(0) >= contacts / shards.Length,
                $"a contact shard is a {shard?.GetType()} without the room made");

        // The bags have no public size; the reserve calls their EnsureCapacity(int).
        foreach (var bag in new[] { Field(world, "deferredArbiters"), Field(world, "brokenArbiters"), Field(world.DynamicTree, "movedProxies") })
            Assert.True(bag.GetType().GetMethod("EnsureCapacity", Inst, [typeof(int)]) is not null, $"{bag.GetType()} has no EnsureCapacity(int)");
    }

    [Fact]
    [Trait("Category", "Canary")]
    public void The_body_reserve_gives_a_new_body_and_its_island_their_room()
    {
        using var world = new World();
        var body = world.CreateRigidBody();
        JitterReserve.ForBody(body);

        Assert.True(Field<HashSet<Arbiter>>(body, "InternalContacts").EnsureCapacity(0) >= JitterReserve.ContactsPerBody);
        Assert.True(Field<List<RigidBody>>(body, "InternalConnections").Capacity >= JitterReserve.ContactsPerBody);
        Assert.NotNull(body.Island);
        Assert.True(Field<HashSet<RigidBody>>(body.Island, "InternalBodies").EnsureCapacity(0) >= JitterReserve.BodiesPerIsland);
    }

    [Fact]
    [Trait("Category", "Canary")]
    public void The_island_search_keeps_the_per_thread_lists_the_reserve_sizes()
    {
        var helper = Type.GetType("Jitter2.Collision.IslandHelper, Jitter2");
        Assert.True(helper is not null, "Jitter2.Collision.IslandHelper is gone");
        var lists = Array.FindAll(helper!.GetFields(Stat), f => f.FieldType == typeof(Queue<RigidBody>) || f.FieldType == typeof(List<RigidBody>));
        Assert.True(lists.Length > 0, "IslandHelper keeps no Queue<RigidBody> or List<RigidBody> any more");

        const int bodies = 4096;
        using var world = new World();
        JitterReserve.ForWorld(world, bodies);
        foreach (var field in lists)
        {
            int room = field.GetValue(null) switch
            {
                Queue<RigidBody> q => q.EnsureCapacity(0),
                List<RigidBody> l => l.Capacity,
                _ => 0,
            };
            Assert.True(room >= bodies, $"IslandHelper.{field.Name} has room for {room} bodies on this thread");
        }
    }

    /// <summary>
    /// The start-up break-up must be over before the game's world is made, because Jitter numbers the bodies
    /// of every world from one counter: bodies made in the scratch world meanwhile would shift the numbers of
    /// the game's, which key its contacts, and a seeded run would no longer repeat.
    /// </summary>
    [Fact]
    [Trait("Category", "Canary")]
    public void Bodies_of_every_world_are_numbered_from_one_process_wide_counter()
    {
        using var first = new World();
        using var second = new World();
        ulong a = first.CreateRigidBody().RigidBodyId;
        ulong b = second.CreateRigidBody().RigidBodyId;
        ulong c = first.CreateRigidBody().RigidBodyId;
        Assert.True(a < b && b < c, $"ids {a}, {b}, {c}: worlds no longer share one counter, so the warm-up's wait in PhysicsWarmUp.EnsureDone may be dropped");
    }
}
