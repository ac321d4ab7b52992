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

/// <summary>Touch tracking and dispatch: which pairs began touching in a step, and the notifications that follow.</summary>
public sealed partial class PhysicsWorld
{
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
        if (Tied(ga, gb)) return false;
        // a touch nobody listens to is not tracked (obstacles brushing each other cost nothing)
        return a.C.isTrigger || b.C.isTrigger ? a.HearsTriggers || b.HearsTriggers : a.HearsCollisions || b.HearsCollisions;
    }

    /// <summary>Whether a joint keeps the two bodies from colliding.</summary>
    static bool Tied(BodyGroup a, BodyGroup b)
    {
        var list = a.NoCollide;
        for (int i = 0; i < list.Count; i++) if (list[i] == b) return true;
        return false;
    }

    static bool Listens(GameObject go, bool trigger)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (trigger ? comps[i] is ITriggerEnterHandler : comps[i] is ICollisionEnterHandler) return true;
        return false;
    }

    /// <summary>Counts the touch passes (one a step): the bodies stand still during one.</summary>
    int touchPass;

    void UpdateTouches()
    {
        touchPass++;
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
        //    listening side, so only listening bodies look around; a pair where neither side moved stays as it was.
        //    The shapes of listening bodies that moved (a dancer's parts) usually lie close together: one look over
        //    the box around all of them finds every shape any of them touches, for far less than one look each.
        var tree = world.DynamicTree;
        movers.Clear(); moverBoxes.Clear();
        movedBoxesMade = false;
        var around = default(JBoundingBox);
        for (int gi = 0; gi < live.Count; gi++)
        {
            var g = live[gi];
            if (!g.Listening) continue;
            if (!g.Moved)
            {
                // when nothing moved, nothing new can touch it
                if (movedGroups > 0) LookAround(g);
                continue;
            }
            var shapes = g.Colliders;
            for (int si = 0; si < shapes.Count; si++)
            {
                var sa = shapes[si].Shape;
                if (sa == null) continue;
                var box = sa.WorldBoundingBox;
                around = movers.Count == 0 ? box : JBoundingBox.CreateMerged(around, box);
                movers.Add(shapes[si]);
                moverBoxes.Add(box);
            }
        }
        if (movers.Count > 0)
        {
            var size = around.Max - around.Min;
            if (movers.Count > 1 && size.X <= GatherSize && size.Y <= GatherSize && size.Z <= GatherSize)
            {
                queryHits.Clear();
                var sink = new ListSink(queryHits);
                tree.Query(ref sink, around);
                // most of the shapes found are near none of the movers: the boxes first, each hit's read once
                for (int h = 0; h < queryHits.Count; h++)
                {
                    if (queryHits[h] is not ColliderShape sb) continue;
                    var hitBox = sb.WorldBoundingBox;
                    for (int m = 0; m < movers.Count; m++)
                        if (!Apart(moverBoxes[m], hitBox)) Consider(movers[m], moverBoxes[m], sb);
                }
            }
            else
            {
                for (int m = 0; m < movers.Count; m++) LookFrom(movers[m], moverBoxes[m]);
            }
        }
        queryHits.Clear();
        if (begins.Count > 1) begins.Sort(beginOrder);
    }

    /// <summary>The library's test of two boxes lying apart, inlined: the same comparisons, so the same answers (for bounds that are not a number too).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Apart(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    /// <summary>Moved bodies spread wider than this are looked around one shape at a time.</summary>
    const float GatherSize = 4f;

    /// <summary>The box around each body that moved in the last step, made at the first look around of a pass.</summary>
    readonly List<JBoundingBox> movedBoxes = new(TouchRoom);
    bool movedBoxesMade, movedBoxesSound;

    void MakeMovedBoxes()
    {
        movedBoxesMade = true;
        movedBoxesSound = true;
        movedBoxes.Clear();
        for (int gi = 0; gi < live.Count; gi++)
        {
            var g = live[gi];
            if (!g.Moved) continue;
            var shapes = g.Colliders;
            bool any = false;
            var merged = default(JBoundingBox);
            for (int si = 0; si < shapes.Count; si++)
            {
                var s = shapes[si].Shape;
                if (s == null) continue;
                var box = s.WorldBoundingBox;
                if (!float.IsFinite(box.Min.X + box.Min.Y + box.Min.Z + box.Max.X + box.Max.Y + box.Max.Z)) movedBoxesSound = false;
                merged = any ? JBoundingBox.CreateMerged(merged, box) : box;
                any = true;
            }
            if (any) movedBoxes.Add(merged);
        }
    }

    /// <summary>Whether a box meets the box of any body that moved (a body's shapes lie inside its box), or that is not known.</summary>
    bool NearMoved(in JBoundingBox box)
    {
        if (!movedBoxesMade) MakeMovedBoxes();
        if (!movedBoxesSound) return true;
        for (int i = 0; i < movedBoxes.Count; i++) if (!Apart(box, movedBoxes[i])) return true;
        return false;
    }

    /// <summary>Looks for new touches of an unmoved listening body's shapes with bodies that moved.</summary>
    void LookAround(BodyGroup g)
    {
        var shapes = g.Colliders;
        for (int si = 0; si < shapes.Count; si++)
        {
            var sa = shapes[si].Shape;
            if (sa == null) continue;
            var box = sa.WorldBoundingBox;
            // a new touch needs a shape of a body that moved, and its box to meet this one's: far from all of them, none can begin
            if (!NearMoved(box)) continue;
            LookFrom(shapes[si], box);
        }
    }

    /// <summary>Considers every shape the tree holds near one shape's world box for a new touch with it.</summary>
    void LookFrom(ColliderRec ra, in JBoundingBox box)
    {
        queryHits.Clear();
        var sink = new ListSink(queryHits);
        world.DynamicTree.Query(ref sink, box);
        for (int h = 0; h < queryHits.Count; h++) Consider(ra, box, queryHits[h]);
    }

    /// <summary>Begins the touch of <paramref name="ra"/> (whose shape has world box <paramref name="box"/>) with a shape the tree found near it, if they touch now and the touch is worth reporting.</summary>
    void Consider(ColliderRec ra, in JBoundingBox box, IDynamicTreeProxy hit)
    {
        var sa = ra.Shape;
        var g = ra.Group;
        if (hit is not ColliderShape sb || sb == sa) return;
        var rb = sb.Rec;
        var gb = rb.Group;
        if (rb.Shape != sb || gb == g) return;
        if (!g.Moved && !gb.Moved) return;
        // the cheap test first: the tree holds enlarged boxes, most hits are not even near
        if (Apart(box, sb.WorldBoundingBox)) return;
        if (SolverPair(ra, rb) || !MayTouch(ra, rb)) return;
        if (ra.TouchWith(rb) != null) return;
        if (!Overlap(sa, sb, 0f)) return;
        Begin(ra, rb, null);
    }

    /// <summary>A pair in touch stays eligible while both sides exist (a static side may stop moving).</summary>
    static bool MayTouchKeep(ColliderRec a, ColliderRec b) => !Tied(a.Group, b.Group);

    bool HasArbiter(ColliderShape a, ColliderShape b)
    {
        ulong x = a.ShapeId, y = b.ShapeId;
        if (x > y) (x, y) = (y, x);
        return world.GetArbiter(x, y, out _);
    }

    /// <summary>Whether two shapes overlap, or lie within <paramref name="margin"/> of each other: clear cases of simple solids answered quickly, the rest by the library's tests.</summary>
    bool Overlap(ColliderShape a, ColliderShape b, float margin)
    {
        var quick = QuickOverlap.Test(a, b, touchPass, margin);
        if (quick != QuickOverlap.Verdict.Unsure) return quick == QuickOverlap.Verdict.Overlap;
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
        if (a.TouchWith(b) != null) return;
        var p = pairPool.Count > 0 ? pairPool.Pop() : new TouchPair();
        p.A = a; p.B = b; p.Key = key; p.EpochA = a.KindEpoch; p.EpochB = b.KindEpoch;
        p.NextOfA = a.FirstTouch; a.FirstTouch = p;
        p.NextOfB = b.FirstTouch; b.FirstTouch = p;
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
        p.A.Unlink(p);
        p.B.Unlink(p);
        int last = touchList.Count - 1;
        touchList[i] = touchList[last];
        touchList.RemoveAt(last);
        p.A = p.B = null; p.NextOfA = p.NextOfB = null;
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
        else if (n < contactArrays.Length) pts = contactArrays[n];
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

}
