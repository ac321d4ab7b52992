using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Desktop.Window;
using EColor = Spindown.Engine.Rendering.Color;
using EMaterial = Spindown.Engine.Rendering.Material;
using EMesh = Spindown.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;

namespace Spindown.Desktop.Render;

/// <summary>
/// Draws the 3D view of a runtime's scene: the sky, every active mesh (opaque ones grouped by material,
/// see-through ones back to front), trail ribbons and particles, lit by one sun and a few coloured spots.
/// Nothing here allocates once the scene's meshes are on the GPU.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    struct DrawItem
    {
        public GpuMesh Gpu;
        public EMesh Mesh;
        public EMaterial Material;
        public Look Look;
        public Matrix4x4 World;
        public long Key;
        public float Depth;
    }

    // cached delegates: sorting a span with them allocates nothing (a comparer object would be wrapped each time)
    readonly Comparison<int> opaqueOrder;
    static readonly Comparison<DrawItem> backToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    readonly WorldShader[] programs = new WorldShader[14];
    WorldShader current;
    int frameNo;
    int pointCount;
    float sunLevel = 1f;
    bool cullMirrored;
    Engine.Physics.PhysicsWorld physics;
    Vector3 frameViewPos, frameSunDir, frameSunColor, frameSky, frameGround;
    readonly GpuCache cache = new();
    readonly SceneIndex index = new();
    readonly List<DrawItem> opaque = new(256), transparent = new(64);
    /// <summary>
    /// The opaque things' keys in the order they were collected, and the order they are drawn in: a frame whose keys
    /// come as last frame's did draws in last frame's order without sorting again.
    /// </summary>
    long[] opaqueKeys = new long[256], sortedKeys = new long[256];
    int[] drawOrder = new int[256];
    int sortedCount = -1;
    int keptBuild = -1;
    readonly List<TrailRenderer> trails = new(32);
    readonly List<ParticleSystem> particles = new(64);
    readonly Texture2D dot;
    readonly Texture2D white;
    readonly Vector4* pointPos, pointColor;
    readonly Vector3* pointDir;
    readonly Vector4* planes;

    public int DrawnMeshes { get; private set; }
    public int CulledMeshes { get; private set; }
    public GpuCache Cache => cache;
    /// <summary>What the scene draws, by kind; the interface's renderer reads its canvases here too.</summary>
    public SceneIndex Index => index;
    public bool ShaderReady => Program(WorldShader.ModeLit).IsValid;

    public SceneRenderer()
    {
        opaqueOrder = (a, b) => opaqueKeys[a].CompareTo(opaqueKeys[b]);
        dot = MakeDot(64);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        pointPos = (Vector4*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(sizeof(Vector4) * WorldShader.MaxPointLights));
        pointColor = (Vector4*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(sizeof(Vector4) * WorldShader.MaxPointLights));
        pointDir = (Vector3*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(sizeof(Vector3) * WorldShader.MaxPointLights));
        planes = (Vector4*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(sizeof(Vector4) * 6));
    }

    /// <summary>A soft round spot for particles: full in the middle, fading at the rim.</summary>
    static Texture2D MakeDot(int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp((1f - d) / 0.25f, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>Draws the 3D view into the letterboxed part of the window; <paramref name="shake"/> in logical pixels.</summary>
    public void Draw(Runtime runtime, in Letterbox box, Vector2 shake, Vector3 cameraShake = default)
    {
        var camera = runtime.MainCamera;
        var bg = camera != null ? camera.backgroundColor : new EColor(0.55f, 0.8f, 1f);
        DrawnMeshes = 0; CulledMeshes = 0;
        frameNo++;
        if (camera == null) { DrawSky(box, bg, 1f); cache.EndFrame(); return; }
        // bodies physics moves are drawn between their last two steps, so they glide at any frame rate
        physics = runtime.Physics;
        physics.PrepareDrawPoses(runtime.FixedStepFraction);
        index.Update(runtime.Scene);
        var camPos = camera.Transform.Position;
        SetLights(camPos, bg);
        // a dimmed sun dims the sky too, so the stage lights of the finale carry the picture
        DrawSky(box, bg, 0.3f + 0.7f * sunLevel);

        int lw = box.LogicalWidth, lh = box.LogicalHeight;
        float aspect = lw / (float)lh;
        var view = ViewProjection.View(camera);
        // a haptic shake moves the camera a little along its own right and up
        if (cameraShake != Vector3.Zero) view *= Matrix4x4.CreateTranslation(-cameraShake.X, -cameraShake.Y, cameraShake.Z);
        var proj = ViewProjection.Projection(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane, shake, new Vector2(lw, lh));
        var viewProj = view * proj;
        ExtractPlanes(viewProj);
        var camRight = camera.Transform.Right;
        var camUp = camera.Transform.Up;

        Collect(camPos);

        Gfx.Flush();
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        float dpiX = fbw / (float)sw, dpiY = fbh / (float)sh;
        Gfx.Viewport((int)(box.X * dpiX), (int)((sh - box.Y - box.Height) * dpiY), (int)(box.Width * dpiX), (int)(box.Height * dpiY));
        Begin3D(view, proj);

        SortOpaque();
        EMaterial current = null;
        for (int i = 0; i < opaque.Count; i++)
        {
            var it = opaque[drawOrder[i]];
            if (!ReferenceEquals(it.Material, current)) { Apply(it.Look); current = it.Material; }
            DrawItemMesh(it);
        }

        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(transparent).Sort(backToFront);
        Gfx.DepthMask(false);
        current = null;
        for (int i = 0; i < transparent.Count; i++)
        {
            var it = transparent[i];
            if (!ReferenceEquals(it.Material, current))
            {
                Apply(it.Look);
                current = it.Material;
                bool additive = it.Look != null && it.Look.Shader == ShaderKind.Additive;
                Gfx.Blend(additive ? BlendMode.Additive : BlendMode.Alpha);
                if (additive || it.Look?.Shader == ShaderKind.Glass) Gfx.BackfaceCulling(false); else Gfx.BackfaceCulling(true);
            }
            DrawItemMesh(it);
        }
        Gfx.BackfaceCulling(false);

        DrawTrails(runtime.Time.Now, camPos);
        DrawParticles(camRight, camUp);

        Gfx.Flush();
        Gfx.Blend(BlendMode.Alpha);
        Gfx.DepthMask(true);
        Gfx.CullFace(1);
        Gfx.BackfaceCulling(true);
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.PopMatrix();
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
        Gfx.DepthTest(false);
        Gfx.Viewport(0, 0, fbw, fbh);
        KeepIndexed();
        cache.EndFrame();
        ForgetOldLooks();
    }

    /// <summary>
    /// Puts the opaque things in drawing order, by program and material: the order of their places in the list, sorted
    /// by key as the list itself would be, kept while the keys come the same way.
    /// </summary>
    void SortOpaque()
    {
        int n = opaque.Count;
        var keys = opaqueKeys.AsSpan(0, n);
        if (n == sortedCount && keys.SequenceEqual(sortedKeys.AsSpan(0, n))) return;
        if (sortedKeys.Length < n) { sortedKeys = new long[opaqueKeys.Length]; drawOrder = new int[opaqueKeys.Length]; }
        keys.CopyTo(sortedKeys);
        sortedCount = n;
        var order = drawOrder.AsSpan(0, n);
        for (int i = 0; i < n; i++) order[i] = i;
        order.Sort(opaqueOrder);
    }

    /// <summary>The camera's matrices, depth on, front faces culled, plain alpha blending.</summary>
    void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.PushMatrix();
        Gfx.SetProjection(ViewProjection.ToRaylib(proj));
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
        Gfx.SetModelView(ViewProjection.ToRaylib(view));
        Gfx.DepthTest(true);
        Gfx.DepthMask(true);
        Gfx.BackfaceCulling(true);
        // The engine's space is left-handed and the view mirrors x, so front faces wind clockwise on screen.
        Gfx.CullFace(0);
        cullMirrored = false;
        Gfx.Blend(BlendMode.Alpha);
    }

    static void DrawSky(in Letterbox box, EColor bg, float level)
    {
        var top = EColor.Lerp(bg, new EColor(bg.r * 0.75f, bg.g * 0.8f, bg.b * 0.95f), 0.6f) * level;
        var bottom = EColor.Lerp(bg, EColor.White, 0.45f) * (level * level);
        Gfx.RectGradientV(box.X, box.Y, box.Width, box.Height, ToRl(top), ToRl(bottom));
    }

    /// <summary>
    /// What the walk keeps of each thing of the index between frames: its kind, object and transform (fixed for as long
    /// as the index stands), the GPU copy and the material's look it was drawn with, side by side in one array so the
    /// walk reads them in order instead of going from each component to its object and on to its transform.
    /// </summary>
    struct Slot
    {
        public Component Component;
        public GameObject Object;
        public Spindown.Engine.Transform Transform;
        public GpuMesh Gpu;
        public Look Look;
        public byte Kind;
    }

    /// <summary>
    /// What drawing needs of a material, read out of its named properties once and again only when it changes: the
    /// program, whether it is see-through, the colours, texture and rim light its program receives.
    /// </summary>
    sealed class Look
    {
        public EMaterial Material;
        public int Version;
        public ShaderKind Shader;
        public Dictionary<string, EColor> Colors;
        public Dictionary<string, Engine.Rendering.Texture> Textures;
        public Dictionary<string, float> Floats;
        public int Mode;
        public bool Transparent;
        public Vector4 Color, Shadow, Rim;
        public Engine.Rendering.Texture Texture;
        /// <summary>The frame that last drew with it.</summary>
        public int LastUsed;

        /// <summary>True while the material is as it was when this was read.</summary>
        public bool Current(EMaterial m) => ReferenceEquals(m, Material) && m.Version == Version && m.shader == Shader
            && ReferenceEquals(m.colors, Colors) && ReferenceEquals(m.textures, Textures) && ReferenceEquals(m.floats, Floats);

        public void Read(EMaterial m)
        {
            Material = m; Version = m.Version; Shader = m.shader; Colors = m.colors; Textures = m.textures; Floats = m.floats;
            Mode = ModeOf(m);
            Transparent = IsTransparent(m);
            var color = EColor.White;
            var shadowColor = new EColor(0.5f, 0.5f, 0.6f);
            if (m.shader == ShaderKind.Toon)
            {
                color = m.GetColor(EMaterial.ToonLit);
                shadowColor = m.HasColor(EMaterial.ToonShadow) ? m.GetColor(EMaterial.ToonShadow) : color * 0.55f;
            }
            else color = m.HasColor(EMaterial.BaseColor) ? m.GetColor(EMaterial.BaseColor) : m.colors.TryGetValue("_Color", out var c) ? c : EColor.White;
            Texture = m.shader == ShaderKind.Outfit ? m.GetTexture(EMaterial.OutfitTexture) ?? m.GetTexture(EMaterial.BaseMap) : m.GetTexture(EMaterial.BaseMap);
            Color = V4(color); Shadow = V4(shadowColor);
            Rim = m.GetFloat(EMaterial.RimLight) is > 0 and var k
                ? new Vector4((m.HasColor(EMaterial.RimColor) ? m.GetColor(EMaterial.RimColor) : EColor.White) is var rc ? new Vector3(rc.r, rc.g, rc.b) : Vector3.One, k)
                : Vector4.Zero;
        }
    }

    /// <summary>The look of every material drawn lately (a thing of the scene keeps its own beside it and looks nothing up).</summary>
    readonly Dictionary<EMaterial, Look> looks = new(ReferenceEqualityComparer.Instance);

    /// <summary>The look of <paramref name="m"/> as it is now (null for no material).</summary>
    Look LookOf(EMaterial m, Look kept)
    {
        if (m == null) return null;
        if (kept != null && kept.Current(m)) { kept.LastUsed = frameNo; return kept; }
        ref var look = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(looks, m, out _);
        look ??= new Look();
        if (!look.Current(m)) look.Read(m);
        look.LastUsed = frameNo;
        return look;
    }

    /// <summary>Every few seconds lets go of the looks of materials not drawn for a while (those of scenes gone).</summary>
    void ForgetOldLooks()
    {
        if (frameNo % 300 != 0) return;
        // a dictionary may lose entries while it is walked
        foreach (var kv in looks) if (frameNo - kv.Value.LastUsed > 600) looks.Remove(kv.Key);
    }

    const byte KindMesh = 1, KindSkinned = 2, KindTrail = 3, KindParticles = 4;
    Slot[] slots = Array.Empty<Slot>(), spare = Array.Empty<Slot>();
    int slotCount;
    Scene slotScene;

    void Collect(Vector3 camPos)
    {
        opaque.Clear(); transparent.Clear(); trails.Clear(); particles.Clear();
        var all = index.Meshes;
        if (keptBuild != index.Builds) Rebuild(all);
        var list = slots.AsSpan(0, all.Count);
        for (int i = 0; i < list.Length; i++)
        {
            ref var s = ref list[i];
            // the object's flag first: its line comes in beside the component's instead of after it
            if (!s.Object.ActiveInHierarchy) continue;
            switch (s.Kind)
            {
                case KindMesh:
                    var mr = Unsafe.As<MeshRenderer>(s.Component);
                    if (mr.mesh != null && mr.IsActiveAndEnabled) Add(ref s, mr.mesh, mr.materials, physics.DrawMatrix(s.Transform), camPos);
                    break;
                case KindSkinned:
                    var sr = Unsafe.As<SkinnedMeshRenderer>(s.Component);
                    if (sr.sharedMesh != null && sr.IsActiveAndEnabled)
                    {
                        var t = sr.rootBone != null && !sr.rootBone.GameObject.IsDestroyed ? sr.rootBone : s.Transform;
                        Add(ref s, sr.sharedMesh, sr.materials, physics.DrawMatrix(t), camPos);
                    }
                    break;
                case KindTrail:
                    var tr = Unsafe.As<TrailRenderer>(s.Component);
                    if (tr.IsActiveAndEnabled && tr.points.Count > 0) trails.Add(tr);
                    break;
                default:
                    var ps = Unsafe.As<ParticleSystem>(s.Component);
                    if (ps.IsActiveAndEnabled && ps.particles.Count > 0 && !ps.Hidden) particles.Add(ps);
                    break;
            }
        }
    }

    /// <summary>
    /// The slots again after the index changed. The index keeps the scene's order, so a thing still in it is found a
    /// few places on in the old slots and keeps its GPU copy and look; only a thing new to the index is prepared.
    /// </summary>
    void Rebuild(List<Component> all)
    {
        keptBuild = index.Builds;
        bool sameScene = ReferenceEquals(slotScene, index.Scene);
        slotScene = index.Scene;
        int oldCount = sameScene ? slotCount : 0;
        if (spare.Length < all.Count) spare = new Slot[Math.Max(all.Count, slots.Length * 2)];
        int j = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            int found = -1;
            for (int k = j; k < oldCount && k < j + 16; k++)
                if (ReferenceEquals(slots[k].Component, c)) { found = k; break; }
            if (found >= 0) { spare[i] = slots[found]; j = found + 1; continue; }
            spare[i] = new Slot
            {
                Component = c, Object = c.GameObject, Transform = c.GameObject.Transform,
                Kind = c switch { MeshRenderer => KindMesh, SkinnedMeshRenderer => KindSkinned, TrailRenderer => KindTrail, _ => KindParticles },
            };
            Prepare(ref spare[i]);
        }
        (slots, spare) = (spare, slots);
        // the old slots hold nothing alive: a scene gone is not kept from the collector by them
        Array.Clear(spare);
        slotCount = all.Count;
        MakeRoom(all.Count);
    }

    /// <summary>
    /// Room in the frame's lists for every thing of the index, given when the index grows: a frame that sees more of
    /// them than any frame before (a long pole in view) grows nothing while it draws.
    /// </summary>
    void MakeRoom(int things)
    {
        if (opaque.Capacity < things) opaque.Capacity = things;
        if (transparent.Capacity < things) transparent.Capacity = things;
        if (opaqueKeys.Length >= things) return;
        int n = Math.Max(things, opaqueKeys.Length * 2);
        Array.Resize(ref opaqueKeys, n);
        sortedKeys = new long[n];
        drawOrder = new int[n];
        // the kept order went with the old arrays
        sortedCount = -1;
    }

    /// <summary>
    /// A thing's GPU copy and its material's look are made when it joins the index, hidden or not, so one that first
    /// comes into view later (the obstacles further down) is drawn without uploading or reading anything then.
    /// </summary>
    void Prepare(ref Slot slot)
    {
        EMesh mesh; EMaterial[] materials;
        switch (slot.Component)
        {
            case MeshRenderer mr: mesh = mr.mesh; materials = mr.materials; break;
            case SkinnedMeshRenderer sr: mesh = sr.sharedMesh; materials = sr.materials; break;
            default: return;
        }
        if (mesh != null) slot.Gpu = cache.Get(mesh);
        if (materials is { Length: > 0 } && materials[0] != null)
        {
            var look = slot.Look = LookOf(materials[0], null);
            if (look.Texture != null) cache.Get(look.Texture, mipmaps: true);
        }
    }

    /// <summary>
    /// Before the cache lets go of what was not drawn lately, the GPU copies and textures of everything still in the
    /// index count as used: a thing out of view for a while is drawn again without being uploaded again.
    /// </summary>
    void KeepIndexed()
    {
        if (!cache.SweepDue) return;
        var list = slots.AsSpan(0, slotCount);
        for (int i = 0; i < list.Length; i++)
        {
            ref var s = ref list[i];
            if (s.Gpu != null) cache.Fresh(s.Gpu, s.Gpu.Source);
            if (s.Look?.Texture is { } tex) cache.Get(tex, mipmaps: true);
            if (s.Look != null) s.Look.LastUsed = frameNo;
        }
    }

    void Add(ref Slot slot, EMesh mesh, EMaterial[] materials, in Matrix4x4 world, Vector3 camPos)
    {
        var gpu = slot.Gpu;
        if (!cache.Fresh(gpu, mesh)) slot.Gpu = gpu = cache.Get(mesh);
        if (gpu.Empty) return;
        var center = Vector3.Transform(gpu.Center, world);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        if (!SphereVisible(center, gpu.Radius * scale)) { CulledMeshes++; return; }
        var mat = materials != null && materials.Length > 0 ? materials[0] : null;
        var look = slot.Look = LookOf(mat, slot.Look);
        var item = new DrawItem { Gpu = gpu, Mesh = mesh, Material = mat, Look = look, World = world, Depth = Vector3.DistanceSquared(center, camPos) };
        if (look != null && look.Transparent) transparent.Add(item);
        else
        {
            // group by program first, then by material, so each is set up once per frame
            long program = (look == null ? WorldShader.ModeLit : look.Mode) * 2 + (pointCount > 0 ? 1 : 0);
            // materials by their hash code: the order of their first showing drew the fire pole 15-20 % slower in software
            item.Key = program << 32 | (uint)(mat == null ? 0 : RuntimeHelpers.GetHashCode(mat));
            if (opaque.Count == opaqueKeys.Length) Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
            opaqueKeys[opaque.Count] = item.Key;
            opaque.Add(item);
        }
    }

    static bool IsTransparent(EMaterial m)
    {
        if (m == null) return false;
        if (m.shader == ShaderKind.Additive || m.shader == ShaderKind.Glass) return true;
        return m.MainColor.a < 0.999f;
    }

    void DrawItemMesh(in DrawItem it)
    {
        var gpu = it.Gpu ?? cache.Get(it.Mesh);
        // a mirrored transform turns the triangles round on screen; cull the other side for it
        var w = it.World;
        float det = w.M11 * (w.M22 * w.M33 - w.M23 * w.M32) - w.M12 * (w.M21 * w.M33 - w.M23 * w.M31) + w.M13 * (w.M21 * w.M32 - w.M22 * w.M31);
        bool mirrored = det < 0;
        if (mirrored != cullMirrored) { Gfx.Flush(); Gfx.CullFace(mirrored ? 1 : 0); cullMirrored = mirrored; }
        Gfx.DrawMesh(gpu.Mesh, current.Material, ViewProjection.ToRaylib(it.World));
        DrawnMeshes++;
    }

    static int ModeOf(EMaterial m) => m == null ? WorldShader.ModeLit : m.shader switch
    {
        ShaderKind.Toon => WorldShader.ModeToon,
        ShaderKind.Unlit => WorldShader.ModeUnlit,
        ShaderKind.Metal => WorldShader.ModeMetal,
        ShaderKind.Outfit => WorldShader.ModeOutfit,
        ShaderKind.Additive => WorldShader.ModeAdditive,
        ShaderKind.Glass => WorldShader.ModeGlass,
        _ => WorldShader.ModeLit,
    };

    /// <summary>
    /// Makes one of the programs not made yet, if any (false once all are): called between frames, so a look first
    /// seen in the middle of a play (the glass, the glow) finds its program compiled and does not stop that frame.
    /// </summary>
    public bool MakeNextProgram()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] != null) continue;
            Program(i / 2, i % 2 == 1);
            return true;
        }
        return false;
    }

    /// <summary>The program for a look, made the first time it is needed.</summary>
    WorldShader Program(int mode, bool points = false)
    {
        int i = mode * 2 + (points ? 1 : 0);
        return programs[i] ??= new WorldShader(mode, points);
    }

    void Apply(Look look)
    {
        var tex = look?.Texture;
        var t2d = tex != null ? cache.Get(tex, mipmaps: true) : white;
        if (t2d.Id == 0) { t2d = white; tex = null; }
        current = Program(look == null ? WorldShader.ModeLit : look.Mode, pointCount > 0);
        if (current.FrameStamp != frameNo)
        {
            current.FrameStamp = frameNo;
            current.SetFrame(frameViewPos, frameSunDir, frameSunColor, frameSky, frameGround, pointCount, pointPos, pointColor, pointDir);
        }
        current.Material.Maps[0].Texture = t2d;
        if (look == null) current.SetMaterial(Vector4.One, new Vector4(0.5f, 0.5f, 0.6f, 1f), false, Vector4.Zero);
        else current.SetMaterial(look.Color, look.Shadow, tex != null, look.Rim);
    }

    void SetLights(Vector3 camPos, EColor bg)
    {
        Light sun = null;
        int points = 0;
        var all = index.Lights;
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (!l.IsActiveAndEnabled) continue;
            if (l.type == LightType.Directional)
            {
                if (sun == null || l.intensity > sun.intensity) sun = l;
            }
            else if (points < WorldShader.MaxPointLights && l.intensity > 0)
            {
                var t = l.Transform;
                pointPos[points] = new Vector4(t.Position, MathF.Max(0.01f, l.range));
                float cos = l.type == LightType.Spot ? MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f) : -2f;
                pointColor[points] = new Vector4(l.color.r * l.intensity, l.color.g * l.intensity, l.color.b * l.intensity, cos);
                pointDir[points] = t.Forward;
                points++;
            }
        }
        Vector3 sunDir, sunColor;
        float level;
        if (sun != null)
        {
            sunDir = Vector3.Normalize(sun.Transform.Forward);
            sunColor = new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity;
            level = Math.Clamp(sun.intensity, 0f, 1f);
        }
        else
        {
            sunDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
            sunColor = new Vector3(1f, 0.97f, 0.92f);
            level = 1f;
        }
        sunLevel = level;
        // the ambient follows the sun, so a dimmed stage lets the disco spots stand out
        float amb = 0.35f + 0.65f * level;
        var sky = Vector3.Lerp(new Vector3(bg.r, bg.g, bg.b), Vector3.One, 0.55f) * amb;
        var ground = Vector3.Lerp(new Vector3(bg.r, bg.g, bg.b), new Vector3(0.9f, 0.75f, 0.7f), 0.5f) * 0.75f * amb;
        pointCount = points;
        frameViewPos = camPos; frameSunDir = sunDir; frameSunColor = sunColor; frameSky = sky; frameGround = ground;
    }

    void DrawTrails(double now, Vector3 camPos)
    {
        if (trails.Count == 0) return;
        Gfx.SetTexture(white.Id);
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            var pts = tr.points;
            var times = tr.pointTimes;
            int n = pts.Count;
            bool head = tr.emitting;
            int count = n + (head ? 1 : 0);
            if (count < 2) continue;
            var tint = tr.material != null ? tr.material.MainColor : EColor.White;
            bool additive = tr.material != null && tr.material.shader == ShaderKind.Additive;
            Gfx.Flush();
            Gfx.Blend(additive ? BlendMode.Additive : BlendMode.Alpha);
            Gfx.CheckLimit(count * 6);
            Gfx.Begin(DrawMode.Triangles);
            float life = MathF.Max(1e-3f, tr.time);
            var headPos = physics.DrawMatrix(tr.Transform).Translation;
            Vector3 prevL = default, prevR = default, prevP = default; EColor prevC = default;
            // k walks from the newest point (the moving head) to the oldest
            for (int k = 0; k < count; k++)
            {
                int i = head ? n - k : n - 1 - k;
                Vector3 p = i == n ? headPos : pts[i];
                float age = i == n ? 0f : (float)(now - times[i]);
                Vector3 dir = k == 0 ? p - PointAt(tr, i - 1, n, headPos) : prevP - p;
                float u = Math.Clamp(age / life, 0f, 1f);
                float width = tr.startWidth + (tr.endWidth - tr.startWidth) * u;
                var side = Vector3.Cross(dir, camPos - p);
                float sl = side.Length();
                side = sl > 1e-6f ? side / sl * (width * 0.5f) : Vector3.Zero;
                var col = (tr.colorGradient?.Evaluate(u) ?? EColor.White) * tint;
                var l = p - side; var r = p + side;
                if (k > 0)
                {
                    Vertex(prevL, prevC); Vertex(l, col); Vertex(r, col);
                    Vertex(prevL, prevC); Vertex(r, col); Vertex(prevR, prevC);
                }
                prevL = l; prevR = r; prevC = col; prevP = p;
            }
            Gfx.End();
        }
        Gfx.Flush();
        Gfx.Blend(BlendMode.Alpha);
    }

    static Vector3 PointAt(TrailRenderer tr, int i, int n, Vector3 head) => i >= n ? head : tr.points[Math.Max(0, i)];

    static void Vertex(Vector3 p, EColor c)
    {
        Gfx.Color4f(c.r, c.g, c.b, c.a);
        Gfx.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawParticles(Vector3 right, Vector3 up)
    {
        if (particles.Count == 0) return;
        Gfx.Flush();
        Gfx.Blend(BlendMode.Alpha);
        Gfx.SetTexture(dot.Id);
        for (int s = 0; s < particles.Count; s++)
        {
            var list = particles[s].particles;
            Gfx.CheckLimit(list.Count * 4);
            Gfx.Begin(DrawMode.Quads);
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                float u = p.lifetime > 0 ? Math.Clamp(p.age / p.lifetime, 0f, 1f) : 1f;
                float fade = 1f - u * u;
                float size = p.size * (u > 0.7f ? 1f - (u - 0.7f) / 0.3f * 0.6f : 1f) * 0.5f;
                var rr = right * size; var uu = up * size;
                var c = p.color;
                Gfx.Color4f(c.r, c.g, c.b, c.a * fade);
                Gfx.Normal3f(0, 0, 1);
                Gfx.TexCoord2f(0, 0); V(p.position - rr + uu);
                Gfx.TexCoord2f(0, 1); V(p.position - rr - uu);
                Gfx.TexCoord2f(1, 1); V(p.position + rr - uu);
                Gfx.TexCoord2f(1, 0); V(p.position + rr + uu);
            }
            Gfx.End();
        }
        Gfx.Flush();
        Gfx.SetTexture(0);
    }

    static void V(Vector3 p) => Gfx.Vertex3f(p.X, p.Y, p.Z);

    void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Norm(c4 + c1); planes[1] = Norm(c4 - c1);
        planes[2] = Norm(c4 + c2); planes[3] = Norm(c4 - c2);
        planes[4] = Norm(c4 + c3); planes[5] = Norm(c4 - c3);
    }

    static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    bool SphereVisible(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    static Vector4 V4(EColor c) => new(c.r, c.g, c.b, c.a);
    internal static RColor ToRl(EColor c) => new((byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255));

    // ------------------------------------------------------------------ portraits

    /// <summary>Side of a rendered portrait, in pixels (a tile shows it at about a third of this).</summary>
    public const int PortraitSize = 256;
    readonly Dictionary<string, RenderTexture2D> portraits = new();

    /// <summary>The picture of <paramref name="portrait"/> if it has been rendered (render textures are stored upside down).</summary>
    public bool TryGetPortrait(Portrait portrait, out Texture2D texture)
    {
        if (portraits.TryGetValue(portrait.Key, out var rt)) { texture = rt.Texture; return true; }
        texture = default;
        return false;
    }

    /// <summary>
    /// Renders a portrait once into a texture of its own, kept for as long as the renderer lives: a key light from
    /// the upper left in front, a soft sky and ground, and nothing behind (the tile shows through).
    /// </summary>
    public void RenderPortrait(Portrait portrait)
    {
        var key = portrait.Key;
        if (portraits.ContainsKey(key)) return;
        // a portrait is drawn once into a texture of its own, not into the frame a recorder is taking down
        var recorder = DrawRecorder.Active;
        DrawRecorder.Active = null;
        try { Render(portrait, key); }
        finally { DrawRecorder.Active = recorder; }
    }

    void Render(Portrait portrait, string key)
    {
        var rt = Raylib.LoadRenderTexture(PortraitSize, PortraitSize);
        portraits[key] = rt;
        if (rt.Id == 0) return;
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);

        Gfx.Flush();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        var eye = portrait.Eye;
        var look = Vector3.Normalize(portrait.Target - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look));
        // the key light comes over the viewer's left shoulder
        frameSunDir = Vector3.Normalize(look * 0.8f - Vector3.UnitY * 0.9f + right * 0.45f);
        frameSunColor = new Vector3(1.05f, 1.0f, 0.95f);
        frameSky = new Vector3(0.75f, 0.78f, 0.9f);
        frameGround = new Vector3(0.55f, 0.45f, 0.5f);
        frameViewPos = eye;
        pointCount = 0;
        frameNo++;

        var view = Matrix4x4.CreateLookAt(eye, portrait.Target, Vector3.UnitY) * Matrix4x4.CreateScale(-1, 1, 1);
        var proj = ViewProjection.Projection(portrait.FieldOfView, 1f, 0.05f, 100f);
        Begin3D(view, proj);
        foreach (var part in portrait.Parts)
        {
            Apply(LookOf(part.Material, null));
            DrawItemMesh(new DrawItem { Mesh = part.Mesh, Material = part.Material, World = part.World });
        }
        Gfx.Flush();
        Gfx.CullFace(1);
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.PopMatrix();
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
        Gfx.DepthTest(false);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        foreach (var rt in portraits.Values) if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        portraits.Clear();
        cache.Dispose();
        foreach (var p in programs) p?.Dispose();
        if (dot.Id != 0) Raylib.UnloadTexture(dot);
        System.Runtime.InteropServices.NativeMemory.Free(pointPos);
        System.Runtime.InteropServices.NativeMemory.Free(pointColor);
        System.Runtime.InteropServices.NativeMemory.Free(pointDir);
        System.Runtime.InteropServices.NativeMemory.Free(planes);
    }
}
