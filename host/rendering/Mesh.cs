using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// Triangles with per-vertex normals and texture coordinates, kept in memory (so headless code can read them)
/// and uploaded to the GPU on first draw. The shared primitives are unit sized and centred on the origin:
/// <see cref="Cube"/> 1 × 1 × 1; <see cref="Sphere"/> diameter 1; <see cref="Cylinder"/> and <see cref="Cone"/>
/// diameter 1 and height 1 (the cone's tip up); <see cref="Capsule"/> diameter 1 and height 2;
/// <see cref="Plane"/> 1 × 1 lying in x-z facing up; <see cref="Quad"/> 1 × 1 in x-y facing -z.
/// Front faces wind clockwise seen from outside, as the host's left-handed axes (x right, y up, z forward) want;
/// <see cref="SetData"/> fixes the winding of custom meshes from their normals.
/// </summary>
public sealed class Mesh
{
    static Mesh? _cube, _sphere, _cylinder, _cone, _capsule, _plane, _quad;

    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uvs = Array.Empty<Vector2>();
    int[] _triangles = Array.Empty<int>();

    RlMesh _gpu;
    bool _hasGpu;
    int _generation;
    int _uploadedVersion = -1;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> UVs => _uvs;
    public ReadOnlySpan<int> Triangles => _triangles;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;
    /// <summary>Corners of the axis-aligned box around the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public static Mesh Cube => _cube ??= CreateCube();
    public static Mesh Sphere => _sphere ??= CreateSphere(24, 16);
    public static Mesh Cylinder => _cylinder ??= CreateCylinder(24);
    public static Mesh Cone => _cone ??= CreateCone(24);
    public static Mesh Capsule => _capsule ??= CreateCapsule(24, 8);
    public static Mesh Plane => _plane ??= CreatePlane(1);
    public static Mesh Quad => _quad ??= CreateQuad();

    public static Mesh Get(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube,
        PrimitiveShape.Sphere => Sphere,
        PrimitiveShape.Cylinder => Cylinder,
        PrimitiveShape.Cone => Cone,
        PrimitiveShape.Capsule => Capsule,
        PrimitiveShape.Plane => Plane,
        PrimitiveShape.Quad => Quad,
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>
    /// Replaces the mesh's data. Every triangle is wound so that its front faces the side its vertex normals point to.
    /// At most 65 535 vertices (the GPU copy uses 16-bit indices).
    /// </summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException($"mesh '{Name}': {vertices.Length} vertices need as many normals ({normals.Length}) and texture coordinates ({uvs.Length})");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': {triangles.Length} indices are not whole triangles");
        if (vertices.Length > ushort.MaxValue) throw new ArgumentException($"mesh '{Name}': {vertices.Length} vertices, at most {ushort.MaxValue} are allowed");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{Name}': index {i} is outside its {vertices.Length} vertices");
        _vertices = vertices;
        _normals = normals;
        _uvs = uvs;
        _triangles = triangles;
        FixWinding();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        if (vertices.Length == 0) min = max = Vector3.Zero;
        BoundsMin = min;
        BoundsMax = max;
        Version++;
    }

    // front faces: (b - a) × (c - a) points against the outward normal (clockwise seen from outside, left-handed axes)
    void FixWinding()
    {
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var cross = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            var n = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(cross, n) > 0) { _triangles[t + 1] = c; _triangles[t + 2] = b; }
        }
    }

    Mesh? _depthCopy;
    int _depthCopyVersion = -1;

    /// <summary>
    /// The mesh as the sun's depth pass draws it: the same triangles over one vertex per position (a cube's 24 corners
    /// of faces become its 8 corners), since depth needs neither normals nor texture coordinates; a third of the vertex
    /// work for a cube. Made on first use and after changes.
    /// </summary>
    internal Mesh DepthCopy
    {
        get
        {
            if (_depthCopy != null && _depthCopyVersion == Version) return _depthCopy;
            var index = new Dictionary<Vector3, int>(_vertices.Length);
            var positions = new List<Vector3>(_vertices.Length);
            var remap = new int[_vertices.Length];
            for (int i = 0; i < _vertices.Length; i++)
            {
                if (!index.TryGetValue(_vertices[i], out int at))
                {
                    at = positions.Count;
                    index[_vertices[i]] = at;
                    positions.Add(_vertices[i]);
                }
                remap[i] = at;
            }
            var triangles = new int[_triangles.Length];
            for (int i = 0; i < triangles.Length; i++) triangles[i] = remap[_triangles[i]];
            // no normals: the winding is kept as it is, already right for the source's faces
            _depthCopy ??= new Mesh(Name + " (depth)");
            _depthCopy.SetData(positions.ToArray(), new Vector3[positions.Count], new Vector2[positions.Count], triangles);
            _depthCopyVersion = Version;
            return _depthCopy;
        }
    }

    /// <summary>The GPU copy for drawing, made on first use and after changes; false headless.</summary>
    internal bool TryGetGpuMesh(out RlMesh mesh)
    {
        mesh = default;
        if (!Gpu.Ready || _vertices.Length == 0) return false;
        if (_hasGpu && _generation != Gpu.Generation) _hasGpu = false;
        if (!_hasGpu || _uploadedVersion != Version) Upload();
        mesh = _gpu;
        return _hasGpu;
    }

    unsafe void Upload()
    {
        if (_hasGpu) Raylib_cs.Raylib.UnloadMesh(_gpu);
        var m = new RlMesh(_vertices.Length, _triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var vs = m.VerticesAs<Vector3>();
        var ns = m.NormalsAs<Vector3>();
        var ts = m.TexCoordsAs<Vector2>();
        var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < _vertices.Length; i++)
        {
            vs[i] = _vertices[i];
            ns[i] = _normals[i];
            ts[i] = new Vector2(_uvs[i].X, 1f - _uvs[i].Y); // textures sit top row first on the GPU
        }
        for (int i = 0; i < _triangles.Length; i++) ix[i] = (ushort)_triangles[i];
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        _gpu = m;
        _hasGpu = m.VaoId != 0 || m.VboId != null;
        _generation = Gpu.Generation;
        _uploadedVersion = Version;
    }

    ~Mesh()
    {
        if (_hasGpu) Gpu.ReleaseMesh(_generation, _gpu);
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices)";

    // ---- primitives ----

    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 t) { V.Add(v); N.Add(n); T.Add(t); return V.Count - 1; }
        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }
        public void QuadIdx(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetData(V.ToArray(), N.ToArray(), T.ToArray(), I.ToArray());
            return m;
        }

        /// <summary>A flat quad from a centre, two half-edge vectors and a normal.</summary>
        public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 n)
        {
            int a = Add(centre - u - v, n, new Vector2(0, 0));
            int b = Add(centre + u - v, n, new Vector2(1, 0));
            int c = Add(centre + u + v, n, new Vector2(1, 1));
            int d = Add(centre - u + v, n, new Vector2(0, 1));
            QuadIdx(a, b, c, d);
        }

        /// <summary>A disc of radius r at height y facing up (+1) or down (-1).</summary>
        public void Disc(float y, float r, int slices, float facing)
        {
            var n = new Vector3(0, facing, 0);
            int centre = Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = V.Count;
            for (int i = 0; i <= slices; i++)
            {
                float a = i * MathF.Tau / slices;
                float x = MathF.Cos(a), z = MathF.Sin(a);
                Add(new Vector3(x * r, y, z * r), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
            }
            for (int i = 0; i < slices; i++) Tri(centre, first + i, first + i + 1);
        }
    }

    public static Mesh CreateCube()
    {
        var b = new Builder();
        const float h = 0.5f;
        b.Face(new Vector3(0, 0, -h), new Vector3(h, 0, 0), new Vector3(0, h, 0), -Vector3.UnitZ);
        b.Face(new Vector3(0, 0, h), new Vector3(-h, 0, 0), new Vector3(0, h, 0), Vector3.UnitZ);
        b.Face(new Vector3(-h, 0, 0), new Vector3(0, 0, -h), new Vector3(0, h, 0), -Vector3.UnitX);
        b.Face(new Vector3(h, 0, 0), new Vector3(0, 0, h), new Vector3(0, h, 0), Vector3.UnitX);
        b.Face(new Vector3(0, h, 0), new Vector3(h, 0, 0), new Vector3(0, 0, h), Vector3.UnitY);
        b.Face(new Vector3(0, -h, 0), new Vector3(h, 0, 0), new Vector3(0, 0, -h), -Vector3.UnitY);
        return b.Build("Cube");
    }

    public static Mesh CreatePlane(int subdivisions)
    {
        if (subdivisions < 1) throw new ArgumentOutOfRangeException(nameof(subdivisions), "a plane needs at least one cell");
        var b = new Builder();
        int n = subdivisions;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                b.Add(new Vector3(x / (float)n - 0.5f, 0, z / (float)n - 0.5f), Vector3.UnitY, new Vector2(x / (float)n, z / (float)n));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * (n + 1) + x;
                b.QuadIdx(i, i + 1, i + n + 2, i + n + 1);
            }
        return b.Build("Plane");
    }

    public static Mesh CreateQuad()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ);
        return b.Build("Quad");
    }

    public static Mesh CreateSphere(int slices, int rings)
    {
        if (slices < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(slices), "a sphere needs at least 3 slices and 2 rings");
        var b = new Builder();
        SphereBand(b, slices, rings, 0, rings, 0.5f, 0f, 0f);
        return b.Build("Sphere");
    }

    // rings r0..r1 of a sphere of radius r (ring 0 is the top pole, ring 'rings' the bottom one), upper half moved up
    // by upShift and lower half by downShift (the capsule's caps)
    static void SphereBand(Builder b, int slices, int rings, int r0, int r1, float r, float upShift, float downShift)
    {
        int first = b.V.Count;
        for (int ring = r0; ring <= r1; ring++)
        {
            float phi = MathF.PI * ring / rings; // 0 at the top
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float shift = y >= 0 ? upShift : downShift;
            for (int i = 0; i <= slices; i++)
            {
                float a = i * MathF.Tau / slices;
                var n = new Vector3(MathF.Cos(a) * s, y, MathF.Sin(a) * s);
                b.Add(n * r + new Vector3(0, shift, 0), n, new Vector2(i / (float)slices, 1f - ring / (float)rings));
            }
        }
        int row = slices + 1;
        for (int ring = 0; ring < r1 - r0; ring++)
            for (int i = 0; i < slices; i++)
            {
                int a = first + ring * row + i;
                if (ring + r0 == 0) b.Tri(a, a + row, a + row + 1);
                else if (ring + r0 == rings - 1) b.Tri(a, a + row, a + 1);
                else b.QuadIdx(a, a + row, a + row + 1, a + 1);
            }
    }

    public static Mesh CreateCylinder(int slices)
    {
        if (slices < 3) throw new ArgumentOutOfRangeException(nameof(slices), "a cylinder needs at least 3 slices");
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        int first = b.V.Count;
        for (int i = 0; i <= slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(n * r + new Vector3(0, -h, 0), n, new Vector2(i / (float)slices, 0));
            b.Add(n * r + new Vector3(0, h, 0), n, new Vector2(i / (float)slices, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = first + i * 2;
            b.QuadIdx(a, a + 2, a + 3, a + 1);
        }
        b.Disc(h, r, slices, 1);
        b.Disc(-h, r, slices, -1);
        return b.Build("Cylinder");
    }

    public static Mesh CreateCone(int slices)
    {
        if (slices < 3) throw new ArgumentOutOfRangeException(nameof(slices), "a cone needs at least 3 slices");
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        // side normals lean up by the slope: (cos, r / height, sin) normalised, height 1
        float ny = r / (2 * h);
        for (int i = 0; i < slices; i++)
        {
            float a0 = i * MathF.Tau / slices, a1 = (i + 1) * MathF.Tau / slices, am = (a0 + a1) * 0.5f;
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0), ny, MathF.Sin(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1), ny, MathF.Sin(a1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(am), ny, MathF.Sin(am)));
            int p = b.Add(new Vector3(MathF.Cos(a0) * r, -h, MathF.Sin(a0) * r), n0, new Vector2(i / (float)slices, 0));
            int q = b.Add(new Vector3(MathF.Cos(a1) * r, -h, MathF.Sin(a1) * r), n1, new Vector2((i + 1) / (float)slices, 0));
            int tip = b.Add(new Vector3(0, h, 0), nm, new Vector2((i + 0.5f) / slices, 1));
            b.Tri(p, q, tip);
        }
        b.Disc(-h, r, slices, -1);
        return b.Build("Cone");
    }

    public static Mesh CreateCapsule(int slices, int capRings)
    {
        if (slices < 3 || capRings < 1) throw new ArgumentOutOfRangeException(nameof(slices), "a capsule needs at least 3 slices and 1 ring per cap");
        var b = new Builder();
        // a sphere of radius 0.5 split at its equator, the halves moved 0.5 up and down; the band between is the body
        int rings = capRings * 2;
        SphereBand(b, slices, rings, 0, capRings, 0.5f, 0.5f, 0.5f);
        int first = b.V.Count;
        for (int i = 0; i <= slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(i / (float)slices, 0.75f));
            b.Add(n * 0.5f + new Vector3(0, -0.5f, 0), n, new Vector2(i / (float)slices, 0.25f));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = first + i * 2;
            b.QuadIdx(a, a + 2, a + 3, a + 1);
        }
        SphereBand(b, slices, rings, capRings, rings, 0.5f, -0.5f, -0.5f);
        return b.Build("Capsule");
    }
}

public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Capsule, Plane, Quad }
