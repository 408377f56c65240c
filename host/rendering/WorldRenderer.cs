/*
 * Each frame starts in DrawFrame, which makes per-window resources if needed, opens the Raylib
 * frame, draws the shadow map, puts the matching lit shaders into two shared materials, and then
 * runs DrawCamera for each camera in sorted order. DrawCamera stores the camera's position and
 * axes in fields that the sprite, band and particle code reads, so those methods only work after
 * it has set them. Solid things go first and fill the depth buffer; see-through meshes and effects
 * follow, tested against it but not writing to it. Raylib batches immediate geometry, so the code
 * flushes before it changes matrices, depth writes or culling. Shaders and materials belong to one
 * window generation and are rebuilt when that changes.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// Draws the world with Raylib: begins the frame, draws the sun's shadow map (<see cref="ShadowMap"/>) at the chosen
/// quality, clears the frame, and for each camera draws the opaque batches (instanced), the see-through renderers far
/// to near, then sprites, lines, trails and particles. The host's axes are
/// left-handed (z forward); the camera's view matrix flips z into the GPU's right-handed space, and meshes wind their
/// front faces for that, so ordinary back-face culling works.
/// </summary>
internal sealed unsafe class WorldRenderer
{
    public static readonly WorldRenderer Instance = new();

    /// <summary>
    /// The window generation the shaders and materials were made in; -1 means there are none to use
    /// or free.
    /// </summary>
    int _generation = -1;
    // the lit shaders of each shadow quality (compiled when first drawn with), and the one in use this frame
    readonly LitShaders[] _lit = new LitShaders[3];
    /// <summary>
    /// A copy of one _lit entry, replaced by UseShaders every frame before any camera draws.
    /// </summary>
    LitShaders _use;
    /// <summary>
    /// Their Maps are unmanaged arrays that Release frees. Bind rewrites the albedo slot for each
    /// batch or renderer, while the metalness slot keeps the shadow map for the whole frame.
    /// </summary>
    RlMaterial _instancedMaterial, _singleMaterial;
    readonly ShadowMap _shadows = new();
    /// <summary>
    /// The quality really in use this frame. It falls to Off when the map could not be drawn, so
    /// code after the shadow pass must read this and not the setting in RenderSystem.
    /// </summary>
    ShadowQuality _drawnShadows;
    readonly List<WorldSprite> _sprites = new();
    /// <summary>
    /// World-space position and axes of the camera being drawn, overwritten by each DrawCamera
    /// call.
    /// </summary>
    Vector3 _camPos, _camRight, _camUp, _camForward;

    /// <summary>
    /// Kept in a field so that sorting does not create a delegate each time. A comparison receives
    /// just the two sprites, so the viewpoint reaches it through _sortFrom, which must be set
    /// before the sort.
    /// </summary>
    static readonly Comparison<WorldSprite> SpriteOrder = CompareSprites;
    static Vector3 _sortFrom;

    /// <summary>
    /// Uniform locations looked up once per shader. A name the shader does not have gives -1, and
    /// OpenGL ignores a value set at -1.
    /// </summary>
    struct ShaderLocations
    {
        public int LightDir, LightColor, Sky, Ground, Lit;
        public int LightViewProjection, NormalOffset, Texel, TexelDepth, Strength;
    }

    /// <summary>
    /// One quality's pair of shaders: Instanced for batches of several meshes, Single for one mesh
    /// at a time. The default value has Made false, which is how Release and EnsureResources mark
    /// an entry as not compiled.
    /// </summary>
    struct LitShaders
    {
        public bool Made;
        public Shader Instanced, Single;
        public ShaderLocations InstancedLocs, SingleLocs;
    }

    /// <summary>The sun's shadow pass.</summary>
    internal ShadowMap Shadows => _shadows;

    /// <summary>
    /// Outlives a window: Texture notices a new generation by itself and uploads the picture again,
    /// so Release leaves this alone.
    /// </summary>
    static Texture? _softDot;

    /// <summary>A round spot that fades to its rim: the default look of particles and of sprites without a texture.</summary>
    internal static Texture SoftDot => _softDot ??= MakeSoftDot();

    static Texture MakeSoftDot()
    {
        const int n = 64;
        var pic = new Picture(n, n) { Name = "SoftDot" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres mapped to -1..1, so the rim of the circle (d = 1) touches the
                // picture's edges and the corners stay clear.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Full strength up to d = 2/3, then a fall to 0 at d = 1. The smoothstep below
                // eases both ends: d = 0.9 gives a = 0.3 and an alpha of 0.09 × 2.4 = 0.216.
                float a = Math.Clamp((1f - d) * 3f, 0f, 1f);
                pic.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return new Texture(pic);
    }

    WorldRenderer() => Gpu.Closing += Release;

    // the window is closing: give back the shaders and the material slots made for it
    void Release()
    {
        // Nothing was made for this window, so there are no handles to give back.
        if (_generation != Gpu.Generation) return;
        for (int q = 0; q < _lit.Length; q++)
        {
            if (!_lit[q].Made) continue;
            Raylib.UnloadShader(_lit[q].Instanced);
            Raylib.UnloadShader(_lit[q].Single);
            _lit[q] = default;
        }
        // Frees just the map arrays. Raylib's UnloadMaterial would also unload the material's
        // shader, already unloaded in the loop above, and the textures in its slots, which are
        // owned elsewhere.
        Raylib.MemFree(_instancedMaterial.Maps);
        Raylib.MemFree(_singleMaterial.Maps);
        _generation = -1;
    }

    void EnsureResources()
    {
        // Does nothing while the window stays the same. In a new one the old shader handles are
        // forgotten, not unloaded, because their ids mean nothing in the new context.
        if (_generation == Gpu.Generation) return;
        Array.Clear(_lit);
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _singleMaterial = Raylib.LoadMaterialDefault();
        _generation = Gpu.Generation;
    }

    /// <summary>The lit shaders for <paramref name="shadows"/>, compiled the first time they are needed in this window.</summary>
    ref LitShaders Lit(ShadowQuality shadows)
    {
        // A reference into the array, so the assignments below fill the stored entry and not a
        // copy of it.
        ref var lit = ref _lit[(int)shadows];
        if (lit.Made) return ref lit;
        lit.Instanced = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex(shadows), Shaders.LitFragment(shadows));
        lit.Instanced.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(lit.Instanced, "mvp");
        // Raylib's instanced draw feeds the per-instance matrices through the model-matrix slot,
        // so here that slot holds a vertex attribute's location instead of a uniform's.
        lit.Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit.Instanced, "instanceTransform");
        lit.Single = Raylib.LoadShaderFromMemory(Shaders.SingleVertex(shadows), Shaders.LitFragment(shadows));
        lit.InstancedLocs = Locations(lit.Instanced);
        lit.SingleLocs = Locations(lit.Single);
        uint fallback = Rlgl.GetShaderIdDefault(); // what Raylib hands back when a shader does not compile
        if (lit.Instanced.Id == fallback || lit.Single.Id == fallback)
            Log.Error($"the world shaders (shadows {shadows.Name()}) failed to compile; the world is drawn unlit");
        // Set even after a failed compile, so the error is logged once per quality and window and
        // not on every frame.
        lit.Made = true;
        return ref lit;
    }

    /// <summary>
    /// The shader is passed by value, but Locs is a pointer, so the slot written here is also
    /// changed in the caller's copy.
    /// </summary>
    static ShaderLocations Locations(Shader s)
    {
        // the depth map rides in the material's second texture slot, which Raylib binds to this sampler
        s.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(s, "shadowMap");
        return new()
        {
            LightDir = Raylib.GetShaderLocation(s, "lightDir"),
            LightColor = Raylib.GetShaderLocation(s, "lightColor"),
            Sky = Raylib.GetShaderLocation(s, "skyColor"),
            Ground = Raylib.GetShaderLocation(s, "groundColor"),
            Lit = Raylib.GetShaderLocation(s, "lit"),
            LightViewProjection = Raylib.GetShaderLocation(s, "lightViewProjection"),
            NormalOffset = Raylib.GetShaderLocation(s, "shadowNormalOffset"),
            Texel = Raylib.GetShaderLocation(s, "shadowTexel"),
            TexelDepth = Raylib.GetShaderLocation(s, "shadowTexelDepth"),
            Strength = Raylib.GetShaderLocation(s, "shadowStrength"),
        };
    }

    /// <summary>
    /// Opens the frame and leaves it open: there is no EndDrawing here, and FrameOpen records that
    /// state, also when the method returns early for lack of cameras.
    /// </summary>
    public void DrawFrame(RenderSystem sys)
    {
        EnsureResources();
        Raylib.BeginDrawing();
        sys.FrameOpen = true;
        var cameras = sys.SortedCameras();
        var main = sys.MainCamera;
        // the sun's depth map first, fitted to the main camera's view; the other cameras use it as it is
        _drawnShadows = sys.Shadows;
        var probe = sys.Host.Probe;
        probe?.Enter(FramePhase.Render, "render: shadow map");
        // Without a main camera there is no view to fit the map to, and a failed Draw leaves no
        // usable map; either way the frame goes on unshadowed. This must be settled before
        // UseShaders, which picks shaders by the final quality.
        if (_drawnShadows != ShadowQuality.Off && (main == null || !_shadows.Draw(sys, main, _drawnShadows))) _drawnShadows = ShadowQuality.Off;
        UseShaders(_drawnShadows);
        FrameViewport.Begin();
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }
        for (int i = 0; i < cameras.Count; i++) DrawCamera(sys, cameras[i], i == 0, cameras[i] == main);
        probe?.Enter(FramePhase.Render, sys);
    }

    void DrawCamera(RenderSystem sys, Camera cam, bool first, bool isMain)
    {
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            var bg = ToRl(cam.backgroundColor);
            if (first) Raylib.ClearBackground(bg);
            else
            {
                // Geometry still batched from the previous camera has to reach the screen before
                // the clear, or it would be drawn afterwards on top of this camera's picture. A
                // later camera without a solid colour clears nothing and draws over what is there.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                Rlgl.ClearScreenBuffers();
            }
        }
        else if (first) Raylib.ClearBackground(new RlColor(0, 0, 0, 255));

        var view = cam.ViewMatrix;
        // Multiplied on the right, the nudge acts after the view, in eye space. It comes before
        // the inversion so that the billboard axes below match the nudged view.
        if (isMain) view *= Haptics.CurrentNudge(sys.Host);
        var proj = cam.ProjectionMatrix;
        Matrix4x4.Invert(view, out var camWorld);
        // camWorld is in GPU eye space (z flipped): forward is -z there
        _camPos = camWorld.Translation;
        // With System.Numerics' row vectors, the rows of the inverse are the eye's axes in the
        // world. For an unrotated camera the view only flips z, so row three is (0, 0, -1) and
        // forward comes out as (0, 0, 1).
        _camRight = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        _camUp = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        _camForward = -Vector3.Normalize(new Vector3(camWorld.M31, camWorld.M32, camWorld.M33));

        // Batched vertices are drawn with the matrices current at the flush, so earlier ones must
        // go out before the new projection and view are set.
        Rlgl.DrawRenderBatchActive();
        MatrixStack.Push3D(proj, view);
        Rlgl.EnableDepthTest();

        // Uniforms belong to a shader program, so the instanced and the single shader each need
        // their own copy of the light values.
        SetLight(sys, _use.Instanced, _use.InstancedLocs);
        SetLight(sys, _use.Single, _use.SingleLocs);

        // The finally block restores the drawing state even when a draw throws, so what is drawn
        // next does not inherit this camera's 3D matrices, blend mode or depth settings.
        try
        {
            var queue = sys.Queue;
            var probe = sys.Host.Probe;
            probe?.Enter(FramePhase.Render, "render: queue");
            queue.Build(cam, sys.Renderers, sys.Instancing);
            probe?.Enter(FramePhase.Render, "render: opaque");
            DrawOpaque(queue, sys.Instancing);
            probe?.Enter(FramePhase.Render, "render: transparent");
            DrawTransparent(queue);
            probe?.Enter(FramePhase.Render, "render: effects");
            DrawEffects(sys, cam);
            probe?.Enter(FramePhase.Render, "render: cameras");
        }
        finally
        {
            // flushes, restores the projection and the 2D model-view, turns depth testing off: the canvases draw next
            Raylib.EndMode3D();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    void SetLight(RenderSystem sys, Shader shader, ShaderLocations locs)
    {
        var sun = sys.Sun;
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : sys.DefaultLightDirection;
        // With no sun in the scene, a fixed warm grey light shines along the system's default
        // direction.
        var col = sun != null ? sun.color * sun.intensity : new Color(0.78f, 0.75f, 0.72f);
        Raylib.SetShaderValue(shader, locs.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.LightColor, new Vector3(col.R, col.G, col.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.Sky, new Vector3(sys.AmbientSky.R, sys.AmbientSky.G, sys.AmbientSky.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.Ground, new Vector3(sys.AmbientGround.R, sys.AmbientGround.G, sys.AmbientGround.B), ShaderUniformDataType.Vec3);
        if (_drawnShadows == ShadowQuality.Off) return;
        // System.Numerics keeps translation in the fourth row and Raylib's layout keeps it in the
        // fourth column, hence the transpose.
        Raylib.SetShaderValueMatrix(shader, locs.LightViewProjection, Matrix4x4.Transpose(_shadows.LightViewProjection));
        // Grows with the texel size and the filter's reach: a TexelSize of 0.05 and a reach of 2
        // give an offset of 0.1.
        Raylib.SetShaderValue(shader, locs.NormalOffset, _shadows.TexelSize * ShadowMap.FilterReach(_drawnShadows), ShaderUniformDataType.Float);
        // The step between neighbouring texels in texture coordinates, 1/2048 for a map 2048 wide.
        // The lower bound of 1 prevents a division by zero.
        Raylib.SetShaderValue(shader, locs.Texel, 1f / Math.Max(_shadows.Size, 1), ShaderUniformDataType.Float);
        // One texel's width as a fraction of the map's depth range: 0.05 over a range of 100 is
        // 0.0005. The floor of 1e-3 keeps a zero range from dividing by zero.
        Raylib.SetShaderValue(shader, locs.TexelDepth, _shadows.TexelSize / MathF.Max(_shadows.DepthRange, 1e-3f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locs.Strength, Math.Clamp(sys.ShadowStrength, 0f, 1f), ShaderUniformDataType.Float);
    }

    // this frame's lit shaders in the two materials, with the depth map in their second slot when there are shadows
    void UseShaders(ShadowQuality shadows)
    {
        _use = Lit(shadows);
        _instancedMaterial.Shader = _use.Instanced;
        _singleMaterial.Shader = _use.Single;
        // Raylib skips a material slot whose texture id is 0, so the default value both turns the
        // map off and removes the one left from an earlier frame.
        var map = shadows == ShadowQuality.Off ? default : _shadows.Texture;
        _instancedMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = map;
        _singleMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = map;
    }

    /// <summary>
    /// Prepares one of the shared materials for the next draw. The shader and locations must be
    /// those of the target, because the lit flag is a uniform that stays in the program until the
    /// next Bind changes it.
    /// </summary>
    void Bind(ref RlMaterial target, Shader shader, in ShaderLocations locs, Material m)
    {
        target.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        Texture2D tex;
        // A missing texture, or one that cannot be uploaded, is replaced by Raylib's 1 × 1 white
        // default, so the mesh shows its plain material colour.
        if (m.Texture == null || !m.Texture.TryGetGpuTexture(out tex))
            tex = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        Raylib.SetShaderValue(shader, locs.Lit, m.Lit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    void DrawOpaque(RenderQueue queue, bool instancing)
    {
        var batches = queue.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!batch.Mesh.TryGetGpuMesh(out var mesh)) continue;
            // A batch of one gains nothing from instancing and takes the single path, as does
            // everything when instancing is off.
            if (instancing && batch.Count > 1)
            {
                Bind(ref _instancedMaterial, _use.Instanced, _use.InstancedLocs, batch.Material);
                // Pins the array while native code reads it and draws it in slices. If the limit
                // were 1000, a batch of 2500 would go out as 1000, 1000 and 500.
                fixed (Matrix4x4* all = batch.Transforms)
                    for (int start = 0; start < batch.Count; start += RenderQueue.MaxInstancesPerCall)
                        Raylib.DrawMeshInstanced(mesh, _instancedMaterial, all + start, Math.Min(RenderQueue.MaxInstancesPerCall, batch.Count - start));
            }
            else
            {
                Bind(ref _singleMaterial, _use.Single, _use.SingleLocs, batch.Material);
                // Batch transforms are passed on as they are, so they must already be in Raylib's
                // layout; DrawTransparent has to transpose the matrix it takes from the object.
                for (int i = 0; i < batch.Count; i++) Raylib.DrawMesh(mesh, _singleMaterial, batch.Transforms[i]);
            }
        }
    }

    void DrawTransparent(RenderQueue queue)
    {
        if (queue.TransparentCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        // See-through surfaces are still hidden by solid ones but write no depth themselves, so
        // one cannot cut out another drawn after it.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < queue.TransparentCount; i++)
        {
            var r = queue.Transparent[i].renderer;
            if (r.mesh == null || r.material == null || !r.mesh.TryGetGpuMesh(out var mesh)) continue;
            Bind(ref _singleMaterial, _use.Single, _use.SingleLocs, r.material);
            Raylib.DrawMesh(mesh, _singleMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // ---- effects: flat geometry through Raylib's immediate batch ----

    void DrawEffects(RenderSystem sys, Camera cam)
    {
        if (sys.Sprites.Length == 0 && sys.Lines.Length == 0 && sys.Trails.Length == 0 && sys.Particles.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Bands and quads may turn either side to the camera, so culling would drop some of them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        DrawSprites(sys, cam);
        foreach (var l in sys.Lines)
            if (cam.Sees(l.SceneObject.Layer)) DrawLine(l);
        foreach (var t in sys.Trails)
            if (cam.Sees(t.SceneObject.Layer)) DrawTrail(t);
        foreach (var p in sys.Particles)
            if (p.ParticleCount > 0 && cam.Sees(p.SceneObject.Layer)) DrawParticles(p);

        // The last batched quads must be drawn under the effects' settings before those are put
        // back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Lower sortingOrder is drawn first, and within one order the farther sprite. With a at
    /// distance 3 and b at 2, 4 compared with 9 is negative, so a is drawn first and b covers it.
    /// </summary>
    static int CompareSprites(WorldSprite a, WorldSprite b)
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        return Vector3.DistanceSquared(b.Transform.Position, _sortFrom).CompareTo(Vector3.DistanceSquared(a.Transform.Position, _sortFrom));
    }

    void DrawSprites(RenderSystem sys, Camera cam)
    {
        var sprites = sys.Sprites;
        if (sprites.Length == 0) return;
        _sprites.Clear();
        // room for every sprite made, as they are made (a level's splats laid out at once grew it in play)
        if (_sprites.Capacity < sys.SpriteCapacity) _sprites.Capacity = sys.SpriteCapacity;
        // Nearly invisible sprites are left out before the sort, so they cost neither sorting nor
        // drawing.
        foreach (var s in sprites)
            if (cam.Sees(s.SceneObject.Layer) && s.color.A > 0.001f) _sprites.Add(s);
        _sortFrom = _camPos;
        _sprites.Sort(SpriteOrder);
        Span<Vector3> c = stackalloc Vector3[4];
        for (int i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            s.GetCorners(c, _camRight, _camUp);
            var tex = s.texture ?? SoftDot;
            Quad(tex, c[0], c[1], c[2], c[3], ToRl(s.color), ToRl(s.color));
        }
    }

    static uint TextureId(Texture tex) => tex.TryGetGpuTexture(out var t) ? t.Id : Rlgl.GetTextureIdDefault();

    // a quad with texture coordinates (0,1) (1,1) (1,0) (0,0) at corners a b c d (a = lower left); colours per end
    static void Quad(Texture tex, Vector3 a, Vector3 b, Vector3 c, Vector3 d, RlColor ab, RlColor cd)
    {
        // Flushes the batch when four more vertices would not fit; this has to happen before Begin
        // so that a quad is not split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(TextureId(tex));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ab.R, ab.G, ab.B, ab.A);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(cd.R, cd.G, cd.B, cd.A);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // a band segment from p0 to p1 facing the camera
    void Band(Vector3 p0, Vector3 p1, float w0, float w1, RlColor c0, RlColor c1)
    {
        // The band's width runs across both the segment and the line to the camera. A segment
        // along x seen from -z gets a side of (0, 1, 0), so a width of 0.2 reaches 0.1 up and
        // down.
        var along = p1 - p0;
        if (along.LengthSquared() < 1e-12f) return;
        var toCam = _camPos - (p0 + p1) * 0.5f;
        var side = Vector3.Cross(along, toCam);
        // A segment pointing straight at the camera has no such side, so the camera's up axis
        // stands in. If that is parallel too, the segment is skipped, since a zero vector cannot
        // be normalised.
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, _camUp);
        if (side.LengthSquared() < 1e-12f) return;
        side = Vector3.Normalize(side);
        var s0 = side * (w0 * 0.5f);
        var s1 = side * (w1 * 0.5f);
        Quad(Texture.White, p0 - s0, p0 + s0, p1 + s1, p1 - s1, c0, c1);
    }

    void DrawLine(LineRenderer l)
    {
        int n = l.PositionCount;
        // A single point makes no segment, and n - 1 would be a zero divisor below.
        if (n < 2) return;
        for (int i = 0; i < n - 1; i++)
        {
            // Width and colour follow the point's index, not the distance along the line: with 5
            // points, segment 1 runs from 0.25 to 0.5 however long it is.
            float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
            Band(l.WorldPoint(i), l.WorldPoint(i + 1),
                l.startWidth + (l.endWidth - l.startWidth) * t0, l.startWidth + (l.endWidth - l.startWidth) * t1,
                ToRl(Color.Lerp(l.startColor, l.endColor, t0)), ToRl(Color.Lerp(l.startColor, l.endColor, t1)));
        }
    }

    void DrawTrail(TrailRenderer t)
    {
        int n = t.PositionCount;
        if (n == 0) return;
        float now = Time.TimeSinceStart;
        // Keeps a zero lifetime from dividing by zero when ages are turned into fractions.
        float life = MathF.Max(t.time, 1e-4f);
        // from the head (the object, age 0) back to the oldest point
        var prev = t.Transform.Position;
        float prevAge = 0f;
        // A trail that has stopped emitting no longer reaches to the object: it starts at its
        // newest stored point, which is then taken off the count so it is not joined to itself.
        // With one point left, nothing is drawn.
        if (!t.emitting) { prev = t.GetPosition(n - 1); prevAge = t.GetAge(n - 1, now); n--; }
        for (int i = n - 1; i >= 0; i--)
        {
            var p = t.GetPosition(i);
            float age = t.GetAge(i, now);
            // Age as a fraction of the lifetime: with a life of 2, ages 0.5 and 1 give 0.25 and
            // 0.5. Points older than the lifetime stay at the end width and colour.
            float u0 = Math.Clamp(prevAge / life, 0f, 1f), u1 = Math.Clamp(age / life, 0f, 1f);
            Band(prev, p,
                t.startWidth + (t.endWidth - t.startWidth) * u0, t.startWidth + (t.endWidth - t.startWidth) * u1,
                ToRl(Color.Lerp(t.startColor, t.endColor, u0)), ToRl(Color.Lerp(t.startColor, t.endColor, u1)));
            prev = p;
            prevAge = age;
        }
    }

    void DrawParticles(ParticleEffect p)
    {
        Rlgl.SetBlendMode(p.blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        // The effect's own texture wins over its look. Streaks use neither, as Band draws with
        // plain white.
        var tex = p.texture ?? (p.look == ParticleLook.SoftDot ? SoftDot : Texture.White);
        var m = p.Transform.LocalToWorld;
        for (int i = 0; i < p.ParticleCount; i++)
        {
            p.GetDrawData(i, in m, out var pos, out var size, out var color, out var rot);
            if (size <= 0 || color.A <= 0.002f) continue;
            var col = ToRl(color);
            if (p.look == ParticleLook.Streak)
            {
                var v = p.WorldVelocity(i, in m);
                float speed = v.Length();
                // The tail lies where the particle was streakLength seconds ago: at speed 10 and
                // 0.05 it trails by 0.5. A particle at rest has no direction, so it gets a tail
                // one size long, down the screen.
                var tail = speed > 1e-4f ? pos - v * p.streakLength : pos - _camUp * size;
                Band(tail, pos, size * 0.3f, size, col, col);
                continue;
            }
            float h = size * 0.5f;
            float rad = rot * Rotations.Deg2Rad;
            // Already scaled by half the size, so r and u are half-edges of the turned quad. For
            // size 2 and 90 degrees, cs is 0 and sn is 1, which makes r the camera's up and u its
            // left.
            float cs = MathF.Cos(rad) * h, sn = MathF.Sin(rad) * h;
            var r = _camRight * cs + _camUp * sn;
            var u = -_camRight * sn + _camUp * cs;
            Quad(tex, pos - r - u, pos + r - u, pos + r + u, pos - r + u, col, col);
        }
        // Draws this effect's quads before the next effect can switch the blend mode.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Components outside 0..1 are cut off, so a colour brighter than 1 draws as 255; 0.5 becomes
    /// 127.5 and rounds to 128.
    /// </summary>
    static RlColor ToRl(Color c)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }
}
