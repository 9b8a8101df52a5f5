/*
 * Pins down what Signal promises when its listeners change, above all while it is being raised.
 * Each test subscribes handlers that log or count, raises the signal and compares what was heard
 * with what is still subscribed.
 */
namespace Cellforge.Tests.Game.Creatures;

/// <summary>The notifications cells raise: order, removal while raising, and one-time listeners.</summary>
public sealed class SignalTests
{
    [Fact]
    public void Listeners_hear_in_order_and_leave_like_event_handlers()
    {
        var signal = new Signal<int>();
        var heard = new List<string>();
        Action<int> a = v => heard.Add("a" + v), b = v => heard.Add("b" + v);
        signal += a;
        signal += b;
        signal += a;
        signal.Invoke(1);
        // The list a, b, a becomes a, b, so the second raise still hears a before b.
        signal -= a; // the last subscription goes first
        signal.Invoke(2);
        Assert.Equal(new[] { "a1", "b1", "a1", "a2", "b2" }, heard);
        Assert.Equal(2, signal.count);
    }

    [Fact]
    public void A_one_time_listener_removes_itself_and_hears_one_of_two_raises()
    {
        var signal = new Signal<int>();
        int once = 0, always = 0;
        // Declared before it is assigned so that the lambda can name itself. Its removal in
        // mid-raise must not make the next listener miss its turn, hence two for the other count.
        Action<int>? handler = null;
        handler = _ => { once++; signal -= handler; };
        signal += handler;
        signal += _ => always++;
        signal.Invoke(0);
        signal.Invoke(0);
        Assert.Equal(1, once);
        Assert.Equal(2, always);
        Assert.Equal(1, signal.count);
    }

    [Fact]
    public void A_listener_removed_by_another_while_raising_is_skipped_and_one_added_waits()
    {
        var signal = new Signal<int>();
        var heard = new List<string>();
        Action<int> late = _ => heard.Add("late");
        Action<int> second = _ => heard.Add("second");
        // The second raise adds late once more, but that copy waits too, so late is heard once.
        signal += _ => { heard.Add("first"); signal -= second; signal += late; };
        signal += second;
        signal.Invoke(0);
        Assert.Equal(new[] { "first" }, heard);
        signal.Invoke(0);
        Assert.Equal(new[] { "first", "first", "late" }, heard);
    }

    [Fact]
    public void Subscribing_again_after_warm_up_allocates_nothing()
    {
        var signal = new Signal<int>();
        Action<int> a = _ => { }, b = _ => { };
        signal += a;
        // Warm-up lets the signal's storage reach its working size before measuring; the counter
        // covers this thread only.
        for (int i = 0; i < 4; i++) { signal += b; signal -= b; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { signal += b; signal.Invoke(i); signal -= b; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
