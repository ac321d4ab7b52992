using System.Diagnostics;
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

/// <summary>The step and body sync: bodies and shapes made to agree with the components, transforms followed before the step and written back after it.</summary>
public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ step

    /// <summary>Where one step's time went, in <see cref="System.Diagnostics.Stopwatch"/> ticks: our own work around
    /// the library's step (refresh, following transforms, writing poses back, touches) and the library's step.</summary>
    public struct StepTimes
    {
        public long Refresh, Follow, Library, WriteBack, Touches;
        /// <summary>Managed bytes the step allocated on this thread (ours and the library's).</summary>
        public long Bytes;
        /// <summary>Simulated bodies in the step (a falling rag doll's parts).</summary>
        public int Simulated;
        /// <summary>Bodies the step made in the world (switched on, or made again).</summary>
        public int Made;
        public readonly long Own => Refresh + Follow + WriteBack + Touches;
    }

    /// <summary>Called after every step with its times when set (benchmarks); unset, the step reads no clock.</summary>
    public Action<StepTimes> StepTimed;

    /// <summary>Bodies whose pose changed in the last step (or that are new).</summary>
    int movedGroups;
    /// <summary>Bodies made in the world by this step's refresh.</summary>
    int bodiesMade;

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        var timed = StepTimed;
        long b0 = timed != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        long t0 = timed != null ? Stopwatch.GetTimestamp() : 0;
        world.Gravity = J(Gravity);
        bodiesMade = 0;
        Refresh();
        building = false;
        if (groups.Count == 0) return;
        var live = this.live;
        long t1 = timed != null ? Stopwatch.GetTimestamp() : 0;
        int simulated = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var g = live[i];
            g.Interpolates = false;
            var t = g.Owner.Transform;
            if (g.Quiet && !t.UnderLayout && (g.SeenVersion == t.Version || g.TurnFree && g.SeenPlace == t.PlaceVersion && g.Rb == null && !g.PlaceNext))
            {
                // nothing moved it since it came to rest, or it only turned in place (a centred sphere, a spinning
                // gem): what following it would do
                g.Moved = g.Fresh;
                g.TransformMoved = false;
                g.SeenVersion = t.Version;
                // and its body stands still: the velocity read last time is the velocity now
            }
            else
            {
                BeforeStep(g, dt);
                g.IncomingVelocity = V(g.Body.Velocity);
            }
            if (g.Dynamic) simulated++;
        }
        // substeps only help the solver; with nothing simulated one pass moves the kinematic bodies as well
        int substeps = simulated > 0 ? Math.Max(1, Substeps) : 1;
        if (world.SubstepCount != substeps) world.SubstepCount = substeps;
        solverBegins.Clear();
        long t2 = timed != null ? Stopwatch.GetTimestamp() : 0;
        world.Step(dt, false);
        long t3 = timed != null ? Stopwatch.GetTimestamp() : 0;
        movedGroups = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var g = live[i];
            AfterStep(g);
            if (g.Moved) movedGroups++;
        }
        long t4 = timed != null ? Stopwatch.GetTimestamp() : 0;
        UpdateTouches();
        for (int i = 0; i < live.Count; i++) live[i].Fresh = false;
        if (timed != null)
        {
            long t5 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            timed(new StepTimes { Refresh = t1 - t0, Follow = t2 - t1, Library = t3 - t2, WriteBack = t4 - t3, Touches = t5 - t4, Bytes = bytes, Simulated = simulated, Made = bodiesMade });
        }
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
        // a collider parked without a shape wants none until an object's activity changes (switching a collider
        // or a body on marks its body for rebuilding anyway)
        bool all = activityChanged;
        activityChanged = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var r = colliders[i];
            if (r.Parked && !all && r.Shape == null) continue;
            var g = r.Group;
            if (g == null || g.Dirty) continue;
            bool want = r.C.IsActiveAndEnabled && (g.Rb == null || g.Rb.IsActiveAndEnabled);
            r.Parked = !want && r.Shape == null;
            if (want != (r.Shape != null) || want && !ShapeFactory.Matches(r.C, r.Built)) g.Dirty = true;
        }
        bool rebuilt = false;
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            var g = groups[i];
            if (!g.Dirty && g.Rb != null && (all || !g.Parked))
            {
                bool on = g.Rb.IsActiveAndEnabled;
                g.Parked = !on && g.Body == null;
                if (on != (g.Body != null)) g.Dirty = true;
            }
            if (!g.Dirty) continue;
            Rebuild(g);
            rebuilt = true;
            if (g.Rb == null && g.Colliders.Count == 0)
            {
                groups.RemoveAt(i);
                liveStale = true;
                staticGroups.Remove(g.Owner);
                g.Removed = true;
            }
        }
        // joints and listeners only change when constraints go (DestroyBody) or colliders change bodies (Assign)
        if (rebuilt) groupsUnsorted = true;
        if (listenersDirty)
        {
            listenersDirty = false;
            for (int i = 0; i < groups.Count; i++) groups[i].Listening = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                var r = colliders[i];
                if (r.HearsStale)
                {
                    r.HearsStale = false;
                    r.HearsCollisions = Listens(r.C.GameObject, false);
                    r.HearsTriggers = Listens(r.C.GameObject, true);
                }
                if (r.Group != null && (r.HearsCollisions || r.HearsTriggers)) r.Group.Listening = true;
            }
        }
        if (groupsUnsorted)
        {
            groupsUnsorted = false;
            // with no new body and no object moved to another parent, the depths and with them the order stand
            if (groupsAdded || sortedAtHierarchy != Transform.HierarchyEpoch)
            {
                // the bodies stand in order of their depths: sorted again only when one is new or a depth changed
                // (an object destroyed elsewhere also counts as a change of the hierarchy)
                bool resort = groupsAdded;
                groupsAdded = false;
                sortedAtHierarchy = Transform.HierarchyEpoch;
                for (int i = 0; i < groups.Count; i++)
                {
                    var g = groups[i];
                    var t = g.Owner.Transform;
                    if (t.ScaleVersion == g.DepthSeen) continue; // no new parent here or above since it was counted
                    g.DepthSeen = t.ScaleVersion;
                    int depth = DepthOf(t);
                    if (depth != g.Depth) { g.Depth = depth; resort = true; }
                }
                if (resort) { groups.Sort(groupOrder); liveStale = true; }
            }
        }
        RefreshJoints();
        if (liveStale)
        {
            liveStale = false;
            live.Clear();
            // room for every body the scene has, and twice the boxes: a body switched on in play (a pane's pieces)
            // then grows neither list
            if (live.Capacity < groups.Count) live.Capacity = groups.Count;
            for (int i = 0; i < groups.Count; i++) if (groups[i].Body != null) live.Add(groups[i]);
            if (movedBoxes.Capacity < live.Count) movedBoxes.Capacity = 2 * live.Count;
        }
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
            groupsUnsorted = groupsAdded = true;
        }
        if (r.Group == g) return;
        listenersDirty = true;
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
        shapePool.Keep(r.Shape);
        r.Shape = null;
    }

    /// <summary>The shapes of a body being taken out of the world, kept once it is out (room for a body of many colliders).</summary>
    readonly List<ColliderShape> leaving = new(32);

    void DestroyBody(BodyGroup g)
    {
        leaving.Clear();
        foreach (var r in g.Colliders)
            if (r.Shape != null) { byShapeId.Remove(r.Shape.ShapeId); leaving.Add(r.Shape); r.Shape = null; }
        if (g.Body != null)
        {
            foreach (var jr in g.Joints) RemoveConstraints(jr);
            world.Remove(g.Body);
            Let(g.Body);
            g.Body = null;
            g.Interpolates = g.Fresh = false;
            liveStale = true;
        }
        for (int i = 0; i < leaving.Count; i++) shapePool.Keep(leaving[i]);
        leaving.Clear();
        if (g.Joints.Count > 0) jointsDirty = true;
    }

    /// <summary>Keeps a body the world has just let go of for the next one made, or else its collections.</summary>
    void Let(JBody body)
    {
        if (!bodyPool.Keep(body)) libraryPools.Reclaim(body);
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
            var s = ShapeFactory.Create(r, pos, rot, shapePool, building);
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
                foreach (var sh in shapeScratch) sh.Shift(-g.CentreOfMass);
        }

        // a body that left the world comes back as the library would make it; else the library makes one
        var body = bodyPool.Take(g.Rb != null, building);
        bool reused = body != null;
        body ??= world.CreateRigidBody();
        bodiesMade++;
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
        liveStale = true;
        g.Quiet = false;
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
        if (g.Rb != null || HasSolid(shapeScratch)) libraryPools.Presize(body, g.Rb != null, reused);
    }

    static bool HasSolid(List<ColliderShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++) if (!shapes[i].Rec.C.isTrigger) return true;
        return false;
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
        int version = t.Version;
        var m = t.LocalToWorld;
        g.Quiet = false;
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
            // where the step starts from, for drawing between steps (after any move by hand, so a placed body does not glide)
            g.StepFromPosition = t.Position;
            g.StepFromRotation = Quaternion.Normalize(t.Rotation);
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
        else if (rb == null)
        {
            g.Quiet = true;
            g.SeenVersion = version;
            g.SeenPlace = t.PlaceVersion;
        }
        if (rb != null) { rb.velocity = g.WrittenVelocity = g.Velocity; rb.angularVelocity = g.WrittenAngularVelocity = g.AngularVelocity; }
    }

    static bool IsUniform(Vector3 s) => MathF.Abs(MathF.Abs(s.X) - MathF.Abs(s.Y)) < 1e-5f && MathF.Abs(MathF.Abs(s.X) - MathF.Abs(s.Z)) < 1e-5f;

    static bool ScaleChanged(BodyGroup g, in Matrix4x4 m)
    {
        var list = g.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Shape == null) continue;
            var t = r.C.Transform;
            if (t.ScaleVersion == r.ScaleSeen && !t.UnderLayout) continue; // nothing has scaled it since it was last read
            var s = t.LossyScale;
            var d = s - r.BuiltScale;
            if (MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z) > 1e-4f * (1f + MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z))) return true;
            r.ScaleSeen = t.ScaleVersion;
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
        g.StepToPosition = pos;
        g.StepToRotation = rot;
        g.Interpolates = Finite(g.StepFromPosition) && Finite(g.StepFromRotation);
        g.Velocity = V(body.Velocity);
        g.AngularVelocity = V(body.AngularVelocity);
        g.Rb.velocity = g.WrittenVelocity = g.Velocity;
        g.Rb.angularVelocity = g.WrittenAngularVelocity = g.AngularVelocity;
        g.Moved = true;
    }

}
