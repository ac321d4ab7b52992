using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Physics;

namespace Spindown.Game.Level;

/// <summary>
/// A pick-up: when the dancer touches it, its visible part (child 0) flies to the clip player's object while the
/// clip plays, and then the whole object is hidden. It reacts once.
/// </summary>
public sealed class Collectable : Component, ITriggerEnterHandler
{
    public AnimationPlayer InandOutanim;

    public override void Start()
    {
        if (InandOutanim != null) InandOutanim.playAutomatically = false;
        // made with the level: a pickup makes no garbage
        hide = Hide;
    }

    Action hide;
    void Hide() => GameObject.SetActive(false);

    public void OnTriggerEnter(Collider other)
    {
        if (other == null || other.GameObject.Tag != "Player") return;
        var own = GetComponent<Collider>();
        // Several rag-doll parts can enter in the same physics step; only the first one counts.
        if (own != null && !own.Enabled) return;
        if (own != null) own.Enabled = false;
        if (Transform.ChildCount > 0 && InandOutanim != null)
        {
            var part = Transform.GetChild(0);
            Runtime.Tweens.Move(part, InandOutanim.Transform.Position, 0.25f)
                .OnComplete(hide ??= Hide);
        }
        else GameObject.SetActive(false);
        InandOutanim?.Play();
    }
}
