/*
 * Covers how a render queue turns the scene's renderers into draw calls for one camera, and the
 * meshes and textures it draws with. Opaque renderers are grouped by mesh and material, while
 * see-through ones are kept apart and sorted by distance. Queue tests fill the scene with Add,
 * call Build and read the queue's batches and counters. The mesh and texture tests at the end use
 * no queue and look at the data directly.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

public class RenderQueueTests : HostTest
{
    readonly Camera _camera;

    /// <summary>
    /// Left unrotated, the camera looks along +z from z = -20, so things near the origin are 20
    /// units ahead and anything below z = -20 is behind it.
    /// </summary>
    public RenderQueueTests()
    {
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -20);
        _camera = o.AddComponent<Camera>();
    }


    /// <summary>
    /// Returns the renderer so that a test can disable it, switch its object off or swap its
    /// material afterwards.
    /// </summary>
    static MeshRenderer Add(Mesh mesh, Material mat, Vector3 at, int layer = 0)
    {
        var o = new SceneObject("r") { Layer = layer };
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = mat; });
    }

    /// <summary>
    /// Instancing is a static setting, so it is written on each call and the default undoes an
    /// earlier false. The queue is new each time; a test of what a queue keeps between builds must
    /// call Build on the same queue itself.
    /// </summary>
    static RenderQueue Build(Camera camera, bool instancing = true)
    {
        var q = new RenderQueue();
        RenderSettings.Instancing = instancing;
        q.Build(camera);
        return q;
    }

    [Fact]
    public void RenderersSharingMeshAndMaterialAreOneBatch()
    {
        var a = new Material(Color.Red);
        var b = new Material(Color.Red); // equal colour, another material: its own batch
        for (int i = 0; i < 10; i++) Add(Mesh.Cube, a, new Vector3(i - 5, 0, 0));
        for (int i = 0; i < 5; i++) Add(Mesh.Cube, b, new Vector3(i - 2, 2, 0));
        for (int i = 0; i < 3; i++) Add(Mesh.Sphere, a, new Vector3(i, -2, 0));

        var q = Build(_camera);
        Assert.Equal(3, q.Batches.Count);
        // Comparing arrays fixes the order of the batches too, which here matches the order in
        // which the pairs were added.
        Assert.Equal(new[] { (Mesh.Cube, a, 10), (Mesh.Cube, b, 5), (Mesh.Sphere, a, 3) },
            q.Batches.Select(x => (x.Mesh, x.Material, x.Count)).ToArray());
        Assert.Equal((18, 3), (q.Visible, q.DrawCalls));
        // Without instancing each visible renderer costs its own call: 10 + 5 + 3 = 18.
        Assert.Equal(18, Build(_camera, instancing: false).DrawCalls);
    }

    /// <summary>
    /// As cubes break loose in play, more renderers take the loose look and looks new to the queue come into view: a
    /// batch that outgrows its first room grows once to every renderer, and new pairs take batches made ahead, so the
    /// builds after that allocate nothing.
    /// </summary>
    [Fact]
    public void LooksNewInViewAndGrowingCrowdsAllocateNothingAfterABatchsOneGrowth()
    {
        var field = new Material(Color.Green);
        var loose = new Material(Color.Red);
        // A 20 × 20 grid with half-unit steps, from -5 to 4.5 both ways and 25 units from the
        // camera, so all 400 are in view.
        var cubes = Enumerable.Range(0, 400).Select(i => Add(Mesh.Cube, field, new Vector3((i % 20 - 10) * 0.5f, (i / 20 - 10) * 0.5f, 5))).ToList();
        for (int i = 0; i < 70; i++) cubes[i].material = loose;
        var q = Build(_camera);
        Assert.Equal(400, q.Visible);
        Assert.Contains(q.Batches, b => b.Material == loose && b.Count == 70);

        for (int i = 70; i < 370; i++) cubes[i].material = loose;
        // The last 30 cubes get a material each, giving 30 pairs this queue has not met. They are
        // made before the mark so that their own memory is not counted.
        for (int i = 370; i < 400; i++) cubes[i].material = new Material(new Color(i / 400f, 0f, 1f));
        long before = ThreadBytes.Mark();
        // The same queue is built again, because a new one would allocate its first room inside
        // the measured span.
        q.Build(_camera);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Contains(q.Batches, b => b.Material == loose && b.Count == 370);
        // One loose batch and 30 single ones; no cube uses the field material any more, so its
        // batch must not be listed.
        Assert.Equal(31, q.Batches.Count);
    }

    [Fact]
    public void AFieldOfThousandsOfCubesIsAHandfulOfDrawCalls()
    {
        var mats = new[] { new Material(Color.Red), new Material(Color.Green), new Material(Color.Blue) };
        // 64 × 64 = 4096 cubes, with neighbours in a row always of different materials, so batches
        // cannot depend on equal ones being added in a run.
        for (int z = 0; z < 64; z++)
            for (int x = 0; x < 64; x++)
                Add(Mesh.Cube, mats[(x + z) % 3], new Vector3(x * 0.2f - 6.4f, z * 0.2f - 6.4f, 5));
        var q = Build(_camera);
        Assert.Equal(4096, q.Visible);
        Assert.Equal(3, q.DrawCalls);
    }

    [Fact]
    public void DisabledInactiveMaskedAndOutOfViewRenderersAreLeftOut()
    {
        var m = new Material(Color.White);
        Add(Mesh.Cube, m, Vector3.Zero);
        Add(Mesh.Cube, m, Vector3.Zero).Enabled = false;
        Add(Mesh.Cube, m, Vector3.Zero).SceneObject.SetActive(false);
        Add(Mesh.Cube, m, Vector3.Zero, layer: 8);
        Add(Mesh.Cube, m, new Vector3(0, 0, -30)); // behind the camera
        Add(Mesh.Cube, m, new Vector3(500, 0, 0)); // far off to the side
        Add(Mesh.Cube, null!, Vector3.Zero);       // nothing to draw with

        _camera.cullingMask = ~(1 << 8);
        var q = Build(_camera);
        // Of the seven added, the disabled one, the inactive one and the one without a material
        // are not even considered. The other four split into one masked, two out of view and one
        // visible.
        Assert.Equal((4, 1, 2, 1), (q.Considered, q.CulledByMask, q.CulledByView, q.Visible));

        // With layer 8 let in again, its cube joins the first one.
        _camera.cullingMask = Layers.Everything;
        Assert.Equal(2, Build(_camera).Visible);
    }

    [Fact]
    public void ChangingARenderersMaterialMovesItToAnotherBatchWhileSharedChangesShowOnAll()
    {
        var shared = new Material(Color.Red);
        var r1 = Add(Mesh.Cube, shared, new Vector3(-1, 0, 0));
        var r2 = Add(Mesh.Cube, shared, new Vector3(1, 0, 0));
        shared.Color = Color.Blue;
        Assert.Equal(Color.Blue, r2.SharedMaterial!.Color);
        Assert.Single(Build(_camera).Batches);

        // The copy is recoloured before it is assigned, so only r1 turns green and the shared
        // material stays blue.
        r1.material = new Material(shared) { Color = Color.Green };
        var q = Build(_camera);
        Assert.Equal(2, q.Batches.Count);
        Assert.Equal(Color.Blue, shared.Color);
    }

    [Fact]
    public void SeeThroughRenderersAreDrawnOneByOneFarthestFirst()
    {
        var glass = new Material(new Color(1, 1, 1, 0.5f));
        // The nearer cube is added first, so the expected order can only come from sorting: it is
        // 15 units from the camera, the other 30.
        var near = Add(Mesh.Cube, glass, new Vector3(0, 0, -5));
        var far = Add(Mesh.Cube, glass, new Vector3(0, 0, 10));
        Add(Mesh.Cube, new Material(Color.White), Vector3.Zero);
        var q = Build(_camera);
        // The two glass cubes share mesh and material yet are not batched: one opaque batch plus
        // two single draws makes three calls.
        Assert.Equal((1, 2, 3), (q.Batches.Count, q.TransparentCount, q.DrawCalls));
        Assert.Same(far, q.Transparent[0].renderer);
        Assert.Same(near, q.Transparent[1].renderer);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Plane)]
    public void PrimitivesFaceOutwardsWithUnitNormalsInsideTheirBounds(PrimitiveShape shape)
    {
        var mesh = Mesh.Get(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tri = mesh.Triangles;
        Assert.True(mesh.TriangleCount > 0);
        for (int i = 0; i < v.Length; i++) Assert.Equal(1f, n[i].Length(), 3);
        for (int t = 0; t < tri.Length; t += 3)
        {
            // front faces wind clockwise seen from outside: the cross product points against the normal
            var cross = Vector3.Cross(v[tri[t + 1]] - v[tri[t]], v[tri[t + 2]] - v[tri[t]]);
            // A triangle with almost no area, its corners nearly coinciding or in line, has no
            // usable direction to test. The limit is on the squared length, so it means a length
            // of 1e-6.
            if (cross.LengthSquared() < 1e-12f) continue;
            // The three corner normals are summed because on curved shapes they differ, and the
            // sum stands for the direction of the whole face.
            Assert.True(Vector3.Dot(cross, n[tri[t]] + n[tri[t + 1]] + n[tri[t + 2]]) < 0, $"{shape}: triangle {t / 3} faces inwards");
        }
        var size = mesh.BoundsMax - mesh.BoundsMin;
        var expected = shape switch
        {
            PrimitiveShape.Capsule => new Vector3(1, 2, 1),
            PrimitiveShape.Plane => new Vector3(1, 0, 1),
            _ => Vector3.One,
        };
        Assert.True(Vector3.Distance(expected, size) < 1e-3f, $"{shape} is {size}");
    }

    [Fact]
    public void CustomMeshesAreCheckedAndRewound()
    {
        var m = new Mesh("tri");
        // counter-clockwise seen from -z (where its normals point): rewound to clockwise
        var tri = new[] { 0, 2, 1 };
        // The cross product of Y and X is -Z, along the normals rather than against them, so
        // SetData has to swap the last two indices.
        m.SetData(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ }, new Vector2[3], tri);
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles.ToArray());
        // Two vertices allow only indices 0 and 1; the message must name the index that is out of
        // range.
        var e = Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[2], new Vector3[2], new Vector2[2], new[] { 0, 1, 2 }));
        Assert.Contains("index 2", e.Message);
    }

    [Fact]
    public void TexturesHoldTheirPictureHeadless()
    {
        var pic = new Picture(2, 2);
        var tex = new Texture(pic);
        // Without a graphics device the request for a GPU texture must return false, while picture
        // and size stay readable.
        Assert.False(tex.TryGetGpuTexture(out _));
        Assert.False(tex.IsUploaded);
        Assert.Same(pic, tex.Picture);
        Assert.Equal((2, 2), (tex.Width, tex.Height));
    }
}
