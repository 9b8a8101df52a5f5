using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Scene;

/// <summary>A parent whose children keep coming and going holds an array the size of its live children, not its history.</summary>
public sealed class ChildListTests
{
    sealed class Item : ISlotted
    {
        public int listSlot { get; set; } = -1;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(300)]
    public void Adding_and_removing_without_reading_keeps_the_array_bounded_and_the_order(int live)
    {
        var list = new OrderedSlotList<Item>();
        var window = new Queue<Item>();
        for (int i = 0; i < live; i++)
        {
            var it = new Item();
            list.Add(it);
            window.Enqueue(it);
        }
        // A pickup leaves the ground as another lands, a hundred thousand times, with nobody reading the list.
        for (int i = 0; i < 100_000; i++)
        {
            list.Remove(window.Dequeue());
            var it = new Item();
            list.Add(it);
            window.Enqueue(it);
        }

        Assert.True(list.capacity <= 4 * Math.Max(live, 4), $"array of {list.capacity} for {live} live items");
        Assert.Equal(live, list.Count);
        int k = 0;
        foreach (var expected in window) Assert.Same(expected, list[k++]);
    }
}
