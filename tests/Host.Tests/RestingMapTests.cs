using Jitter2.LinearMath;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

/// <summary>The coarse map of where bodies rest, which lets moves far from any resting body skip the tree search.</summary>
public class RestingMapTests
{
    static JBoundingBox Box(float x0, float z0, float x1, float z1) => new(new JVector(x0, 0, z0), new JVector(x1, 1, z1));

    [Theory]
    // a resting box by the origin and searches around it; cells are 4 units square
    [InlineData(-1f, -1f, 1f, 1f, true)]       // on it
    [InlineData(1.5f, 1.5f, 2f, 2f, true)]     // beside it, in a cell it covers
    [InlineData(-3.9f, -0.5f, -3.8f, 0.5f, true)] // in the negative cell it reaches into
    [InlineData(40f, 40f, 42f, 42f, false)]    // far away
    [InlineData(-42f, -42f, -40f, -40f, false)] // far away on the negative side
    [InlineData(4.1f, -1f, 5f, 1f, false)]     // in the next cell along x
    [InlineData(-500f, -1f, 500f, 1f, true)]   // a search too wide for the cells is always made
    [InlineData(float.NaN, 0f, 1f, 1f, true)]  // and so is one with no sensible box
    public void ASearchIsSkippedOnlyWhereNothingRests(float x0, float z0, float x1, float z1, bool searched)
    {
        var map = new RestingMap();
        map.Add(Box(-0.5f, -0.5f, 0.5f, 0.5f));
        Assert.Equal(searched, map.MayHold(Box(x0, z0, x1, z1)));
    }

    [Fact]
    public void AFieldOfRestingBoxesMakesNoSearchBesideIt()
    {
        // a 128 × 128 field of resting cubes, one box per unit square: no cell beside it may share a counter with it
        var map = new RestingMap();
        for (int x = -64; x < 64; x++)
            for (int z = -64; z < 64; z++)
                map.Add(Box(x - 0.05f, z - 0.05f, x + 1.05f, z + 1.05f));
        int searched = 0;
        for (float x = -100f; x <= 100f; x += 1.3f)
            for (float z = 70f; z <= 260f; z += 1.7f) // the lanes beyond the field's far edge
                if (map.MayHold(Box(x, z, x + 1.8f, z + 1.8f))) searched++;
        Assert.Equal(0, searched);
        Assert.True(map.MayHold(Box(63f, 63f, 64f, 64f)));
    }

    [Fact]
    public void ABodyThatWakesAndRestsElsewhereLeavesNothingBehind()
    {
        var map = new RestingMap();
        var here = Box(10f, 10f, 11f, 11f);
        var there = Box(-30f, 50f, -29f, 51f);
        var wide = Box(-600f, -600f, 600f, 600f); // too wide for the cells: counted apart
        map.Add(here);
        map.Add(wide);
        Assert.True(map.MayHold(Box(100f, 100f, 101f, 101f))); // a wide resting box may be anywhere
        map.Remove(wide);
        Assert.False(map.MayHold(Box(100f, 100f, 101f, 101f)));

        map.Remove(here);
        map.Add(there);
        Assert.False(map.MayHold(here));
        Assert.True(map.MayHold(there));

        // two bodies in one cell: the cell holds until both have left
        map.Add(here);
        map.Add(here);
        map.Remove(here);
        Assert.True(map.MayHold(here));
        map.Remove(here);
        Assert.False(map.MayHold(here));
    }
}
