/*
 * Tests SwapRemoveList, which stores each item's position in the item itself and reaches it
 * through the static Get and Set of an accessor type. The tests use two accessors over two fields
 * of Item, so that one item can be in two lists at once.
 */
using QuarryGuard.Host;

namespace Host.Tests;

public class SwapRemoveListTests
{
    sealed class Item(string name)
    {
        public readonly string Name = name;
        /// <summary>
        /// -1 means not listed; a new item has to start with it, or Add could take it for listed.
        /// </summary>
        public int ListIndex = -1;
        public int OtherIndex = -1;
        public override string ToString() => Name;
    }

    readonly struct Own : IListIndex<Item>
    {
        public static int Get(Item item) => item.ListIndex;
        public static void Set(Item item, int index) => item.ListIndex = index;
    }

    readonly struct Other : IListIndex<Item>
    {
        public static int Get(Item item) => item.OtherIndex;
        public static void Set(Item item, int index) => item.OtherIndex = index;
    }

    static string Names(SwapRemoveList<Item, Own> list) => string.Join(",", Enumerable.Range(0, list.Count).Select(i => list[i].Name));

    [Fact]
    public void ARemovalMovesTheLastItemIntoTheHoleAndEveryItemKnowsWhereItIs()
    {
        var list = new SwapRemoveList<Item, Own>();
        var items = "abcde".Select(c => new Item(c.ToString())).ToArray();
        foreach (var it in items) Assert.True(list.Add(it));
        Assert.False(list.Add(items[2])); // listed already
        Assert.True(list.Remove(items[1]));
        // "e" went from index 4 to 1, so removal does not keep the order.
        Assert.Equal("a,e,c,d", Names(list));
        Assert.True(list.Remove(items[3]));  // the last one: nothing moves
        Assert.Equal("a,e,c", Names(list));
        Assert.False(list.Remove(items[1])); // not listed any more
        Assert.Equal(-1, items[1].ListIndex);
        for (int i = 0; i < list.Count; i++) Assert.Equal(i, list[i].ListIndex);
        Assert.True(list.Contains(items[4]));
        list.Clear();
        // "b" and "d" were reset by their removal, the other three by Clear.
        Assert.All(items, it => Assert.Equal(-1, it.ListIndex));
    }

    [Fact]
    public void AnItemInTwoListsKeepsOneIndexForEach()
    {
        var first = new SwapRemoveList<Item, Own>();
        var second = new SwapRemoveList<Item, Other>();
        var a = new Item("a");
        var b = new Item("b");
        first.Add(a); first.Add(b);
        second.Add(b); second.Add(a);
        first.Remove(a);
        // In the first list "b" moved from 1 to 0; in the second nothing moved, so "a" keeps index
        // 1 there.
        Assert.Equal((0, 0), (b.ListIndex, b.OtherIndex));
        Assert.Equal((-1, 1), (a.ListIndex, a.OtherIndex));
        Assert.Same(a, second[a.OtherIndex]);
    }
}
