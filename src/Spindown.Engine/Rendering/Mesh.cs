/*
 * Holds a mesh as parallel vertex arrays plus indices read in threes, and derives bounds and
 * smooth normals on request; call those methods again after editing the arrays.
 */
using System.Numerics;

namespace Spindown.Engine.Rendering;

/// <summary>Triangle mesh data. Vertex colours are optional (white when absent).</summary>
public sealed class Mesh
{
    public string Name;
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    public Color[] Colors;
    public int[] Indices = Array.Empty<int>();
    public int Version;

    public Vector3 BoundsMin, BoundsMax;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        BoundsMin = mn; BoundsMax = mx;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // The cross product is left unnormalized: its length is twice the triangle's area, so
            // larger triangles weigh more in a shared vertex's normal.
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        // A vertex in no triangle, or whose face normals cancel out, gets straight up, since
        // normalizing zero would give NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    public override string ToString() => Name;
}
