namespace Spindown.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform with shared materials (one a submesh; the first is the main one).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh mesh;
    public Material[] materials = Array.Empty<Material>();
    public bool castShadows = true;

    /// <summary>The first shared material; setting it replaces the first slot.</summary>
    [NotSerialized]
    public Material sharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { if (materials.Length == 0) materials = new[] { value }; else materials[0] = value; }
    }
    [NotSerialized] public Material material { get => sharedMaterial; set => sharedMaterial = value; }
}
