using Spindown.Engine;

namespace Spindown.Game.Rig;

/// <summary>A rag-doll transform that copies the local pose of an animated one outright.</summary>
public struct TransformInfos
{
    public Transform RagdollTrans;
    public Transform targetTrans;
}
