using System.Numerics;

namespace Spindown.Engine.Rendering;

/// <summary>
/// Sits on the camera and gives it the pose of the live camera rig: the active rig with the highest priority
/// (the most recently activated one on a tie). A change of rig blends over <see cref="blendTime"/> seconds, or
/// cuts at once to a rig that asks for it. With
/// reduced motion the blends take longer and the follow is steadier (<see cref="ReducedMotionSoftening"/>).
/// </summary>
public sealed class CameraBrain : Component
{
    public float blendTime = 0.8f;
    /// <summary>How much longer blends and follow smoothing take for a player who asked for less motion.</summary>
    public const float ReducedMotionSoftening = 1.6f;

    readonly List<CameraRig> rigs = new();
    int scannedAtRigs = -1;
    Scene scannedScene;
    CameraRig live;
    float blend = 1f;
    Vector3 blendFromPos;
    Quaternion blendFromRot = Quaternion.Identity;
    float blendFromFov;
    Vector3 smoothedPos;
    bool hasSmoothed;

    [NotSerialized] public CameraRig LiveRig => live;

    public override void Start() => Snap();

    /// <summary>Puts the camera at the live rig's wanted pose at once (scene start, tests).</summary>
    public void Snap()
    {
        live = PickRig();
        if (live == null) return;
        var (p, r) = Wanted(live);
        smoothedPos = p; hasSmoothed = true;
        Apply(p, r, live.fieldOfView);
        blend = 1f;
    }

    public override void LateUpdate()
    {
        var rig = PickRig();
        if (rig == null) return;
        var cam = GetComponent<Camera>();
        if (rig != live)
        {
            if (live != null)
            {
                blendFromPos = Transform.Position;
                blendFromRot = Transform.Rotation;
                blendFromFov = cam?.fieldOfView ?? rig.fieldOfView;
                blend = blendTime <= 0 || rig.cut ? 1f : 0f;
            }
            live = rig;
            hasSmoothed = false;
        }
        var (pos, rot) = Wanted(rig);
        float dt = Time.DeltaTime;
        float soften = Services.Options.ReduceMotion ? ReducedMotionSoftening : 1f;
        float blendFor = blendTime * soften;
        if (!hasSmoothed || rig.damping <= 0) { smoothedPos = pos; hasSmoothed = true; }
        else smoothedPos = Vector3.Lerp(smoothedPos, pos, 1f - MathF.Exp(-dt / MathF.Max(1e-4f, rig.damping * soften) * 3f));
        if (rig.lookAt != null) rot = Look(smoothedPos, rig.lookAt.Position, rot);
        var fov = rig.fieldOfView;
        if (blend < 1f)
        {
            blend = MathF.Min(1f, blend + (blendFor > 0 ? dt / blendFor : 1f));
            float t = blend * blend * (3 - 2 * blend);
            Apply(Vector3.Lerp(blendFromPos, smoothedPos, t), Quaternion.Slerp(blendFromRot, rot, t), blendFromFov + (fov - blendFromFov) * t);
        }
        else Apply(smoothedPos, rot, fov);
    }

    void Apply(Vector3 p, Quaternion r, float fov)
    {
        Transform.Position = p;
        Transform.Rotation = r;
        var cam = GetComponent<Camera>();
        if (cam != null) cam.fieldOfView = fov;
    }

    static (Vector3, Quaternion) Wanted(CameraRig rig)
    {
        var pos = rig.follow != null ? rig.follow.Position + rig.offset : rig.Transform.Position;
        var rot = rig.lookAt != null ? Look(pos, rig.lookAt.Position, rig.Transform.Rotation) : rig.Transform.Rotation;
        return (pos, rot);
    }

    static Quaternion Look(Vector3 from, Vector3 to, Quaternion fallback)
    {
        var d = to - from;
        if (d.LengthSquared() < 1e-8f) return fallback;
        return MathX.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    CameraRig PickRig()
    {
        // Rigs are few and made with the scene; look again only when the scene gains one (gems and sparks come and go
        // all through a level, and each look reads every component)
        int added = Scene.CameraRigsAdded;
        if (added != scannedAtRigs || !ReferenceEquals(scannedScene, Scene))
        {
            scannedAtRigs = added;
            scannedScene = Scene;
            rigs.Clear();
            var all = Scene.AllComponents; // indexed: enumerating the read-only view would box its enumerator
            for (int i = 0; i < all.Count; i++) if (all[i] is CameraRig r && !r.IsDestroyed) rigs.Add(r);
        }
        CameraRig best = null;
        for (int i = 0; i < rigs.Count; i++)
        {
            var r = rigs[i];
            // a rig destroyed since leaves the list in its place, the others keeping their order
            if (r.IsDestroyed) { rigs.RemoveAt(i--); continue; }
            if (!r.IsActiveAndEnabled) continue;
            if (best == null || r.priority > best.priority || (r.priority == best.priority && r.activatedAt > best.activatedAt)) best = r;
        }
        return best;
    }
}
