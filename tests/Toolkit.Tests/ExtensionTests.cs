/*
 * Checks the toolkit's extension helpers by comparing their results with hand-worked values. The
 * number formatting cases are plain tables of input and expected text and need no running host.
 * The other tests derive from HostTest and use its _host to advance the game clock and to let
 * delayed destruction happen, while scene objects are created directly in the test body. Helpers
 * that draw random values are checked by range, by distribution over many rounds, or by repeating
 * a seed, so no test depends on one particular draw.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;
using QuillonTools.Core.Extensions;

namespace Toolkit.Tests;

public class StringXTests
{
    /// <summary>
    /// Extra digits are cut, not rounded: 12345 is 12.345 thousand and gives 12.34K, and 1005 gives
    /// 1.00, whose trailing zeros are dropped to leave 1K. Below one thousand the decimal point of
    /// the input becomes a comma, while shortened values keep a point. Negative rows mirror the
    /// positive ones, so the sign must be set aside before digits are counted: -999 has three
    /// digits and stays whole.
    /// </summary>
    [Theory]
    [InlineData("999", "999")]
    [InlineData("1000", "1K")]
    [InlineData("1005", "1K")]
    [InlineData("1050", "1.05K")]
    [InlineData("1234", "1.23K")]
    [InlineData("12345", "12.34K")]
    [InlineData("1000000", "1M")]
    [InlineData("123456789", "123.45M")]
    [InlineData("12345678901234567", "12.34Q")]
    [InlineData("10000000000000000", "10Q")]
    [InlineData("12.5", "12,5")]
    [InlineData(".75", "0,75")]
    [InlineData("", "0")]
    [InlineData("-999", "-999")] // the minus sign is not a digit
    [InlineData("-1000", "-1K")]
    [InlineData("-123456", "-123.45K")]
    [InlineData("-12.5", "-12,5")]
    [InlineData("-.75", "-0,75")]
    public void FormatGivesTheCompactText(string number, string expected) => Assert.Equal(expected, StringX.Format(number));

    /// <summary>
    /// The value passes through text before it is shortened. That format writes no leading zero, so
    /// 0.75 arrives as ".75" and the zero in "0,75" has to be put back. Rounding happens only in
    /// that first step; the shortening then cuts, which is why 123456 gives 123.45K and not
    /// 123.46K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(0.75f, "0,75")]
    [InlineData(1999.999f, "2K")] // the invariant "#.##" text rounds to 2000 first
    [InlineData(123456f, "123.45K")]
    [InlineData(-0.75f, "-0,75")]
    [InlineData(-123456f, "-123.45K")]
    public void ToStringFormatedFormatsTheInvariantText(float value, string expected) => Assert.Equal(expected, value.ToStringFormated());

    /// <summary>
    /// The argument counts groups of three digits. After Q the letters start again and one Q is
    /// appended for each full five: 6 is 5 + 1 and gives KQ, 10 is 5 + 5 and gives QQ, 11 is 5 + 5
    /// + 1 and gives KQQ.
    /// </summary>
    [Theory]
    [InlineData(1, "K")]
    [InlineData(2, "M")]
    [InlineData(3, "B")]
    [InlineData(4, "T")]
    [InlineData(5, "Q")]
    [InlineData(6, "KQ")]
    [InlineData(7, "MQ")]
    [InlineData(10, "QQ")]
    [InlineData(11, "KQQ")]
    public void Suffixes(int thousands, string suffix) => Assert.Equal(suffix, StringX.GetSuffix(thousands));

    /// <summary>
    /// Groups are counted from the right, and a separator appears only when a digit stands before
    /// it, so 100 stays whole and 1000 is split. The minus sign does not count as a digit: -123
    /// must not turn into "-,123".
    /// </summary>
    [Theory]
    [InlineData(1234567, ",", "1,234,567")]
    [InlineData(123456, " ", "123 456")]
    [InlineData(1000, ",", "1,000")]
    [InlineData(100, ",", "100")]
    [InlineData(7, ",", "7")]
    [InlineData(123456, ".", "123.456")]
    [InlineData(-1234, ",", "-1,234")]
    [InlineData(-123, ",", "-123")]
    public void SeparateThousandsGroupsByThree(long value, string separator, string expected) =>
        Assert.Equal(expected, StringX.SeparateThousands(value, separator));
}

public class ExtensionTests : HostTest
{
    public ExtensionTests() : base(seed: 5) { }

    [Fact]
    public void AZeroWeightIsNeverPicked()
    {
        // Index 1 holds all the weight. Its neighbours on both sides are zero, so a roll landing
        // exactly on either end of the range would show up as index 0 or 2; the 2000 rounds give
        // such a roll a chance to occur.
        var weights = new float[] { 0, 1, 0 };
        for (int i = 0; i < 2000; i++) Assert.Equal(1, RandomX.PickRandomFromWeightedProbabilityArray(weights));
    }

    [Fact]
    public void WithNoWeightAtAllTheFirstIndexIsPicked()
    {
        // A total weight of zero leaves nothing to choose by, and the picker must still return a
        // valid index. Index 0 is the agreed answer, for a single entry as well.
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(0, RandomX.PickRandomFromWeightedProbabilityArray(new float[] { 0, 0, 0 }));
            Assert.Equal(0, RandomX.PickRandomFromWeightedProbabilityArray(new float[] { 0 }));
        }
        Assert.Equal(2, RandomX.PickRandomFromWeightedProbabilityArray(new float[] { 0, 0, 3 })); // some weight: zeros never win
    }

    [Fact]
    public void WeightedPicksFollowTheWeights()
    {
        var counts = new int[3];
        // GetWeights keeps the order of the entries, so an index picked from the weights also
        // points at the matching entry.
        var weights = RandomX.WeightedValue<string>.GetWeights(new[]
        {
            new RandomX.WeightedValue<string>("rare", 1), new RandomX.WeightedValue<string>("common", 8), new RandomX.WeightedValue<string>("some", 1),
        });
        Assert.Equal(new float[] { 1, 8, 1 }, weights);
        for (int i = 0; i < 5000; i++) counts[RandomX.PickRandomFromWeightedProbabilityArray(weights)]++;
        // The weights add up to 10, so 5000 picks should give index 1 about 4000 times and index 0
        // about 500 times. The margins of 400 and 200 are many standard deviations wide (about 28
        // and 21), so chance alone will practically never fail the test.
        Assert.InRange(counts[1], 3600, 4400);
        Assert.InRange(counts[0], 300, 700);
    }

    [Fact]
    public void RandomNumbersWithAndWithoutDuplicates()
    {
        for (int round = 0; round < 50; round++)
        {
            // The upper bound is exclusive: 5 to 8 yields 5, 6 or 7. That leaves exactly three
            // values for the three distinct draws below, the largest count that can still be
            // filled.
            var plain = RandomX.GetRandomNumbers(5, 8, 3, false);
            Assert.Equal(3, plain.Length);
            Assert.All(plain, v => Assert.InRange(v, 5, 7));
            var distinct = RandomX.GetRandomNumbers(5, 8, 3, true);
            Assert.Equal(3, distinct.Distinct().Count());
            Assert.All(distinct, v => Assert.InRange(v, 0, 7));
        }
        var tooMany = RandomX.GetRandomNumbers(0, 2, 4, true); // two values to draw: the rest stay 0
        // The two values may be drawn in either order, so they are sorted before comparing.
        Assert.Equal(new[] { 0, 1 }, tooMany.Take(2).OrderBy(x => x));
        Assert.Equal(new[] { 0, 0 }, tooMany.Skip(2));
    }

    [Fact]
    public void ListPicksAndShuffles()
    {
        var list = Enumerable.Range(0, 20).ToList();
        Assert.Equal(0, list.FirstItem());
        Assert.Equal(19, list.LastItem());
        Assert.InRange(list.RandomIndex(), 0, 19);
        // The argument is a seed, so equal seeds must choose the same item.
        Assert.Equal(list.RandomItem(42), list.RandomItem(42));

        // Two equal lists shuffled with one seed must end in the same order. The next checks show
        // that the order really changed and that sorting restores the start, so no item was lost
        // or doubled.
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        a.Shuffle(9);
        b.Shuffle(9);
        Assert.Equal(a, b);
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        Assert.Equal(Enumerable.Range(0, 20), a.OrderBy(x => x));

        // consecutive seeds walk one shuffled order: seeds 0..19 give every item once
        Assert.Equal(Enumerable.Range(0, 20), Enumerable.Range(0, 20).Select(s => list.ShuffleRandomItem(s)).OrderBy(x => x));

        // negative seeds: floor of the division, non-negative remainder (seed -4 of five items is item 1 of order -1)
        var five = new List<int> { 10, 11, 12, 13, 14 };
        // The expected order is built by shuffling a copy with seed -1, because floor(-4 / 5) and
        // floor(-5 / 5) are both -1. The remainders 1 and 0 are then the positions to read.
        // Truncating division would put seed -4 in order 0 instead.
        var orderMinusOne = new List<int>(five);
        orderMinusOne.Shuffle(-1);
        Assert.Equal(orderMinusOne[1], five.ShuffleRandomItem(-4));
        Assert.Equal(orderMinusOne[0], five.ShuffleRandomItem(-5));
        // Seeds -5 to -1 share order -1 with remainders 0 to 4, so together they return each item
        // once, just as a block of non-negative seeds does.
        Assert.Equal(five, Enumerable.Range(-5, 5).Select(s => five.ShuffleRandomItem(s)).OrderBy(x => x));
        // int.MinValue has no positive counterpart in an int, so code that negates the seed or
        // takes its absolute value would overflow here.
        Assert.Contains(five.ShuffleRandomItem(int.MinValue), five);

        // The random pickers reject an empty list with an IndexOutOfRangeException, with or
        // without a seed. FirstItem throws ArgumentOutOfRangeException instead, the type List's
        // own indexer uses for a bad index.
        var empty = new List<int>();
        Assert.Equal(ListX.EmptyListMessage, Assert.Throws<IndexOutOfRangeException>(() => empty.RandomItem()).Message);
        Assert.Equal("Can't get a random item from an empty list !", Assert.Throws<IndexOutOfRangeException>(() => empty.ShuffleRandomItem(3)).Message);
        Assert.Throws<IndexOutOfRangeException>(() => empty.RandomIndex(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.FirstItem());

        // Adding skips what is already there and appends the rest in the given order. Removing
        // ignores values that are absent, such as "z".
        var set = new List<string> { "a" };
        set.AddIfNotContains("a");
        set.AddIfNotContains(new[] { "b", "a", "c" });
        Assert.Equal(new[] { "a", "b", "c" }, set);
        set.RemoveIfContains(new[] { "a", "z" });
        set.RemoveIfContains("c");
        Assert.Equal(new[] { "b" }, set);
    }

    [Fact]
    public void MathHelpers()
    {
        // The lower bound belongs to the range: 5 counts as inside 5 to 7.
        Assert.True(5.Inside(5, 7));
        Assert.False(7.5f.Inside(5, 7));
        // The quotient is cut toward zero and the remainder takes the sign of the dividend, as
        // with the C# operators: -7 = 3 × -2 - 1. Callers must therefore expect negative
        // remainders.
        Assert.Equal(-2, MathX.EuclidianDivision(-7, 3, out var r));
        Assert.Equal(-1, r);
        // A zero divisor does not throw: the quotient is 0 and the whole dividend comes back as
        // the remainder.
        Assert.Equal(0, MathX.EuclidianDivision(9, 0, out r));
        Assert.Equal(9, r);
        Assert.Equal(6, MathX.PGCD(48, 18));
        Assert.Equal(1, MathX.PGCD(17, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => MathX.PGCD(0, 5));
        Assert.Equal(15f, MathX.Remap(5, 0, 10, 10, 20));
        // Input beyond the source range is clamped. Without that, 50 on a 0 to 10 scale would map
        // to 60 instead of stopping at 20.
        Assert.Equal(20f, MathX.Remap(50, 0, 10, 10, 20));
    }

    [Fact]
    public void TimersFollowTheGameClock()
    {
        // The start must be read from the game clock, since the helpers compare against it and it
        // moves only as the host runs. After 0.25 s a 0.5 s timer is half done; after 0.55 s it is
        // up.
        float start = Time.TimeSinceStart;
        Assert.False(TimeX.IsTimeUp(start, 0.5f));
        _host.RunSeconds(0.25f);
        Assert.InRange(TimeX.TimeProgression(start, 0.5f), 0.49f, 0.51f);
        _host.RunSeconds(0.3f);
        Assert.True(TimeX.IsTimeUp(start, 0.5f));
        // Progress stops at 1 once the time has passed. A duration of zero counts as finished too,
        // where a plain division would fail to give a usable number.
        Assert.Equal(1f, TimeX.TimeProgression(start, 0.5f));
        Assert.Equal(1f, TimeX.TimeProgression(start, 0f));
    }

    [Fact]
    public void VectorSwaps()
    {
        var v = new Vector3(1, 2, 3);
        // Each call replaces one component in its result and leaves v as it was, which is why the
        // later lines still expect 1, 2 and 3 elsewhere.
        Assert.Equal(new Vector3(9, 2, 3), v.WithX(9));
        Assert.Equal(new Vector3(1, 9, 3), v.WithY(9));
        Assert.Equal(new Vector3(1, 2, 9), v.WithZ(9));
        Assert.Equal(new Vector2(1, 3), v.ToVector2XZ());
        Assert.Equal(new Vector2(2, 3), v.ToVector2YZ());
        var p = new Vector2(4, 5);
        // The two letters name the axes that receive X and Y, in that order, and the third axis
        // becomes 0. For ZX, the 4 goes to Z and the 5 to X, giving (5, 0, 4).
        Assert.Equal(new Vector3(4, 0, 5), p.ToVector3XZ());
        Assert.Equal(new Vector3(5, 0, 4), p.ToVector3ZX());
        Assert.Equal(new Vector3(5, 4, 0), p.ToVector3YX());
        Assert.Equal(new Vector3(0, 5, 4), p.ToVector3ZY());
        // Here a Vector2 serves as a range from X to Y: halfway from 4 to 5 is 4.5.
        Assert.Equal(4.5f, new Vector2(4, 5).Lerp(0.5f));
        Assert.InRange(new Vector2(2, 3).RandomRange(), 2f, 3f);
    }

    [Fact]
    public void RandomDirectionsStayNearTheirAxis()
    {
        var dir = Vector3.UnitZ;
        for (int i = 0; i < 100; i++)
        {
            var tilted = RandomX.RandomVector3(dir, 10f, false);
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(tilted), dir)) * Rotations.Rad2Deg;
            // The tilt is measured from the dot product of unit vectors and converted to degrees.
            // The limit of 25 is deliberately looser than the argument 10, so this checks
            // closeness to the axis and not an exact cone.
            Assert.InRange(angle, 0f, 25f);
            var ray = RandomX.RandomRay(Vector3.One, dir, new Vector2(-5, 5), 3f);
            Assert.Equal(Vector3.One, ray.Origin);
            // For a unit direction, a dot product above 0.9 means less than about 26 degrees away
            // from the axis.
            Assert.True(Vector3.Dot(ray.Direction, dir) > 0.9f);
            var box = RandomX.RandomVector3(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
            // On each axis the range runs from minus the first vector's component to plus the
            // second's: X uses 1 and 4 and lies between -1 and 4.
            Assert.InRange(box.X, -1f, 4f);
            Assert.InRange(box.Z, -3f, 6f);
        }
        var q = RandomX.RandomQuaternion();
        Assert.InRange(q.Length(), 0.999f, 1.001f);
        Assert.True(q.IsEqualTo(q, 0.01f));
        Assert.False(Quaternion.Identity.IsEqualTo(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), 10f)); // about 28.6 degrees
        Assert.True(Quaternion.Identity.IsEqualTo(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), 30f));
    }

    [Fact]
    public void ColoursAndLayerMasks()
    {
        // Each pair of hex digits is one channel: FF is 255, 80 is 128 and 00 is 0, with no
        // leading hash sign.
        var c = "FF8000".HexToColor();
        Assert.Equal(Color.FromBytes(255, 128, 0), c);
        // Bad digits and too few characters fail with different exception types, so a caller that
        // handles bad input has to catch both.
        Assert.Throws<FormatException>(() => "GG0000".HexToColor());
        Assert.Throws<ArgumentOutOfRangeException>(() => "FFF".HexToColor());
        var half = new Color(1, 1, 1, 0.5f);
        // WithColor takes red, green and blue from its argument but keeps the alpha of the colour
        // it is called on. WithAlpha does the opposite.
        Assert.Equal(new Color(0, 0, 1, 0.5f), half.WithColor(Color.Blue));
        Assert.Equal(new Color(1, 0, 0, 0.25f), Color.Red.WithAlpha(0.25f));
        var picture = Color.Green.ToTexture2D(3, 2);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        // Indices start at 0, so (2, 1) is the far corner of a 3 by 2 picture, and the fill must
        // have reached it.
        Assert.Equal(Color.Green, picture.GetPixel(2, 1));

        Assert.True((1 << 3).Contains(3));
        Assert.False((1 << 3).Contains(4));
        Assert.True((1 << 3).Contains(35)); // layer mod 32
    }

    [Fact]
    public void SceneObjectChores()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        new SceneObject("grandchild", a);
        b.AddComponent<Pooled>();
        // Only direct children count: neither root itself nor the grandchild under a may appear.
        Assert.Equal(new[] { a.Transform, b.Transform }, root.Transform.GetOnlyChildren());
        Assert.Single(root.Transform.GetOnlyChildrenOfType<Pooled>());

        root.SetLayer(4, recursively: true);
        Assert.All(root.SelfAndDescendants(), o => Assert.Equal(4, o.Layer));
        // Without the recursive flag only the object itself changes, so the grandchild keeps layer
        // 4 from the call before.
        a.SetLayer(2);
        Assert.Equal(4, a.Transform.GetChild(0).SceneObject.Layer);

        var added = a.GetOrAddComponent<Pooled>();
        Assert.Same(added, a.GetOrAddComponent<Pooled>());

        // By now a carries a Pooled too, added just above. Because the destruction is forced to be
        // immediate, b can be checked before a frame has run.
        root.Transform.SafeDestroyChildrenOfType<Pooled>(forceImmediate: true);
        Assert.True(b.IsDestroyed);
        // SafeDestroy returns null, so a caller can destroy an object and clear its reference in
        // one assignment.
        Assert.False(new SceneObject("gone").SafeDestroy() is not null);
        root.Transform.SafeDestroyChildren();
        _host.RunFrames(1);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void TheClosestActiveComponentIsFound()
    {
        // This has to come first, while no Pooled exists yet: an empty search gives null and does
        // not throw.
        Assert.Null(GameObjectX.FindClosestObjectsOfType<Pooled>(Vector3.Zero));
        var far = new SceneObject("far"); far.Transform.Position = new Vector3(10, 0, 0); far.AddComponent<Pooled>();
        var near = new SceneObject("near"); near.Transform.Position = new Vector3(0, 2, 0); near.AddComponent<Pooled>();
        // The object is switched off after it received its component, so it has a Pooled but is
        // not active and must not be considered.
        var hidden = new SceneObject("hidden"); hidden.AddComponent<Pooled>(); hidden.SetActive(false);
        Assert.Equal("near", GameObjectX.FindClosestObjectsOfType<Pooled>(Vector3.Zero)!.SceneObject.Name);
    }

    [Fact]
    public void ComponentMembersAreCopiedBetweenComponentsOfOneClass()
    {
        var source = new SceneObject("src").AddComponent<Pooled>();
        source.seenPosition = new Vector3(1, 2, 3);
        source.enables = 7;
        // CopyComponent adds a component of the source's class to the new object and copies the
        // member values into it. CopyFieldsOf fills an existing component and gives null when the
        // classes differ, as the last check shows.
        var copy = new SceneObject("dst").CopyComponent(source)!;
        Assert.Equal(new Vector3(1, 2, 3), copy.seenPosition);
        Assert.Equal(7, copy.enables);
        Assert.Null(new SceneObject("other").AddComponent<TestSceneLevel>().CopyFieldsOf(source));
    }

    [Fact]
    public void ACollisionWithoutContactsAveragesToZeroVectors()
    {
        // With a count of zero an average would divide by zero and fill the vectors with NaN, so
        // the helpers must answer with zero vectors.
        var none = new Collision();
        Assert.Equal(0, none.ContactCount);
        Assert.Equal(Vector3.Zero, none.GetAverageCenter());
        Assert.Equal(Vector3.Zero, none.GetAverageNormal());
    }

    [Fact]
    public void RectanglesPickAroundTheirPosition()
    {
        // The position is the centre of the rectangle and not a corner: X spans 10 ± 4 / 2 and Y
        // spans 20 ± 6 / 2.
        var rect = new Rect(10, 20, 4, 6);
        for (int i = 0; i < 50; i++)
        {
            var p = rect.GetRandomPosition();
            Assert.InRange(p.X, 8f, 12f);
            Assert.InRange(p.Y, 17f, 23f);
        }
    }

    [Fact]
    public void CameraLayersAreShownHiddenAndTested()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        // Starting from an empty mask makes every bit that is set traceable to a call. "Water"
        // resolves to layer 4, and the calls that take an int expect a mask of bits, not a layer
        // number.
        cam.cullingMask = 0;
        cam.LayerCullingShow("Water");
        Assert.Equal(1 << 4, cam.cullingMask);
        Assert.True(cam.LayerCullingIncludes("Water"));
        cam.LayerCullingShow(1 << 6 | 1 << 7);
        // Hiding clears only the bits it is given, so layers 4 and 7 stay visible.
        cam.LayerCullingHide(1 << 6);
        Assert.Equal(1 << 4 | 1 << 7, cam.cullingMask);
        cam.LayerCullingHide("Water");
        Assert.False(cam.LayerCullingIncludes(1 << 4));
        Assert.Throws<ArgumentException>(() => cam.LayerCullingShow("No Such Layer"));

        cam.cullingMask = Layers.Everything; // the camera shows layer 31, yet the bit alone reads as a negative number
        Assert.False(cam.LayerCullingIncludes(1 << 31));
        Assert.True(cam.LayerCullingIncludes(1 << 30));
    }

    [Fact]
    public void RectangleEdgesSetTheirOffsets()
    {
        // The RectTransform is created first and handed to the constructor, which makes it the
        // transform of the new object.
        var rt = new RectTransform();
        var obj = new SceneObject("panel", rt);
        // With the anchors stretched over the whole parent, the offsets act as margins from its
        // edges.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.SetLeft(10);
        rt.SetBottom(20);
        rt.SetRight(30);
        rt.SetTop(40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        // offsetMax is measured from the upper right anchor, so insets of 30 and 40 are stored as
        // negative values.
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        Assert.Same(obj, rt.SceneObject);
    }
}
