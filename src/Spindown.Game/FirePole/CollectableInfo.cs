using Spindown.Engine;

namespace Spindown.Game.FirePole;

/// <summary>
/// One collectable on the fire pole: its object (child 0 the look before it is taken, child 1 after), an object
/// shown when it is taken and one hidden then (may be empty).
/// </summary>
public sealed class CollectableInfo
{
    public GameObject collectable;
    public GameObject SkinnedObject;
    public GameObject ObjectToBeDisabled;
}
