using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Spindown.Engine.Rendering.Mesh;
using ETexture = Spindown.Engine.Rendering.Texture;

namespace Spindown.Desktop.Render;

/// <summary>
/// A mesh on the GPU with the bounding sphere used to skip what the camera cannot see. A drawer may keep it from
/// frame to frame instead of looking it up: <see cref="GpuCache.Fresh"/> says whether it still stands for its mesh.
/// </summary>
public sealed class GpuMesh
{
    public Mesh Mesh;
    public EMesh Source;
    public int Version;
    public Vector3 Center;
    public float Radius;
    public bool Empty;
    public int LastUsed;
    /// <summary>False once the cache has let the copy go (a new version, or unused for a while).</summary>
    public bool Alive = true;
}

/// <summary>
/// Engine meshes and textures uploaded once and again only when their version changes. Entries are keyed by
/// the engine object, so shared meshes are uploaded a single time.
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, (Texture2D tex, int version, int lastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    int frame;
    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    public GpuMesh Get(EMesh mesh)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(meshes, mesh, out bool existed);
        if (!existed || e.Version != mesh.Version)
        {
            if (existed) Release(e);
            e = Upload(mesh);
            e.Source = mesh;
            MeshUploads++;
        }
        e.LastUsed = frame;
        return e;
    }

    /// <summary>True when <paramref name="kept"/> is still the GPU copy of <paramref name="mesh"/> as it is now; then it counts as used this frame.</summary>
    public bool Fresh(GpuMesh kept, EMesh mesh)
    {
        if (kept == null || !kept.Alive || !ReferenceEquals(kept.Source, mesh) || kept.Version != mesh.Version) return false;
        kept.LastUsed = frame;
        return true;
    }

    static void Release(GpuMesh e)
    {
        if (!e.Empty) Raylib.UnloadMesh(e.Mesh);
        e.Alive = false;
    }

    public Texture2D Get(ETexture texture, bool mipmaps)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, texture, out bool existed);
        if (!existed || e.version != texture.Version)
        {
            if (existed && e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
            e = (UploadTexture(texture, mipmaps), texture.Version, frame);
            TextureUploads++;
        }
        e.lastUsed = frame;
        return e.tex;
    }

    static Texture2D UploadTexture(ETexture t, bool mipmaps)
    {
        if (t.Width <= 0 || t.Height <= 0 || t.Pixels == null || t.Pixels.Length < t.Width * t.Height * 4) return default;
        if (mipmaps && HalvesEvenly(t.Width) && HalvesEvenly(t.Height)) return UploadWithMipChain(t);
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps) { Raylib.GenTextureMipmaps(ref tex); Raylib.SetTextureFilter(tex, TextureFilter.Trilinear); }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    static bool HalvesEvenly(int size) => size > 0 && (size & (size - 1)) == 0;

    /// <summary>Levels of a full chain down to one texel: one more than the halvings of the longer side.</summary>
    public static int MipLevels(int width, int height)
    {
        // counted by halving: the processor's bit-scan instruction would leave this without its ahead-of-time code on
        // the machines that have one
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>
    /// A texture whose sides are powers of two goes up with its whole chain of smaller levels made here, so no level
    /// is made by the driver: a software rasteriser compiles a program of its own for that at its first use, which
    /// cost the first frame some 100 ms. Each level is the one above it halved the way that rasteriser halves it (each
    /// pair of texels across averaged with the half rounded up, then each pair of those down), so a picture is the
    /// same texel for texel either way.
    /// </summary>
    static Texture2D UploadWithMipChain(ETexture t)
    {
        int w = t.Width, h = t.Height, levels = MipLevels(w, h);
        nuint total = 0;
        for (int i = 0; i < levels; i++) total += (nuint)(Math.Max(1, w >> i) * Math.Max(1, h >> i) * 4);
        var chain = (byte*)NativeMemory.Alloc(total);
        try
        {
            new ReadOnlySpan<byte>(t.Pixels, 0, w * h * 4).CopyTo(new Span<byte>(chain, w * h * 4));
            BuildMipChain(chain, w, h, levels);
            uint id = Rlgl.LoadTexture(chain, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
            var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (id != 0) Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            return tex;
        }
        finally { NativeMemory.Free(chain); }
    }

    /// <summary>
    /// Fills the levels after the first in <paramref name="chain"/> (RGBA, level after level, each side halved down
    /// to one texel) from the first: each texel the mean of the two-by-two block above it, across first.
    /// </summary>
    public static void BuildMipChain(byte* chain, int width, int height, int levels)
    {
        byte* src = chain;
        int pw = width, ph = height;
        for (int level = 1; level < levels; level++)
        {
            int lw = Math.Max(1, pw / 2), lh = Math.Max(1, ph / 2);
            byte* dst = src + (long)pw * ph * 4;
            for (int y = 0; y < lh; y++)
            {
                byte* row0 = src + (long)Math.Min(2 * y, ph - 1) * pw * 4, row1 = src + (long)Math.Min(2 * y + 1, ph - 1) * pw * 4;
                byte* o = dst + (long)y * lw * 4;
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1) * 4, x1 = Math.Min(2 * x + 1, pw - 1) * 4;
                    for (int c = 0; c < 4; c++)
                    {
                        int top = (row0[x0 + c] + row0[x1 + c] + 1) >> 1, bottom = (row1[x0 + c] + row1[x1 + c] + 1) >> 1;
                        o[x * 4 + c] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            src = dst; pw = lw; ph = lh;
        }
    }

    /// <summary>
    /// Builds the GPU copy. Triangles whose order disagrees with their vertex normals (most of a mesh) are turned
    /// round, so every mesh faces the way its normals say and back faces can be culled.
    /// </summary>
    static GpuMesh Upload(EMesh m)
    {
        var verts = m.Vertices ?? Array.Empty<Vector3>();
        var idx = m.Indices ?? Array.Empty<int>();
        int n = verts.Length;
        int tris = idx.Length / 3;
        var result = new GpuMesh { Version = m.Version };
        if (n == 0 || tris == 0) { result.Empty = true; return result; }
        for (int i = 0; i < tris * 3; i++)
            if ((uint)idx[i] >= (uint)n) { result.Empty = true; return result; }

        var normals = m.Normals != null && m.Normals.Length == n ? m.Normals : SmoothNormals(verts, idx);
        bool flip = DisagreesWithNormals(verts, idx, normals);
        var uvs = m.UVs != null && m.UVs.Length == n ? m.UVs : null;
        var colors = m.Colors != null && m.Colors.Length == n ? m.Colors : null;

        bool indexed = n <= ushort.MaxValue;
        int outCount = indexed ? n : tris * 3;
        var rm = new Mesh(outCount, tris);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords();
        if (colors != null) rm.AllocColors();
        if (indexed) rm.AllocIndices();

        for (int o = 0; o < outCount; o++)
        {
            int s = indexed ? o : idx[FlipIndex(o, flip)];
            var v = verts[s]; var nn = normals[s];
            rm.Vertices[o * 3] = v.X; rm.Vertices[o * 3 + 1] = v.Y; rm.Vertices[o * 3 + 2] = v.Z;
            rm.Normals[o * 3] = nn.X; rm.Normals[o * 3 + 1] = nn.Y; rm.Normals[o * 3 + 2] = nn.Z;
            var uv = uvs != null ? uvs[s] : Vector2.Zero;
            rm.TexCoords[o * 2] = uv.X; rm.TexCoords[o * 2 + 1] = uv.Y;
            if (colors != null)
            {
                var c = colors[s];
                rm.Colors[o * 4] = ToByte(c.r); rm.Colors[o * 4 + 1] = ToByte(c.g); rm.Colors[o * 4 + 2] = ToByte(c.b); rm.Colors[o * 4 + 3] = ToByte(c.a);
            }
        }
        if (indexed)
            for (int i = 0; i < tris * 3; i++) rm.Indices[i] = (ushort)idx[FlipIndex(i, flip)];

        Raylib.UploadMesh(ref rm, false);
        result.Mesh = rm;
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in verts) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        result.Center = (mn + mx) * 0.5f;
        result.Radius = (mx - mn).Length() * 0.5f;
        return result;
    }

    static int FlipIndex(int i, bool flip) => !flip ? i : (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    /// <summary>True when most triangles wind against their normals (their cross product points inwards).</summary>
    public static bool DisagreesWithNormals(Vector3[] verts, int[] idx, Vector3[] normals)
    {
        int agree = 0, disagree = 0;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            float d = Vector3.Dot(fn, normals[a] + normals[b] + normals[c]);
            if (d > 0) agree++; else if (d < 0) disagree++;
        }
        return disagree > agree;
    }

    static Vector3[] SmoothNormals(Vector3[] verts, int[] idx)
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Frames between two sweeps of what was not drawn lately.</summary>
    const int SweepEvery = 300;

    /// <summary>True when the next <see cref="EndFrame"/> lets go of what was not used lately.</summary>
    public bool SweepDue => (frame + 1) % SweepEvery == 0;

    /// <summary>
    /// Called once a frame: every few seconds frees what has not been drawn for a while, so the meshes and
    /// textures of unloaded scenes do not pile up on the GPU.
    /// </summary>
    public void EndFrame(int keepFrames = 600)
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        // a dictionary may lose entries while it is walked: nothing is gathered in a list first
        foreach (var kv in meshes)
            if (frame - kv.Value.LastUsed > keepFrames) { Release(kv.Value); meshes.Remove(kv.Key); }
        foreach (var kv in textures)
            if (frame - kv.Value.lastUsed > keepFrames) { if (kv.Value.tex.Id != 0) Raylib.UnloadTexture(kv.Value.tex); textures.Remove(kv.Key); }
    }

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public void Clear()
    {
        foreach (var e in meshes.Values) Release(e);
        foreach (var e in textures.Values) if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        meshes.Clear(); textures.Clear();
    }

    public void Dispose() => Clear();
}
