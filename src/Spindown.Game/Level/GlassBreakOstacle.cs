using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Game.Level;

/// <summary>
/// A pane of glass. The dancer entering its trigger zone releases <see cref="sphere"/>; a glass breaker or the
/// dancer striking it swaps the intact pane (child 0) for its pieces (child 1), which vanish two seconds later.
/// </summary>
public sealed class GlassBreakOstacle : Component, ITriggerEnterHandler, ICollisionEnterHandler
{
    public Rigidbody sphere;

    // the pieces' end, made with the level so that a pane that breaks makes no garbage
    Action hidePieces;

    public override void Awake() => hidePieces = DisableGlassPicese;

    public void OnTriggerEnter(Collider other)
    {
        if (other != null && other.GameObject.Tag == "Player" && sphere != null) sphere.isKinematic = false;
    }

    public void OnCollisionEnter(Collision collision)
    {
        var striker = collision?.gameObject;
        if (striker == null) return;
        if (striker.Tag != "Glass Breaker" && striker.Tag != "Player") return;
        striker.SetActive(false);
        Run.SoundCues.Play(this, Run.SoundCues.Cue.GlassBreak);
        var mesh = GetComponent<MeshCollider>();
        if (mesh != null) mesh.Enabled = false;
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
        if (Transform.ChildCount > 1) Transform.GetChild(1).GameObject.SetActive(true);
        Invoke(hidePieces ??= DisableGlassPicese, 2f);
    }

    /// <summary>Hides the broken pieces.</summary>
    public void DisableGlassPicese()
    {
        if (Transform.ChildCount > 1) Transform.GetChild(1).GameObject.SetActive(false);
    }
}
