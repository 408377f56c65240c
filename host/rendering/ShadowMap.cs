using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The sun's shadows. Once per drawn frame, before the cameras draw, the casters (opaque lit renderers that cast, the
/// instanced batches drawn as batches) are drawn into a depth texture seen from the sun, along its light, through an
/// orthographic view fitted to what the main camera sees of the play area (<see cref="Fit"/>). The lit shaders then
/// look each point up in that map (<see cref="Shaders.LitFragment"/>). The map's place moves in whole texels and its
/// size in steps, so its texels stay put on the ground while the camera follows the machine: edges do not crawl.
/// </summary>
internal sealed unsafe class ShadowMap
{
    /// <summary>
    /// Filtered lookups per shaded point, each comparing and weighing 2 × 2 texels: none without shadows, one at low,
    /// two half a texel apart across the diagonal at high (a softer edge over 3 × 3 texels). On the software renderer
    /// of a display without a GPU each lookup costs as much as a fifth of the frame: two are what high affords.
    /// </summary>
    public static int Taps(ShadowQuality quality) => quality switch { ShadowQuality.Low => 1, ShadowQuality.High => 2, _ => 0 };

    /// <summary>
    /// How far from the looked-up point the filter reads, in texels (to the far corner of its square): the lit shaders
    /// lift each point off its surface by as much (see <see cref="Shaders.LitFragment"/>).
    /// </summary>
    public static float FilterReach(ShadowQuality quality) => quality == ShadowQuality.High ? 2f : 1.5f;

    /// <summary>Texels along a side of the depth map.</summary>
    public static int MapSize(ShadowQuality quality) => quality == ShadowQuality.High ? 768 : 512;

    /// <summary>The fitted view's width and height grow in steps of this many units (a camera rising a little keeps the texel size).</summary>
    const float SizeStep = 2f;

    /// <summary>Texels of room kept around what the camera sees, for the filter's reach.</summary>
    const int MarginTexels = 3;

    /// <summary>Depth left in front of the nearest caster and behind the farthest, in units.</summary>
    const float DepthMargin = 1f;

    readonly RenderQueue _casters = new();
    int _generation = -1;
    Shader _instancedShader, _singleShader;
    RlMaterial _instancedMaterial, _singleMaterial;
    uint _framebuffer, _depthTexture;
    int _size;
    bool _unsupported;

    public ShadowMap() => Gpu.Closing += Release;

    /// <summary>What the last pass drew: the casters, in batches.</summary>
    public RenderQueue Casters => _casters;

    /// <summary>World to the map's clip space (x and y -1..1 across the map, z -1..1 from the nearest caster to the farthest).</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>A texel's width on the ground, in units.</summary>
    public float TexelSize { get; private set; }

    /// <summary>The map's depth range, in units.</summary>
    public float DepthRange { get; private set; }

    /// <summary>The depth texture, for the lit shaders' material.</summary>
    public Texture2D Texture => new() { Id = _depthTexture, Width = _size, Height = _size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>Texels along a side of the map drawn last.</summary>
    public int Size => _size;

    /// <summary>
    /// Draws the map for <paramref name="camera"/>'s view at <paramref name="quality"/> (not <see cref="ShadowQuality.Off"/>).
    /// False when this display's GL cannot draw into a depth texture: said once in the log, and the world is drawn
    /// without shadows.
    /// </summary>
    public bool Draw(RenderSystem sys, Camera camera, ShadowQuality quality)
    {
        if (!EnsureResources(MapSize(quality))) return false;

        var sun = sys.Sun;
        var direction = sun != null ? Vector3.Normalize(sun.Direction) : sys.DefaultLightDirection;
        var cameraToWorld = CameraToWorld(camera.ViewMatrix);
        var worldToLight = WorldToLight(direction, -new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33));
        var rect = Fit(cameraToWorld, camera.fieldOfView, camera.Aspect, camera.nearClipPlane,
            sys.ShadowFloor, sys.ShadowCeiling, sys.ShadowDistance, worldToLight, _size);
        _casters.BuildCasters(sys.Renderers, camera.cullingMask, worldToLight, rect, sys.Instancing, out float near, out float far);
        near -= DepthMargin;
        far += DepthMargin;

        var view = worldToLight * FlipZ;
        var projection = Orthographic(rect.X, rect.Z, rect.Y, rect.W, near, far);
        LightViewProjection = view * projection;
        TexelSize = MathF.Max(rect.Z - rect.X, rect.W - rect.Y) / _size;
        DepthRange = far - near;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        MatrixStack.Push3D(projection, view);
        try
        {
            DrawCasters(sys.Instancing);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            // the whole window again; the frame's viewport and scissor are set next
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        return true;
    }

    void DrawCasters(bool instancing)
    {
        var batches = _casters.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!batch.Mesh.DepthCopy.TryGetGpuMesh(out var mesh)) continue;
            if (instancing && batch.Count > 1)
            {
                fixed (Matrix4x4* all = batch.Transforms)
                    for (int start = 0; start < batch.Count; start += RenderQueue.MaxInstancesPerCall)
                        Raylib.DrawMeshInstanced(mesh, _instancedMaterial, all + start, Math.Min(RenderQueue.MaxInstancesPerCall, batch.Count - start));
            }
            else
                for (int i = 0; i < batch.Count; i++) Raylib.DrawMesh(mesh, _singleMaterial, batch.Transforms[i]);
        }
    }

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>The camera's world placement from its drawing view (GPU eye space: x right, y up, looking down -z).</summary>
    static Matrix4x4 CameraToWorld(Matrix4x4 view)
    {
        Matrix4x4.Invert(view, out var world);
        return world;
    }

    /// <summary>
    /// World to the sun's space: +z along the light, +y as near the camera's forward as it can be (the view's long side
    /// runs along the map's, which fits it more tightly), no translation.
    /// </summary>
    internal static Matrix4x4 WorldToLight(Vector3 lightDirection, Vector3 cameraForward)
    {
        var up = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        if (up.LengthSquared() < 1e-6f) up = Vector3.UnitZ;
        var rotation = Rotations.LookRotation(lightDirection, up);
        return Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
    }

    /// <summary>
    /// The rectangle of the sun's view (light-space x from X to Z, y from Y to W) that holds what a camera sees of the
    /// play area: the slab of the world between the heights <paramref name="floor"/> and <paramref name="ceiling"/>,
    /// no farther than <paramref name="distance"/> along the view. Each edge ray of the view adds the part of it that
    /// runs inside the slab (a ray that never enters it, its far end brought into the slab). The rectangle's sides are
    /// rounded up in steps, with a margin, and its corner is placed on the texel grid of a map of
    /// <paramref name="mapSize"/> texels.
    /// </summary>
    internal static Vector4 Fit(in Matrix4x4 cameraToWorld, float fieldOfView, float aspect, float near,
        float floor, float ceiling, float distance, in Matrix4x4 worldToLight, int mapSize)
    {
        var position = cameraToWorld.Translation;
        var right = Vector3.Normalize(new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13));
        var up = Vector3.Normalize(new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23));
        var forward = -Vector3.Normalize(new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33));
        float ty = MathF.Tan(fieldOfView * Rotations.Deg2Rad * 0.5f), tx = ty * aspect;
        distance = MathF.Max(distance, near);

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        static void Add(Vector3 world, in Matrix4x4 toLight, ref Vector2 min, ref Vector2 max)
        {
            var p = Vector3.Transform(world, toLight);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        for (int corner = 0; corner < 4; corner++)
        {
            // a ray through the view's corner; a point at view depth s is position + ray * s
            var ray = forward + right * ((corner & 1) == 0 ? -tx : tx) + up * ((corner & 2) == 0 ? -ty : ty);
            float from = near, to = distance;
            if (MathF.Abs(ray.Y) < 1e-6f)
            {
                if (position.Y < floor || position.Y > ceiling) from = float.PositiveInfinity;
            }
            else
            {
                float a = (floor - position.Y) / ray.Y, b = (ceiling - position.Y) / ray.Y;
                from = MathF.Max(from, MathF.Min(a, b));
                to = MathF.Min(to, MathF.Max(a, b));
            }
            if (from <= to)
            {
                Add(position + ray * from, worldToLight, ref min, ref max);
                Add(position + ray * to, worldToLight, ref min, ref max);
            }
            else
            {
                var far = position + ray * distance;
                Add(new Vector3(far.X, Math.Clamp(far.Y, floor, ceiling), far.Z), worldToLight, ref min, ref max);
            }
        }

        var extent = max - min;
        float width = Steps(extent.X, mapSize), height = Steps(extent.Y, mapSize);
        var texel = new Vector2(width, height) / mapSize;
        var centre = (min + max) * 0.5f;
        // the corner on the texel grid: the texels stay where they are on the ground as the view moves
        var corner0 = new Vector2(MathF.Floor((centre.X - width * 0.5f) / texel.X) * texel.X, MathF.Floor((centre.Y - height * 0.5f) / texel.Y) * texel.Y);
        return new Vector4(corner0.X, corner0.Y, corner0.X + width, corner0.Y + height);
    }

    // a side's length with the margin, rounded up to the next step (never zero)
    static float Steps(float length, int mapSize)
    {
        float withMargin = length * (1f + 2f * (MarginTexels + 1) / mapSize);
        return MathF.Max(SizeStep, MathF.Ceiling(withMargin / SizeStep) * SizeStep);
    }

    /// <summary>An orthographic projection onto clip depth -1..1 between the distances near and far along -z (GPU eye space), for row vectors.</summary>
    internal static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    bool EnsureResources(int size)
    {
        if (_generation != Gpu.Generation)
        {
            _generation = Gpu.Generation;
            _framebuffer = _depthTexture = 0;
            _size = 0;
            _unsupported = false;
            _instancedShader = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
            _instancedShader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_instancedShader, "mvp");
            _instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instancedShader, "instanceTransform");
            _singleShader = Raylib.LoadShaderFromMemory(Shaders.DepthSingleVertex, Shaders.DepthFragment);
            _instancedMaterial = Raylib.LoadMaterialDefault();
            _instancedMaterial.Shader = _instancedShader;
            _singleMaterial = Raylib.LoadMaterialDefault();
            _singleMaterial.Shader = _singleShader;
            uint fallback = Rlgl.GetShaderIdDefault();
            if (_instancedShader.Id == fallback || _singleShader.Id == fallback) Unsupported("the shadow shaders failed to compile");
        }
        if (_unsupported) return false;
        if (_size == size) return true;
        FreeTarget();
        _framebuffer = Rlgl.LoadFramebuffer();
        _depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        if (_framebuffer == 0 || _depthTexture == 0)
        {
            Unsupported("the display's GL made no depth texture");
            return false;
        }
        Rlgl.FramebufferAttach(_framebuffer, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Unsupported("the display's GL cannot draw into a depth texture alone");
            return false;
        }
        if (!SystemGl.CompareOnLookup(_depthTexture))
        {
            Unsupported("the system's GL library offers no glTexParameteri");
            return false;
        }
        _size = size;
        return true;
    }

    void Unsupported(string why)
    {
        if (!_unsupported) Log.Warning($"the world is drawn without shadows: {why}");
        _unsupported = true;
        FreeTarget();
    }

    void FreeTarget()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer); // frees its attached depth texture too
        else if (_depthTexture != 0) Rlgl.UnloadTexture(_depthTexture);
        _framebuffer = _depthTexture = 0;
        _size = 0;
    }

    // the window is closing: give back what was made for it
    void Release()
    {
        if (_generation != Gpu.Generation) return;
        FreeTarget();
        Raylib.UnloadShader(_instancedShader);
        Raylib.UnloadShader(_singleShader);
        Raylib.MemFree(_instancedMaterial.Maps);
        Raylib.MemFree(_singleMaterial.Maps);
        _generation = -1;
    }
}
