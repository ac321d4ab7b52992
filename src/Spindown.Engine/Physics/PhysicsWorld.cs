using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Spindown.Engine.Physics.ShapeFactory;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Spindown.Engine.Physics;

/// <summary>
/// The physics world of the runtime: bodies, shapes and joints made from the scene's components, stepped at
/// the fixed step, with contact-begin and trigger-begin notifications dispatched after each step.
/// </summary>
/// <remarks>
/// Components register when added; the world makes or remakes their bodies at the start of the next step, so
/// fields set after adding and the active state of objects are honoured. Per step:
/// refresh (new, changed, switched on/off) → follow transforms (kinematic bodies and moved static colliders take
/// a velocity that carries them to their transform; someone moving a dynamic body's transform teleports it) →
/// world step → dynamic bodies write their pose back → touches are updated: the world's own contacts for pairs
/// with a dynamic solid, an overlap pass of our own for triggers and for pairs of non-dynamic colliders (the
/// solver makes no contacts between those) → the touches that began are dispatched in a fixed order.
/// A pair counts only if at least one side has a rigid body or moved during the step, and only if a handler
/// on one of the two objects would hear it; two colliders of one body, or of two bodies tied by a joint without
/// collision, never touch. Notifications go to the components on each collider's own object. A body sits at the
/// centre of its solid shapes; a body made kinematic again is placed at its transform, a body let go keeps the
/// speed its animation gave it.
/// </remarks>
public sealed class PhysicsWorld
{
    readonly Runtime runtime;
    public Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Solver substeps per step (more is steadier for joint chains, and dearer).</summary>
    public int Substeps = 2;
    /// <summary>A kinematic body whose transform jumps further than this in one step is placed, not swept.</summary>
    public float TeleportDistance = 1.5f;
    /// <summary>Pairs of non-dynamic colliders part once they are further apart than this.</summary>
    public float SeparationMargin = 0.005f;
    public float DefaultFriction = 0.6f;

    World world;
    int serials;
    readonly List<ColliderRec> colliders = new();
    readonly List<BodyGroup> groups = new();
    readonly List<JointRec> joints = new();
    readonly List<ColliderRec> pendingAssign = new();
    readonly Dictionary<GameObject, BodyGroup> staticGroups = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<long> noCollide = new();
    bool groupsUnsorted, jointsDirty, structureDirty, listenersDirty;

    readonly Dictionary<long, TouchPair> touching = new();
    readonly List<TouchPair> touchList = new();
    readonly Stack<TouchPair> pairPool = new();
    readonly List<(ulong, ulong)> solverBegins = new();
    readonly Dictionary<ulong, ColliderRec> byShapeId = new();
    readonly List<BeginEvent> begins = new();
    readonly List<BeginEvent> dispatching = new();
    readonly List<IDynamicTreeProxy> queryHits = new();
    /// <summary>Points of the touches begun in the last step, and of those being dispatched (the two swap).</summary>
    List<ContactPoint> beginPoints = new(), dispatchPoints = new();
    /// <summary>The record handed to contact-begin handlers and its contact arrays by length, reused touch after touch.</summary>
    readonly Collision collisionRecord = new();
    readonly ContactPoint[][] contactArrays = new ContactPoint[5][];
    readonly List<ColliderShape> shapeScratch = new();
    readonly Action<Arbiter> onBeginCollide;
    readonly BodyFilter filter;
    // comparisons rather than comparers: sorting a list through a comparer makes a delegate every time
    static readonly Comparison<BodyGroup> groupOrder = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Serial.CompareTo(b.Serial);
    static readonly Comparison<BeginEvent> beginOrder = static (a, b) => a.Key.CompareTo(b.Key);

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        onBeginCollide = OnBeginCollide;
        filter = new BodyFilter(this);
        world = NewWorld();
        WarmNarrowPhase();
    }

    [ThreadStatic] static bool narrowPhaseWarm;

    /// <summary>
    /// The collision library makes its penetration solver and that solver's scratch space (tens of kilobytes)
    /// on a thread's first deep overlap test; one test of two deeply overlapping boxes here makes them with the
    /// world instead of at the first touch in play.
    /// </summary>
    static void WarmNarrowPhase()
    {
        if (narrowPhaseWarm) return;
        narrowPhaseWarm = true;
        var box = new BoxShape(1f);
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.1f, 0.05f, 0),
            out _, out _, out _, out float _, 0.05f);
    }

    World NewWorld()
    {
        var w = new World { AllowDeactivation = true, BroadPhaseFilter = filter };
        w.DynamicTree.EnableAutomaticOptimization = false; // its random reshuffles would make runs differ
        return w;
    }

    /// <summary>Number of bodies the world holds (leak checks).</summary>
    public int BodyCount
    {
        get
        {
            int n = 0;
            foreach (var g in groups) if (g.Body != null) n++;
            return n;
        }
    }

    /// <summary>Number of touching pairs the world tracks (tests, diagnostics).</summary>
    public int TouchCount => touchList.Count;
    /// <summary>Touches begun since the world was made: solid ones and trigger ones (diagnostics, benchmarks).</summary>
    public int CollisionBegins { get; private set; }
    public int TriggerBegins { get; private set; }

    // ------------------------------------------------------------------ registration

    internal void OnComponentAdded(Component c)
    {
        if (c is ICollisionEnterHandler || c is ITriggerEnterHandler) listenersDirty = true;
        switch (c)
        {
            case Collider col:
            {
                var rec = new ColliderRec(col, ++serials);
                col.handle = rec;
                colliders.Add(rec);
                pendingAssign.Add(rec);
                break;
            }
            case Rigidbody rb:
            {
                var g = new BodyGroup(++serials, rb, rb.GameObject);
                rb.handle = g;
                groups.Add(g);
                groupsUnsorted = true;
                structureDirty = true; // colliders below it may belong to it now
                break;
            }
            case ConfigurableJoint j:
            {
                var jr = new JointRec(j);
                j.handle = jr;
                joints.Add(jr);
                jointsDirty = true;
                break;
            }
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is ICollisionEnterHandler || c is ITriggerEnterHandler) listenersDirty = true;
        switch (c)
        {
            case Collider col when col.handle is ColliderRec rec:
                rec.Removed = true;
                if (rec.Group != null) { rec.Group.Colliders.Remove(rec); rec.Group.Dirty = true; }
                RemoveShapeOf(rec);
                colliders.Remove(rec);
                pendingAssign.Remove(rec);
                col.handle = null;
                break;
            case Rigidbody rb when rb.handle is BodyGroup g:
                g.Removed = true;
                DestroyBody(g);
                foreach (var cr in g.Colliders) { cr.Group = null; cr.PendingAssign = true; pendingAssign.Add(cr); }
                g.Colliders.Clear();
                groups.Remove(g);
                rb.handle = null;
                structureDirty = true;
                break;
            case ConfigurableJoint j when j.handle is JointRec jr:
                jr.Removed = true;
                RemoveConstraints(jr);
                joints.Remove(jr);
                j.handle = null;
                jointsDirty = true;
                break;
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        switch (c)
        {
            case Collider col when col.handle is ColliderRec rec && rec.Group != null: rec.Group.Dirty = true; break;
            case Rigidbody rb when rb.handle is BodyGroup g: g.Dirty = true; break;
            case ConfigurableJoint: jointsDirty = true; break;
        }
    }

    internal void AddForce(Rigidbody rb, Vector3 force, ForceMode mode)
    {
        if (rb.handle is not BodyGroup g) return;
        float m = rb.mass > 0 ? rb.mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: g.PendingForce += force; break;
            case ForceMode.Acceleration: g.PendingForce += force * m; break;
            case ForceMode.Impulse: g.PendingImpulse += force; break;
            case ForceMode.VelocityChange: g.PendingVelocityChange += force; break;
        }
    }

    internal void Clear()
    {
        world.Dispose();
        foreach (var r in colliders) { r.C.handle = null; }
        foreach (var g in groups) if (g.Rb != null) g.Rb.handle = null;
        foreach (var j in joints) j.J.handle = null;
        colliders.Clear(); groups.Clear(); joints.Clear(); pendingAssign.Clear(); staticGroups.Clear();
        noCollide.Clear(); touching.Clear(); touchList.Clear(); solverBegins.Clear(); byShapeId.Clear();
        begins.Clear(); dispatching.Clear(); beginPoints.Clear(); dispatchPoints.Clear();
        world = NewWorld();
    }

    // ------------------------------------------------------------------ step

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        world.Gravity = J(Gravity);
        Refresh();
        if (groups.Count == 0) return;
        int simulated = 0;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Body == null) continue;
            BeforeStep(g, dt);
            g.IncomingVelocity = V(g.Body.Velocity);
            if (g.Dynamic) simulated++;
        }
        // substeps only help the solver; with nothing simulated one pass moves the kinematic bodies as well
        int substeps = simulated > 0 ? Math.Max(1, Substeps) : 1;
        if (world.SubstepCount != substeps) world.SubstepCount = substeps;
        solverBegins.Clear();
        world.Step(dt, false);
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Body != null) AfterStep(g);
        }
        UpdateTouches();
        for (int i = 0; i < groups.Count; i++) groups[i].Fresh = false;
    }

    /// <summary>Makes bodies, shapes and joints agree with the components (new ones, active state, switches).</summary>
    void Refresh()
    {
        if (structureDirty)
        {
            // a rigid body came or went: every collider finds its body again
            structureDirty = false;
            foreach (var r in colliders) if (!r.PendingAssign) { r.PendingAssign = true; pendingAssign.Add(r); }
        }
        if (pendingAssign.Count > 0)
        {
            for (int i = 0; i < pendingAssign.Count; i++) Assign(pendingAssign[i]);
            pendingAssign.Clear();
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var r = colliders[i];
            var g = r.Group;
            if (g == null || g.Dirty) continue;
            bool want = r.C.IsActiveAndEnabled && (g.Rb == null || g.Rb.IsActiveAndEnabled);
            if (want != (r.Shape != null) || want && r.Built != ShapeFactory.Signature(r.C)) g.Dirty = true;
        }
        bool rebuilt = false;
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            var g = groups[i];
            if (!g.Dirty && g.Rb != null && g.Rb.IsActiveAndEnabled != (g.Body != null)) g.Dirty = true;
            if (!g.Dirty) continue;
            Rebuild(g);
            rebuilt = true;
            if (g.Rb == null && g.Colliders.Count == 0)
            {
                groups.RemoveAt(i);
                staticGroups.Remove(g.Owner);
                g.Removed = true;
            }
        }
        if (rebuilt) { groupsUnsorted = true; jointsDirty = true; listenersDirty = true; }
        if (listenersDirty)
        {
            listenersDirty = false;
            foreach (var g in groups) g.Listening = false;
            foreach (var r in colliders)
            {
                r.HearsCollisions = Listens(r.C.GameObject, false);
                r.HearsTriggers = Listens(r.C.GameObject, true);
                if (r.Group != null && (r.HearsCollisions || r.HearsTriggers)) r.Group.Listening = true;
            }
        }
        if (groupsUnsorted)
        {
            foreach (var g in groups) g.Depth = DepthOf(g.Owner.Transform);
            groups.Sort(groupOrder);
            groupsUnsorted = false;
        }
        RefreshJoints();
    }

    void Assign(ColliderRec r)
    {
        r.PendingAssign = false;
        if (r.Removed) return;
        var rb = r.C.attachedRigidbody;
        BodyGroup g;
        if (rb != null && rb.handle is BodyGroup bg) g = bg;
        else if (!staticGroups.TryGetValue(r.C.GameObject, out g))
        {
            g = new BodyGroup(++serials, null, r.C.GameObject);
            staticGroups[r.C.GameObject] = g;
            groups.Add(g);
            groupsUnsorted = true;
        }
        if (r.Group == g) return;
        if (r.Group != null) { r.Group.Colliders.Remove(r); r.Group.Dirty = true; }
        r.Group = g;
        // keep colliders in registration order so shapes are made in the same order every run
        int at = g.Colliders.Count;
        while (at > 0 && g.Colliders[at - 1].Serial > r.Serial) at--;
        g.Colliders.Insert(at, r);
        g.Dirty = true;
    }

    static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    void RemoveShapeOf(ColliderRec r)
    {
        if (r.Shape == null) return;
        byShapeId.Remove(r.Shape.ShapeId);
        var body = r.Shape.RigidBody;
        if (body != null && body.World == world && !body.Handle.IsZero) body.RemoveShape(r.Shape, MassInertiaUpdateMode.Preserve);
        r.Shape = null;
    }

    void DestroyBody(BodyGroup g)
    {
        foreach (var r in g.Colliders)
            if (r.Shape != null) { byShapeId.Remove(r.Shape.ShapeId); r.Shape = null; }
        if (g.Body != null)
        {
            foreach (var jr in g.Joints) RemoveConstraints(jr);
            world.Remove(g.Body);
            g.Body = null;
        }
        jointsDirty = true;
    }

    void Rebuild(BodyGroup g)
    {
        g.Dirty = false;
        Vector3 keepVel = default, keepAng = default;
        bool hadBody = g.Body != null;
        if (hadBody) { keepVel = V(g.Body.Velocity); keepAng = V(g.Body.AngularVelocity); }
        DestroyBody(g);
        if (g.Removed) return;
        bool bodyOn = g.Rb == null || g.Rb.IsActiveAndEnabled;
        if (!bodyOn) return;

        var t = g.Owner.Transform;
        var pos = t.Position;
        var rot = Quaternion.Normalize(t.Rotation);
        if (!Finite(pos) || !Finite(rot)) return; // takes no part until its transform is sound again
        shapeScratch.Clear();
        foreach (var r in g.Colliders)
        {
            if (!r.C.IsActiveAndEnabled) continue;
            var s = ShapeFactory.Create(r, pos, rot);
            if (s == null) continue;
            r.Shape = s;
            shapeScratch.Add(s);
        }
        if (g.Rb == null && shapeScratch.Count == 0) return;

        // a rigid body turns about the centre of its solid shapes, so gravity swings a limb hanging from a joint
        g.CentreOfMass = Vector3.Zero;
        if (g.Rb != null)
        {
            var sum = Vector3.Zero; float total = 0;
            foreach (var sh in shapeScratch)
            {
                if (sh.Rec.C.isTrigger) continue;
                sh.CalculateMassInertia(out _, out var com, out var vol);
                sum += V(com) * vol; total += vol;
            }
            if (total > 1e-12f) g.CentreOfMass = sum / total;
            if (g.CentreOfMass != Vector3.Zero)
                foreach (var sh in shapeScratch) sh.Translation = J(V(sh.Translation) - g.CentreOfMass);
        }

        var body = world.CreateRigidBody();
        body.Tag = g;
        body.Position = J(pos + Vector3.Transform(g.CentreOfMass, rot));
        body.Orientation = J(rot);
        body.Friction = DefaultFriction;
        foreach (var s in shapeScratch)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            byShapeId[s.ShapeId] = s.Rec;
        }
        g.Body = body;
        g.LastPose = t.LocalToWorld;
        g.Fresh = true;
        g.TurnFree = shapeScratch.Count > 0;
        foreach (var sh in shapeScratch)
            if (sh.Rec.C is not SphereCollider || sh.Translation.LengthSquared() > 1e-10f || !IsUniform(sh.Rec.BuiltScale)) g.TurnFree = false;
        g.Moved = true;
        if (g.Rb != null)
        {
            var rb = g.Rb;
            ApplyMass(g);
            body.AffectedByGravity = g.BuiltGravity = rb.useGravity;
            ApplyDrag(g);
            g.Dynamic = !rb.isKinematic;
            body.MotionType = g.Dynamic ? MotionType.Dynamic : MotionType.Kinematic;
            if (g.Dynamic)
            {
                body.Velocity = J(hadBody ? keepVel : rb.velocity);
                body.AngularVelocity = J(hadBody ? keepAng : rb.angularVelocity);
            }
            g.WrittenVelocity = rb.velocity;
            g.WrittenAngularVelocity = rb.angularVelocity;
        }
        else
        {
            g.Dynamic = false;
            body.MotionType = MotionType.Static;
        }
        body.BeginCollide += onBeginCollide;
    }

    void ApplyMass(BodyGroup g)
    {
        float m = g.Rb.mass > 0 && float.IsFinite(g.Rb.mass) ? g.Rb.mass : 1f;
        g.BuiltMass = g.Rb.mass;
        bool anySolid = false;
        foreach (var s in g.Body.Shapes) if (s is ColliderShape cs && !cs.Rec.C.isTrigger) anySolid = true;
        if (anySolid)
        {
            // inertia from the solid shapes only; trigger volumes carry no mass
            var inertia = new JSymmetricMatrix();
            float total = 0;
            foreach (var s in g.Body.Shapes)
            {
                if (s is not ColliderShape cs || cs.Rec.C.isTrigger) continue;
                s.CalculateMassInertia(out var si, out _, out var sm);
                inertia = new JSymmetricMatrix(inertia.M11 + si.M11, inertia.M12 + si.M12, inertia.M13 + si.M13,
                    inertia.M22 + si.M22, inertia.M23 + si.M23, inertia.M33 + si.M33);
                total += sm;
            }
            if (total > 1e-9f)
            {
                float k = m / total;
                inertia = new JSymmetricMatrix(inertia.M11 * k, inertia.M12 * k, inertia.M13 * k, inertia.M22 * k, inertia.M23 * k, inertia.M33 * k);
                g.Body.SetMassInertia(inertia, m, false);
                return;
            }
        }
        g.Body.SetMassInertia(m);
    }

    void ApplyDrag(BodyGroup g)
    {
        var rb = g.Rb;
        g.BuiltDrag = rb.drag; g.BuiltAngularDrag = rb.angularDrag;
        float h = runtime.Time.FixedDeltaTime;
        static float Factor(float drag, float h) => drag <= 0 || !float.IsFinite(drag) ? 0f : Math.Clamp(drag * h / (1f + drag * h), 0f, 1f);
        g.Body.Damping = (Factor(rb.drag, h), Factor(rb.angularDrag, h));
    }

    void BeforeStep(BodyGroup g, float dt)
    {
        var body = g.Body;
        var t = g.Owner.Transform;
        var m = t.LocalToWorld;
        g.Moved = g.Fresh;
        g.TransformMoved = false;
        if (m != g.LastPose && !Finite(m)) { m = g.LastPose; }
        var rb = g.Rb;
        if (rb != null)
        {
            if (rb.mass != g.BuiltMass) ApplyMass(g);
            if (rb.useGravity != g.BuiltGravity) body.AffectedByGravity = g.BuiltGravity = rb.useGravity;
            if (rb.drag != g.BuiltDrag || rb.angularDrag != g.BuiltAngularDrag) ApplyDrag(g);
        }
        if (m != g.LastPose && ScaleChanged(g, m)) { g.Dirty = true; }

        if (rb != null && !rb.isKinematic)
        {
            if (!g.Dynamic)
            {
                // let go: keep the velocity it had while following its transform
                body.MotionType = MotionType.Dynamic;
                g.Dynamic = true;
                body.Velocity = J(g.Velocity);
                body.AngularVelocity = J(g.AngularVelocity);
                body.SetActivationState(true);
            }
            if (m != g.LastPose)
            {
                var r = Quaternion.Normalize(t.Rotation);
                body.Position = J(t.Position + Vector3.Transform(g.CentreOfMass, r));
                body.Orientation = J(r);
                g.LastPose = m;
                g.Moved = true;
            }
            if (rb.velocity != g.WrittenVelocity) { body.Velocity = J(rb.velocity); g.WrittenVelocity = rb.velocity; }
            if (rb.angularVelocity != g.WrittenAngularVelocity) { body.AngularVelocity = J(rb.angularVelocity); g.WrittenAngularVelocity = rb.angularVelocity; }
            if (g.PendingVelocityChange != Vector3.Zero) { body.Velocity = J(V(body.Velocity) + g.PendingVelocityChange); body.SetActivationState(true); }
            if (g.PendingImpulse != Vector3.Zero) { var imp = J(g.PendingImpulse); body.ApplyImpulse(imp, true); }
            if (g.PendingForce != Vector3.Zero) { var f = J(g.PendingForce); body.AddForce(f, true); }
            g.PendingForce = g.PendingImpulse = g.PendingVelocityChange = Vector3.Zero;
            return;
        }

        g.PendingForce = g.PendingImpulse = g.PendingVelocityChange = Vector3.Zero;
        if (g.Dynamic)
        {
            // caught again (a revive puts the parts back by hand): it stops where its transform says
            body.MotionType = MotionType.Kinematic;
            g.Dynamic = false;
            g.PlaceNext = true;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        if (m != g.LastPose && g.TurnFree && rb == null && !g.PlaceNext && m.Translation == g.LastPose.Translation && !ScaleChanged(g, m))
            g.LastPose = m; // a centred sphere turning in place: nothing to follow
        if (m != g.LastPose || g.PlaceNext)
        {
            if (body.MotionType == MotionType.Static) body.MotionType = MotionType.Kinematic; // an animated collider
            var rot = Quaternion.Normalize(t.Rotation);
            var pos = t.Position + Vector3.Transform(g.CentreOfMass, rot);
            var cur = V(body.Position);
            var curRot = Q(body.Orientation);
            var d = pos - cur;
            var dq = rot * Quaternion.Conjugate(curRot);
            if (dq.W < 0) dq = -dq;
            if (g.PlaceNext || d.Length() > TeleportDistance || dq.W < 0.7071f)
            {
                g.PlaceNext = false;
                body.Position = J(pos);
                body.Orientation = J(rot);
                g.Velocity = g.AngularVelocity = Vector3.Zero;
            }
            else
            {
                g.Velocity = d / dt;
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                float len = axis.Length();
                g.AngularVelocity = len > 1e-9f ? axis / len * (2f * MathF.Atan2(len, dq.W) / dt) : axis * (2f / dt);
            }
            body.Velocity = J(g.Velocity);
            body.AngularVelocity = J(g.AngularVelocity);
            g.LastPose = m;
            g.Moved = true;
            g.TransformMoved = rb == null;
        }
        else if (g.Velocity != Vector3.Zero || g.AngularVelocity != Vector3.Zero || body.Velocity.LengthSquared() > 0 || body.AngularVelocity.LengthSquared() > 0)
        {
            // came to rest at its transform: snap there so small integration errors do not stay
            g.Velocity = g.AngularVelocity = Vector3.Zero;
            if (body.MotionType != MotionType.Static) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            var r = Quaternion.Normalize(t.Rotation);
            var p = t.Position + Vector3.Transform(g.CentreOfMass, r);
            if (Finite(p) && Finite(r)) { body.Position = J(p); body.Orientation = J(r); }
        }
        if (rb != null) { rb.velocity = g.WrittenVelocity = g.Velocity; rb.angularVelocity = g.WrittenAngularVelocity = g.AngularVelocity; }
    }

    static bool IsUniform(Vector3 s) => MathF.Abs(MathF.Abs(s.X) - MathF.Abs(s.Y)) < 1e-5f && MathF.Abs(MathF.Abs(s.X) - MathF.Abs(s.Z)) < 1e-5f;

    static bool ScaleChanged(BodyGroup g, in Matrix4x4 m)
    {
        foreach (var r in g.Colliders)
        {
            if (r.Shape == null) continue;
            var s = r.C.Transform.LossyScale;
            var d = s - r.BuiltScale;
            if (MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z) > 1e-4f * (1f + MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z))) return true;
        }
        return false;
    }

    void AfterStep(BodyGroup g)
    {
        if (!g.Dynamic) return;
        var body = g.Body;
        if (!body.IsActive) { g.Velocity = g.AngularVelocity = Vector3.Zero; return; }
        var t = g.Owner.Transform;
        var rot = Quaternion.Normalize(Q(body.Orientation));
        var pos = V(body.Position) - Vector3.Transform(g.CentreOfMass, rot);
        if (!Finite(pos) || !Finite(rot))
        {
            // the solver blew up: put the body back where its transform is, at rest
            var r = Quaternion.Normalize(t.Rotation);
            body.Position = J(t.Position + Vector3.Transform(g.CentreOfMass, r));
            body.Orientation = J(r);
            body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero;
            return;
        }
        t.Position = pos;
        t.Rotation = rot;
        g.LastPose = t.LocalToWorld;
        g.Velocity = V(body.Velocity);
        g.AngularVelocity = V(body.AngularVelocity);
        g.Rb.velocity = g.WrittenVelocity = g.Velocity;
        g.Rb.angularVelocity = g.WrittenAngularVelocity = g.AngularVelocity;
        g.Moved = true;
    }

    // ------------------------------------------------------------------ joints

    void RefreshJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var jr = joints[i];
            var j = jr.J;
            var own = j.GameObject.GetComponent<Rigidbody>()?.handle as BodyGroup;
            var con = j.connectedBody != null && !j.connectedBody.IsDestroyed ? j.connectedBody.handle as BodyGroup : null;
            bool want = j.IsActiveAndEnabled && own?.Body != null && (j.connectedBody == null || con?.Body != null) && own != con;
            if (jr.Built && (!want || own != jr.Own || con != jr.Connected || own.Body != jr.Body2 || (con?.Body ?? world.NullBody) != jr.Body1))
            {
                RemoveConstraints(jr);
                jointsDirty = true;
            }
            if (!jr.Built && want)
            {
                Build(jr, own, con);
                jointsDirty = true;
            }
            if (jr.Built) UpdateDrive(jr);
            if (jr.Built && jr.ExcludesCollision != !j.enableCollision) jointsDirty = true;
        }
        if (jointsDirty)
        {
            jointsDirty = false;
            noCollide.Clear();
            foreach (var g in groups) g.Joints.Clear();
            foreach (var jr in joints)
            {
                if (!jr.Built) continue;
                jr.Own.Joints.Add(jr);
                jr.Connected?.Joints.Add(jr);
                jr.ExcludesCollision = !jr.J.enableCollision;
                if (jr.ExcludesCollision && jr.Connected != null) noCollide.Add(PairKey(jr.Own.Serial, jr.Connected.Serial));
            }
        }
    }

    void Build(JointRec jr, BodyGroup own, BodyGroup con)
    {
        var j = jr.J;
        var b2 = own.Body;
        var b1 = con?.Body ?? world.NullBody;
        var q2 = Q(b2.Orientation);
        var q1 = Q(b1.Orientation);
        if (!jr.HasRest)
        {
            jr.RestRelative = Quaternion.Normalize(Quaternion.Conjugate(q1) * q2);
            jr.HasRest = true;
        }
        var axis = SafeNormal(j.axis, Vector3.UnitX);
        var second = j.secondaryAxis - Vector3.Dot(j.secondaryAxis, axis) * axis;
        second = SafeNormal(second, MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.Cross(axis, Vector3.UnitY), axis)) : Vector3.UnitZ);
        var third = Vector3.Cross(axis, second);
        jr.Frame = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            axis.X, axis.Y, axis.Z, 0, second.X, second.Y, second.Z, 0, third.X, third.Y, third.Z, 0, 0, 0, 0, 1)));

        var anchorWorld = j.Transform.TransformPoint(j.anchor);
        if (!Finite(anchorWorld)) anchorWorld = V(b2.Position);
        var axisWorld = Vector3.Transform(axis, q2);
        var secondWorld = Vector3.Transform(second, q2);

        jr.Ball = world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(b1, b2);
        jr.Ball.Initialize(J(anchorWorld));

        float lo = j.lowAngularXLimit, hi = j.highAngularXLimit;
        if (!(lo <= -180f && hi >= 180f))
        {
            jr.Twist = world.CreateConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(b1, b2);
            jr.Twist.Initialize(J(axisWorld), J(axisWorld), Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(Math.Clamp(lo, -179f, 179f), Math.Clamp(hi, -179f, 179f)));
        }
        float ly = Math.Clamp(MathF.Abs(j.angularYLimit), 0.5f, 179f), lz = Math.Clamp(MathF.Abs(j.angularZLimit), 0.5f, 179f);
        if (ly < 179f || lz < 179f)
        {
            // a swing towards the secondary axis turns about the third axis (z), towards the third about y
            jr.Cone = world.CreateConstraint<Jitter2.Dynamics.Constraints.EllipticalConeLimit>(b1, b2);
            // the cone sits where this body's axis was, on the connected body, when the joint was first made
            var restFrame = q1 * jr.RestRelative;
            jr.Cone.Initialize(J(Vector3.Transform(axis, restFrame)), J(axisWorld), J(Vector3.Transform(second, restFrame)),
                Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0, lz), Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0, ly));
        }
        jr.Servo = world.CreateConstraint<Jitter2.Dynamics.Constraints.AngularServo>(b1, b2);
        jr.Servo.Initialize(J(jr.RestRelative));
        jr.Servo.MaximumTorque = float.PositiveInfinity;
        jr.AppliedSpring = jr.AppliedDamper = float.NaN;
        jr.Own = own; jr.Connected = con; jr.Body1 = b1; jr.Body2 = b2;
        jr.Built = true;
        UpdateDrive(jr);
    }

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    void UpdateDrive(JointRec jr)
    {
        var j = jr.J;
        float k = MathF.Max(0f, j.angularDriveSpring), c = MathF.Max(0f, j.angularDriveDamper);
        if (k != jr.AppliedSpring || c != jr.AppliedDamper)
        {
            jr.AppliedSpring = k; jr.AppliedDamper = c;
            if (k <= 0f && c <= 0f) jr.Servo.IsEnabled = false;
            else
            {
                // a spring-damper as a soft constraint: error correction h·k/(c+h·k), compliance 1/(c+h·k)
                float h = runtime.Time.FixedDeltaTime / Math.Max(1, Substeps);
                float denom = c + h * k;
                jr.Servo.Bias = Math.Clamp(h * k / denom, 0f, 1f);
                jr.Servo.Softness = Math.Clamp(1f / denom, 1e-5f, 1e3f);
                jr.Servo.IsEnabled = true;
            }
        }
        var target = j.targetRotation;
        if (target != jr.AppliedTarget || jr.Servo.TargetRelativeOrientation.W == 0 && jr.Servo.TargetRelativeOrientation.X == 0)
        {
            jr.AppliedTarget = target;
            var tq = Finite(target) ? Quaternion.Normalize(target) : Quaternion.Identity;
            // the target turns the body back by the target rotation, expressed in the joint's own axes
            var desired = Quaternion.Normalize(jr.RestRelative * jr.Frame * Quaternion.Conjugate(tq) * Quaternion.Conjugate(jr.Frame));
            jr.Servo.TargetRelativeOrientation = J(desired);
        }
    }

    void RemoveConstraints(JointRec jr)
    {
        if (!jr.Built) return;
        Remove(jr.Ball); Remove(jr.Twist); Remove(jr.Cone); Remove(jr.Servo);
        jr.Ball = null; jr.Twist = null; jr.Cone = null; jr.Servo = null;
        jr.Built = false;
        jr.Body1 = jr.Body2 = null;

        void Remove(Jitter2.Dynamics.Constraints.Constraint c)
        {
            if (c != null && c.IsValid) world.Remove(c);
        }
    }

    // ------------------------------------------------------------------ touches

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void OnBeginCollide(Arbiter arbiter)
    {
        var data = arbiter.Handle.Data;
        solverBegins.Add((data.Key.Key1, data.Key.Key2));
    }

    /// <summary>Pairs the solver handles: two solids, at least one of them simulated.</summary>
    static bool SolverPair(ColliderRec a, ColliderRec b) =>
        !a.C.isTrigger && !b.C.isTrigger && (a.Group.Dynamic || b.Group.Dynamic);

    bool MayTouch(ColliderRec a, ColliderRec b)
    {
        var ga = a.Group; var gb = b.Group;
        if (ga == gb || ga == null || gb == null) return false;
        if (!(ga.HasRigidbody || gb.HasRigidbody || ga.TransformMoved || gb.TransformMoved)) return false;
        if (noCollide.Count > 0 && noCollide.Contains(PairKey(ga.Serial, gb.Serial))) return false;
        // a touch nobody listens to is not tracked (obstacles brushing each other cost nothing)
        return a.C.isTrigger || b.C.isTrigger ? a.HearsTriggers || b.HearsTriggers : a.HearsCollisions || b.HearsCollisions;
    }

    static bool Listens(GameObject go, bool trigger)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (trigger ? comps[i] is ITriggerEnterHandler : comps[i] is ICollisionEnterHandler) return true;
        return false;
    }

    void UpdateTouches()
    {
        // 1. pairs already in touch: do they still touch?
        for (int i = touchList.Count - 1; i >= 0; i--)
        {
            var p = touchList[i];
            bool alive;
            if (p.A.Shape == null || p.B.Shape == null || p.A.Removed || p.B.Removed || p.A.Group == p.B.Group) alive = false;
            else if (p.A.KindEpoch != p.EpochA || p.B.KindEpoch != p.EpochB) alive = false;
            else if (!MayTouchKeep(p.A, p.B)) alive = false;
            else if (SolverPair(p.A, p.B)) alive = HasArbiter(p.A.Shape, p.B.Shape) || Overlap(p.A.Shape, p.B.Shape, SeparationMargin);
            else if (p.A.Group.Moved || p.B.Group.Moved) alive = Overlap(p.A.Shape, p.B.Shape, SeparationMargin);
            else alive = true;
            if (!alive) RemovePairAt(i);
        }

        // 2. touches the solver began during the step
        for (int i = 0; i < solverBegins.Count; i++)
        {
            var (k1, k2) = solverBegins[i];
            if (!byShapeId.TryGetValue(k1, out var a) || !byShapeId.TryGetValue(k2, out var b)) continue;
            if (a.Shape == null || b.Shape == null || !MayTouch(a, b)) continue;
            if (!world.GetArbiter(k1, k2, out var arb)) continue;
            Begin(a, b, arb);
        }
        solverBegins.Clear();

        // 3. our own overlap pass for triggers and for non-dynamic pairs: every pair worth reporting has a
        //    listening side, so only listening bodies look around; a pair where neither side moved stays as it was
        var tree = world.DynamicTree;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            if (g.Body == null || !g.Listening) continue;
            var shapes = g.Colliders;
            for (int si = 0; si < shapes.Count; si++)
            {
                var ra = shapes[si];
                var sa = ra.Shape;
                if (sa == null) continue;
                queryHits.Clear();
                var sink = new ListSink(queryHits);
                var box = sa.WorldBoundingBox;
                tree.Query(ref sink, box);
                for (int h = 0; h < queryHits.Count; h++)
                {
                    if (queryHits[h] is not ColliderShape sb || sb == sa) continue;
                    var rb = sb.Rec;
                    if (rb.Shape != sb || rb.Group == g) continue;
                    if (!g.Moved && !rb.Group.Moved) continue;
                    if (SolverPair(ra, rb)) continue;
                    if (!MayTouch(ra, rb)) continue;
                    if (touching.ContainsKey(PairKey(ra.Serial, rb.Serial))) continue;
                    var bb = sb.WorldBoundingBox;
                    if (JBoundingBox.Disjoint(box, bb)) continue;
                    if (!Overlap(sa, sb, 0f)) continue;
                    Begin(ra, rb, null);
                }
            }
        }
        queryHits.Clear();
        if (begins.Count > 1) begins.Sort(beginOrder);
    }

    /// <summary>A pair in touch stays eligible while both sides exist (a static side may stop moving).</summary>
    bool MayTouchKeep(ColliderRec a, ColliderRec b) =>
        noCollide.Count == 0 || !noCollide.Contains(PairKey(a.Group.Serial, b.Group.Serial));

    bool HasArbiter(ColliderShape a, ColliderShape b)
    {
        ulong x = a.ShapeId, y = b.ShapeId;
        if (x > y) (x, y) = (y, x);
        return world.GetArbiter(x, y, out _);
    }

    static bool Overlap(ColliderShape a, ColliderShape b, float margin)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb)) return true;
        if (margin <= 0) return false;
        return NarrowPhase.Distance(a, b, oa, ob, pa, pb, out _, out _, out _, out float dist) && dist <= margin;
    }

    void Begin(ColliderRec a, ColliderRec b, Arbiter arbiter)
    {
        if (a.Serial > b.Serial) (a, b) = (b, a);
        long key = PairKey(a.Serial, b.Serial);
        if (touching.ContainsKey(key)) return;
        var p = pairPool.Count > 0 ? pairPool.Pop() : new TouchPair();
        p.A = a; p.B = b; p.Key = key; p.EpochA = a.KindEpoch; p.EpochB = b.KindEpoch;
        touching[key] = p;
        touchList.Add(p);

        var ev = new BeginEvent
        {
            A = a, B = b, Key = key,
            Trigger = a.C.isTrigger || b.C.isTrigger,
            VelocityA = a.Group.IncomingVelocity, VelocityB = b.Group.IncomingVelocity,
        };
        if (!ev.Trigger)
        {
            ev.ContactStart = beginPoints.Count;
            if (arbiter != null) ContactsFromArbiter(a, b, arbiter); else ContactsFromOverlap(a, b);
            ev.ContactCount = beginPoints.Count - ev.ContactStart;
        }
        if (ev.Trigger) TriggerBegins++; else CollisionBegins++;
        begins.Add(ev);
    }

    /// <summary>Adds the solver's points of the pair to the begun contacts (normals towards A).</summary>
    void ContactsFromArbiter(ColliderRec a, ColliderRec b, Arbiter arbiter)
    {
        var data = arbiter.Handle.Data;
        bool aIsBody1 = arbiter.Body1 == a.Shape.RigidBody;
        var p1 = V(arbiter.Body1.Position);
        var p2 = V(arbiter.Body2.Position);
        int before = beginPoints.Count;
        for (int k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (ContactData.MaskContact0 << k)) == 0) continue;
            var c = k switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            var w1 = p1 + V(c.RelativePosition1);
            var w2 = p2 + V(c.RelativePosition2);
            var n = V(c.Normal); // the solver pushes body 2 along it and body 1 against it
            float sep = -Vector3.Dot(w1 - w2, n);
            var nA = aIsBody1 ? -n : n;
            beginPoints.Add(new ContactPoint { point = (w1 + w2) * 0.5f, normal = nA, separation = sep, thisCollider = a.C, otherCollider = b.C });
        }
        if (beginPoints.Count == before) ContactsFromOverlap(a, b);
    }

    /// <summary>Adds one point found from the shapes' overlap to the begun contacts (normal towards A).</summary>
    void ContactsFromOverlap(ColliderRec a, ColliderRec b)
    {
        var sa = a.Shape; var sb = b.Shape;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (!NarrowPhase.MprEpa(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
                out var pA, out var pB, out var n, out float pen, 0.05f))
        {
            NarrowPhase.Distance(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out pA, out pB, out n, out float d);
            pen = -d;
        }
        // the normal runs from A towards B; a contact normal points from the other side towards this one
        beginPoints.Add(new ContactPoint { point = (V(pA) + V(pB)) * 0.5f, normal = -V(n), separation = -pen, thisCollider = a.C, otherCollider = b.C });
    }

    void RemovePairAt(int i)
    {
        var p = touchList[i];
        touching.Remove(p.Key);
        int last = touchList.Count - 1;
        touchList[i] = touchList[last];
        touchList.RemoveAt(last);
        p.A = p.B = null;
        pairPool.Push(p);
    }

    // ------------------------------------------------------------------ dispatch

    /// <summary>
    /// Delivers the touches that began in the last step: collisions to <see cref="ICollisionEnterHandler"/>s and
    /// trigger overlaps to <see cref="ITriggerEnterHandler"/>s on the objects of both colliders, lower collider
    /// first. Handlers may switch off, move or destroy anything; an object that is no longer active hears nothing.
    /// </summary>
    internal void DispatchContacts()
    {
        if (begins.Count == 0) return;
        dispatching.AddRange(begins);
        begins.Clear();
        (beginPoints, dispatchPoints) = (dispatchPoints, beginPoints);
        beginPoints.Clear();
        try
        {
            for (int i = 0; i < dispatching.Count; i++)
            {
                var ev = dispatching[i];
                if (ev.Trigger)
                {
                    DeliverTrigger(ev.A.C, ev.B.C);
                    DeliverTrigger(ev.B.C, ev.A.C);
                }
                else
                {
                    DeliverCollision(ev.A.C, ev.B.C, ev, false, ev.VelocityB - ev.VelocityA);
                    DeliverCollision(ev.B.C, ev.A.C, ev, true, ev.VelocityA - ev.VelocityB);
                }
            }
        }
        finally
        {
            dispatching.Clear();
            dispatchPoints.Clear();
            collisionRecord.collider = null;
            collisionRecord.contacts = Array.Empty<ContactPoint>();
        }
    }

    static bool Listening(Collider self) => self.GameObject != null && !self.GameObject.IsDestroyed && self.GameObject.ActiveInHierarchy;

    static void DeliverTrigger(Collider self, Collider other)
    {
        if (!Listening(self)) return;
        var comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITriggerEnterHandler h && comps[i].IsActiveAndEnabled)
            {
                h.OnTriggerEnter(other);
                if (!Listening(self)) return;
            }
        }
    }

    void DeliverCollision(Collider self, Collider other, in BeginEvent ev, bool mirror, Vector3 relativeVelocity)
    {
        if (!Listening(self)) return;
        var comps = self.GameObject.Components;
        Collision collision = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionEnterHandler h || !comps[i].IsActiveAndEnabled) continue;
            collision ??= MakeCollision(self, other, ev, mirror, relativeVelocity);
            h.OnCollisionEnter(collision);
            if (!Listening(self)) return;
        }
    }

    /// <summary>Fills the reused record for one side of a touch: the other collider, the points seen from this side.</summary>
    Collision MakeCollision(Collider self, Collider other, in BeginEvent ev, bool mirror, Vector3 relativeVelocity)
    {
        int n = ev.ContactCount;
        ContactPoint[] pts;
        if (n == 0) pts = Array.Empty<ContactPoint>();
        else if (n < contactArrays.Length) pts = contactArrays[n] ??= new ContactPoint[n];
        else pts = new ContactPoint[n];
        for (int i = 0; i < n; i++)
        {
            var c = dispatchPoints[ev.ContactStart + i];
            pts[i] = mirror ? new ContactPoint { point = c.point, normal = -c.normal, separation = c.separation, thisCollider = self, otherCollider = other } : c;
        }
        var record = collisionRecord;
        record.collider = other;
        record.contacts = pts;
        record.relativeVelocity = relativeVelocity;
        return record;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Collects tree hits into a list without boxing.</summary>
    struct ListSink : ISink<IDynamicTreeProxy>
    {
        readonly List<IDynamicTreeProxy> list;
        public ListSink(List<IDynamicTreeProxy> list) { this.list = list; }
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Keeps triggers, shapes of one body and joint-tied bodies out of the solver's contacts.</summary>
    sealed class BodyFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld owner;
        public BodyFilter(PhysicsWorld owner) { this.owner = owner; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.Rec.C.isTrigger || b.Rec.C.isTrigger) return false;
            var ga = a.Rec.Group; var gb = b.Rec.Group;
            if (ga == gb) return false;
            if (ga == null || gb == null) return true;
            if (!ga.Dynamic && !gb.Dynamic) return false; // the solver has nothing to do between them
            var set = owner.noCollide;
            return set.Count == 0 || !set.Contains(PairKey(ga.Serial, gb.Serial));
        }
    }
}
