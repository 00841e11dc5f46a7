namespace Huehop.Engine.Tests;

/// <summary>The create-or-register pattern of controllers that make themselves on first use.</summary>
[Collection(StoreRuntimeCollection.Name)]
public class RegisteredSingletonTests
{
    private sealed class Service : Behaviour
    {
        public static Service? RegisteredSet;
        public static Service Instance => Registered(ref RegisteredSet, "Service");
        protected internal override void Awake() => RegisterOrDestroy(ref RegisteredSet);
    }

    [Fact]
    public void The_first_use_makes_one_named_object_and_a_second_copy_destroys_itself()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Service.RegisteredSet = null;
        var first = Service.Instance;
        Assert.Equal("Service", first.gameObject.name);
        Assert.Same(first, Service.Instance); // no second object on the next use

        var second = new GameObject(rt, "another").AddComponent<Service>();
        rt.Step(1 / 60f);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.False(first.gameObject.IsDestroyed);
        Assert.Same(first, Service.Instance);
    }

    [Fact]
    public void One_already_in_the_scene_is_the_instance()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Service.RegisteredSet = null;
        var placed = new GameObject(rt, "placed").AddComponent<Service>();
        Service.RegisteredSet = null; // as after a class-wide reset, with the object still in the scene
        Assert.Same(placed, Service.Instance);
        Assert.Single(rt.Scene.FindObjectsOfType<Service>());
    }
}
