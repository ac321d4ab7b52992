using Spindown.Engine;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Rig;

/// <summary>
/// Keeps this object's boot mesh the same as another renderer's: the cosmetics dress one foot and the other
/// follows.
/// </summary>
public sealed class MeshFollower : Component
{
    public SkinnedMeshRenderer source;
    SkinnedMeshRenderer own;

    public override void Start()
    {
        own = GetComponent<SkinnedMeshRenderer>();
        Follow();
    }

    public override void LateUpdate() => Follow();

    void Follow()
    {
        if (own != null && source != null && own.sharedMesh != source.sharedMesh) own.sharedMesh = source.sharedMesh;
    }
}
