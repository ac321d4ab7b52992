namespace Spindown.Engine.Rendering;

/// <summary>A mesh bound to a bone: it is drawn at the bone's transform, and its mesh can be swapped (boots).</summary>
public sealed class SkinnedMeshRenderer : Component
{
    public Mesh sharedMesh;
    public Material[] materials = Array.Empty<Material>();
    /// <summary>The bone the mesh follows; its own transform when unset.</summary>
    public Transform rootBone;

    [NotSerialized]
    public Material sharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { if (materials.Length == 0) materials = new[] { value }; else materials[0] = value; }
    }
    [NotSerialized] public Material material { get => sharedMaterial; set => sharedMaterial = value; }
}
