/*
 * Pins down how a button's click event treats its listeners: they run in the order added, and
 * changes made during a click wait for the next one. Invoking the event, and setting a sole
 * listener that is already set, must allocate nothing. The tests measure this with the current
 * thread's allocation counter, which tests running on other threads do not disturb.
 */
namespace Huehop.Engine.Tests;

public sealed class ButtonClickedEventTests
{
    [Fact]
    public void Listeners_changed_during_a_click_take_effect_from_the_next_click()
    {
        var e = new ButtonClickedEvent();
        var heard = new List<string>();
        bool added = false;
        e.AddListener(() =>
        {
            heard.Add("a");
            // The flag limits this to one addition; otherwise the second click would add another
            // "c" for the third.
            if (!added) { added = true; e.AddListener(() => heard.Add("c")); }
        });
        e.AddListener(() => heard.Add("b"));

        e.Invoke();
        Assert.Equal(["a", "b"], heard);
        heard.Clear();
        e.Invoke();
        Assert.Equal(["a", "b", "c"], heard);

        // Cleared by the first listener: this click still runs them all, the next runs none.
        var cleared = new ButtonClickedEvent();
        int second = 0;
        cleared.AddListener(cleared.RemoveAllListeners);
        cleared.AddListener(() => second++);
        cleared.Invoke();
        cleared.Invoke();
        // One call in total: the first click reached this listener although the list had just been
        // cleared, and the second did not.
        Assert.Equal(1, second);
        Assert.Equal(0, cleared.ListenerCount);
    }

    [Fact]
    public void A_click_allocates_nothing()
    {
        var e = new ButtonClickedEvent();
        int clicks = 0;
        e.AddListener(() => clicks++);
        e.AddListener(() => clicks++);
        // An unmeasured first click takes any one-time cost out of the count below.
        e.Invoke();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) e.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two listeners over 101 clicks, counting the unmeasured one, which proves the measured
        // loop really called them.
        Assert.Equal(202, clicks);
    }

    [Fact]
    public void Setting_the_only_listener_replaces_the_others_and_is_free_when_it_already_is()
    {
        var e = new ButtonClickedEvent();
        var heard = new List<string>();
        // Kept in a variable so that both SetOnlyListener calls below receive the same delegate
        // object.
        Action a = () => heard.Add("a");
        e.AddListener(() => heard.Add("old"));
        e.AddListener(() => heard.Add("older"));
        e.SetOnlyListener(a);
        e.Invoke();
        Assert.Equal(["a"], heard);

        long before = GC.GetAllocatedBytesForCurrentThread();
        e.SetOnlyListener(a);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        e.Invoke();
        Assert.Equal(["a", "a"], heard);
        Assert.Equal(1, e.ListenerCount);

        // The same work in another delegate is another listener: it takes the place of the first.
        e.SetOnlyListener(() => heard.Add("b"));
        e.Invoke();
        Assert.Equal(["a", "a", "b"], heard);
        Assert.Equal(1, e.ListenerCount);
    }
}
