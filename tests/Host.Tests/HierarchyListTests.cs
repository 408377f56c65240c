/*
 * Runs the same random edits on a HierarchyList and on a plain List, then compares count, order,
 * lookup and enumeration. A second test covers index checks and changes made during a foreach. The
 * last one looks at the order of root objects in a scene while they are reparented, moved and
 * destroyed. The List serves as the model, so every edit must go to both sides with the same index
 * and the same instance.
 */
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>The ring list behind children and root objects: the same answers as a list, whatever the mix of ends.</summary>
public class HierarchyListTests
{
    /// <summary>
    /// Has no Equals of its own, so searches match by reference; the id only makes failure messages
    /// readable.
    /// </summary>
    sealed class Item(int id)
    {
        public readonly int Id = id;
        public override string ToString() => Id.ToString();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomAddsInsertsAndRemovalsAtAnyPlaceMatchAPlainList(int seed)
    {
        // The fixed seed makes a failing run repeatable.
        var random = new Random(seed);
        var ring = new HierarchyList<Item>();
        var model = new List<Item>();
        int next = 0;
        for (int step = 0; step < 3000; step++)
        {
            // Values 0 to 3 add, 4 and 5 insert, 6 and 7 remove by index, 8 and 9 remove by item.
            // Growth outweighs removal six to four, so about 600 items remain after 3000 steps. An
            // empty model forces an add, which lets the removing branches index without a check.
            int op = random.Next(10);
            if (op < 4 || model.Count == 0)
            {
                var item = new Item(next++);
                ring.Add(item);
                model.Add(item);
            }
            else if (op < 6)
            {
                // inserts near either end and in the middle
                int at = random.Next(3) switch { 0 => 0, 1 => model.Count, _ => random.Next(model.Count + 1) };
                var item = new Item(next++);
                ring.Insert(at, item);
                model.Insert(at, item);
            }
            else if (op < 8)
            {
                // The last valid index here is Count - 1, whereas an insert may also use Count.
                int at = random.Next(3) switch { 0 => 0, 1 => model.Count - 1, _ => random.Next(model.Count) };
                ring.RemoveAt(at);
                model.RemoveAt(at);
            }
            else
            {
                // Each instance is added only once, so the second Remove below must find nothing.
                var item = model[random.Next(model.Count)];
                Assert.Equal(model.IndexOf(item), ring.IndexOf(item));
                Assert.True(ring.Remove(item));
                model.Remove(item);
                Assert.False(ring.Remove(item));
            }
            Assert.Equal(model.Count, ring.Count);
        }
        Assert.Equal(model, ring.ToArray());
        Assert.Equal(model, ring.ToList()); // the enumerator
        for (int i = 0; i < model.Count; i++) Assert.Same(model[i], ring[i]);
        Assert.Equal(-1, ring.IndexOf(new Item(-1)));
    }

    [Fact]
    public void ChangingTheListWhileEnumeratingItIsAnErrorAndIndicesAreChecked()
    {
        var ring = new HierarchyList<Item>();
        Assert.Empty(ring);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[0]);
        ring.Add(new Item(1));
        ring.Add(new Item(2));
        Assert.Throws<InvalidOperationException>(() => { foreach (var _ in ring) ring.Add(new Item(3)); });
        // If the add goes through before the enumerator objects, the list holds three items and 3
        // is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.Insert(5, new Item(4)));
        ring.Clear();
        Assert.Empty(ring);
    }

    [Fact]
    public void RootObjectsKeepTheirOrderAndEachIsListedOnceHoweverOftenItMoves()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var roots = a.Scene!;
        // Includes a, b and c, so skipping before - 3 entries leaves just these three whatever the
        // scene held earlier.
        int before = roots.RootCount;
        for (int i = 0; i < 3; i++)
        {
            // Each round takes b out of the roots and puts it back at the end, giving a, c, b
            // without a duplicate.
            b.Transform.SetParent(a.Transform);
            b.Transform.SetParent(null);
        }
        Assert.Equal(before, roots.RootCount);
        Assert.Equal(new[] { "a", "c", "b" }, roots.RootObjects.Skip(before - 3).Select(o => o.Name));
        // This index is the place of a, so b goes in front of it and a and c move back by one.
        b.Transform.SetSiblingIndex(before - 3);
        Assert.Equal(new[] { "b", "a", "c" }, roots.RootObjects.Skip(before - 3).Select(o => o.Name));
        SceneObject.DestroyImmediate(a);
        Assert.Equal(new[] { "b", "c" }, roots.RootObjects.Skip(before - 3).Select(o => o.Name));
    }
}
