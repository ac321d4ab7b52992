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
public sealed partial class PhysicsWorld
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
    /// <summary>The groups that have a body in the world, in the order of <see cref="groups"/>: what each step walks.</summary>
    readonly List<BodyGroup> live = new();
    bool liveStale;
    readonly List<JointRec> joints = new();
    readonly List<ColliderRec> pendingAssign = new();
    readonly Dictionary<GameObject, BodyGroup> staticGroups = new(ReferenceEqualityComparer.Instance);
    bool groupsUnsorted, groupsAdded, jointsDirty, structureDirty, listenersDirty, activityChanged = true;
    /// <summary>The transforms' hierarchy count when the bodies were last put in order.</summary>
    int sortedAtHierarchy = -1;
    /// <summary>Counts rigid bodies added and removed (a joint looks for the one on its object again).</summary>
    int rigidbodyEpoch;

    /// <summary>
    /// Touches in play at once, touches begun in one step and shapes of moving listeners that the lists below hold
    /// from the start (a busy level reaches about half of it): the first crowded moments of a process, a finale's
    /// ring of bodies all moving together, find the room there instead of growing the lists while they play.
    /// </summary>
    const int TouchRoom = 128;
    readonly List<TouchPair> touchList = new(TouchRoom);
    readonly Stack<TouchPair> pairPool = new(TouchRoom);
    readonly List<(ulong, ulong)> solverBegins = new(TouchRoom);
    readonly Dictionary<ulong, ColliderRec> byShapeId = new(2 * TouchRoom);
    readonly List<BeginEvent> begins = new(TouchRoom);
    readonly List<BeginEvent> dispatching = new(TouchRoom);
    readonly List<IDynamicTreeProxy> queryHits = new(TouchRoom);
    /// <summary>The shapes of listening bodies that moved in the last step, and their world boxes.</summary>
    readonly List<ColliderRec> movers = new(TouchRoom);
    readonly List<JBoundingBox> moverBoxes = new(TouchRoom);
    /// <summary>Points of the touches begun in the last step, and of those being dispatched (the two swap).</summary>
    List<ContactPoint> beginPoints = new(TouchRoom), dispatchPoints = new(TouchRoom);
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
        for (int i = 0; i < TouchRoom; i++) pairPool.Push(new TouchPair());
        for (int n = 1; n < contactArrays.Length; n++) contactArrays[n] = new ContactPoint[n];
        world = NewWorld();
        LibraryPools.PresizeWorld(world);
        bodyPool = new BodyPool(world);
        constraintPool = new ConstraintPool(world, typeof(Jitter2.Dynamics.Constraints.BallSocket), typeof(Jitter2.Dynamics.Constraints.TwistAngle),
            typeof(Jitter2.Dynamics.Constraints.EllipticalConeLimit), typeof(Jitter2.Dynamics.Constraints.AngularServo));
        WarmNarrowPhase();
        WarmContactPool(world, libraryPools, bodyPool, constraintPool);
        shapePool.Fill();
    }

    /// <summary>Shapes, bodies, joints' constraints, and the library's collections of bodies, kept from those that left the world for the next ones made.</summary>
    readonly ShapePool shapePool = new();
    readonly BodyPool bodyPool;
    readonly ConstraintPool constraintPool;
    readonly LibraryPools libraryPools = new();
    /// <summary>The scene is being built: no step has run since it was loaded (shapes made now leave the pool's reserve for play).</summary>
    bool building = true;

    /// <summary>Pairs in touch the world's pools hold from the start.</summary>
    const int WarmPairs = 64;

    /// <summary>
    /// The library keeps the records of touching pairs, and the islands of bodies, in pools that grow whenever more
    /// are in use at once than ever before. Pairs of overlapping spheres far below everything, stepped once and taken
    /// away again, fill the pools with the world, so touches in play (a rag doll piling up) make no garbage. The
    /// bodies themselves, with their sets of contacts and lists of ties made with room, are kept for the first bodies
    /// of play, and one joint's constraint goes round between two of them so that joints made later can be kept too.
    /// </summary>
    static void WarmContactPool(World w, LibraryPools pools, BodyPool kept, ConstraintPool constraints)
    {
        var bodies = new JBody[WarmPairs * 2];
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = w.CreateRigidBody();
            if (i == 0) kept.Learn(b);
            pools.Presize(b, simulated: true);
            b.AddShape(new SphereShape(0.5f));
            b.Position = new JVector((i / 2) * 4f, -1e5f + (i % 2) * 0.5f, 0);
            b.AffectedByGravity = false;
            bodies[i] = b;
        }
        constraints.Learn(bodies[0], bodies[1]);
        var joints = WarmJoints(w, bodies, constraints);
        w.Step(1f / 60f, false);
        foreach (var c in joints) { w.Remove(c); constraints.Keep(c); }
        foreach (var b in bodies) { w.Remove(b); if (!kept.Keep(b)) pools.Reclaim(b); }
    }

    /// <summary>Joints' constraints of each kind awake in the warm-up step (a rag doll's or a shop model's joints, and more).</summary>
    const int WarmJointsPerKind = 32;

    /// <summary>
    /// Before each step the library orders the joints' constraints it will solve in lists that grow whenever more
    /// are awake at once than ever before (a world's first rag doll falling made a few kilobytes): constraints of
    /// each kind the game uses, tying the warm-up's pairs, are awake in its step so those lists grow with the world.
    /// They are then kept for the joints of play.
    /// </summary>
    static List<Jitter2.Dynamics.Constraints.Constraint> WarmJoints(World w, JBody[] bodies, ConstraintPool constraints)
    {
        var made = new List<Jitter2.Dynamics.Constraints.Constraint>(4 * WarmJointsPerKind);
        var limit = Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-30, 30);
        var cone = Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0, 45);
        for (int i = 0; i < WarmJointsPerKind; i++)
        {
            var a = bodies[2 * (i % WarmPairs)];
            var b = bodies[2 * (i % WarmPairs) + 1];
            var ball = constraints.Take<Jitter2.Dynamics.Constraints.BallSocket>(a, b) ?? w.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(a, b);
            ball.Initialize(a.Position);
            var twist = constraints.Take<Jitter2.Dynamics.Constraints.TwistAngle>(a, b) ?? w.CreateConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(a, b);
            twist.Initialize(JVector.UnitY, JVector.UnitY, limit);
            var swing = constraints.Take<Jitter2.Dynamics.Constraints.EllipticalConeLimit>(a, b) ?? w.CreateConstraint<Jitter2.Dynamics.Constraints.EllipticalConeLimit>(a, b);
            swing.Initialize(JVector.UnitY, JVector.UnitY, JVector.UnitX, cone, cone);
            var servo = constraints.Take<Jitter2.Dynamics.Constraints.AngularServo>(a, b) ?? w.CreateConstraint<Jitter2.Dynamics.Constraints.AngularServo>(a, b);
            servo.Initialize();
            made.Add(ball); made.Add(twist); made.Add(swing); made.Add(servo);
        }
        return made;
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
        // The library finds new contacts by walking its set of candidate pairs, hashed with the process's random
        // hash seed, and its regular solver takes contacts in the order they were found: so the solve order, and
        // with it every rag-doll fall, changed from process to process. The deterministic solver sorts contacts
        // and constraints by island and by id (creation order) before each step, which runs repeat exactly on.
        var w = new World { AllowDeactivation = true, BroadPhaseFilter = filter, SolveMode = SolveMode.Deterministic };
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
        if (c is ICollisionEnterHandler || c is ITriggerEnterHandler) HandlersChanged(c.GameObject);
        switch (c)
        {
            case Collider col:
            {
                listenersDirty = true;
                var rec = new ColliderRec(col, ++serials);
                col.handle = rec;
                colliders.Add(rec);
                pendingAssign.Add(rec);
                break;
            }
            case Rigidbody rb:
            {
                rigidbodyEpoch++;
                var g = new BodyGroup(++serials, rb, rb.GameObject, TakeList(jointLists), TakeList(tieLists));
                rb.handle = g;
                groups.Add(g);
                groupsUnsorted = groupsAdded = true;
                structureDirty = true; // colliders below it may belong to it now
                break;
            }
            case ConfigurableJoint j:
            {
                var jr = new JointRec(j);
                j.handle = jr;
                joints.Add(jr);
                jointsDirty = jointScanStale = true;
                break;
            }
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is ICollisionEnterHandler || c is ITriggerEnterHandler) HandlersChanged(c.GameObject);
        switch (c)
        {
            case Collider col when col.handle is ColliderRec rec:
                rec.Removed = true;
                if (rec.Group != null) { rec.Group.Colliders.Remove(rec); rec.Group.Dirty = true; listenersDirty = true; }
                RemoveShapeOf(rec);
                colliders.Remove(rec);
                pendingAssign.Remove(rec);
                col.handle = null;
                break;
            case Rigidbody rb when rb.handle is BodyGroup g:
                rigidbodyEpoch++;
                g.Removed = true;
                DestroyBody(g);
                foreach (var cr in g.Colliders) { cr.Group = null; cr.PendingAssign = true; pendingAssign.Add(cr); }
                g.Colliders.Clear();
                groups.Remove(g);
                liveStale = true;
                listenersDirty = true;
                rb.handle = null;
                structureDirty = true;
                break;
            case ConfigurableJoint j when j.handle is JointRec jr:
                jr.Removed = true;
                RemoveConstraints(jr);
                joints.Remove(jr);
                j.handle = null;
                jointsDirty = jointScanStale = true;
                break;
        }
    }

    /// <summary>A touch handler came to <paramref name="go"/> or left it: only its colliders hear differently.</summary>
    void HandlersChanged(GameObject go)
    {
        listenersDirty = true;
        if (go == null) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider col && col.handle is ColliderRec rec) rec.HearsStale = true;
    }

    /// <summary>
    /// An object with a collider or a rigid body became active or inactive in the hierarchy: the next step looks at
    /// every collider and body again. Between such changes, a collider without a shape that did not want one
    /// (its object inactive) still does not, and is passed over.
    /// </summary>
    internal void OnActivityChanged() => activityChanged = true;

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
        foreach (var r in colliders) { r.C.handle = null; }
        foreach (var g in groups) if (g.Rb != null) g.Rb.handle = null;
        foreach (var j in joints) { RemoveConstraints(j); j.J.handle = null; }
        // the world is emptied body by body, not cleared: clearing it would also drop its pools of contacts and
        // islands, which the next scene would then make again one by one while it plays
        foreach (var g in groups)
            if (g.Body != null) { world.Remove(g.Body); Let(g.Body); g.Body = null; }
        // and their shapes are kept for the next scene's bodies
        foreach (var r in colliders)
            if (r.Shape != null) { shapePool.Keep(r.Shape); r.Shape = null; }
        // a rigid body's lists of joints and ties too, for the next scene's rigid bodies
        foreach (var g in groups)
            if (g.Rb != null) { KeepList(jointLists, g.Joints); KeepList(tieLists, g.NoCollide); }
        building = true;
        // the touches of the old scene go back to the pool, so the next scene's first touches make no garbage
        foreach (var p in touchList)
        {
            p.A.FirstTouch = p.B.FirstTouch = null;
            p.A = p.B = null; p.NextOfA = p.NextOfB = null;
            pairPool.Push(p);
        }
        colliders.Clear(); groups.Clear(); live.Clear(); joints.Clear(); jointScan.Clear(); jointScanStale = true; pendingAssign.Clear(); staticGroups.Clear();
        touchList.Clear(); solverBegins.Clear(); byShapeId.Clear();
        begins.Clear(); dispatching.Clear(); beginPoints.Clear(); dispatchPoints.Clear();
        drawCorrections.Clear();
        // the reused contact arrays would keep the old scene's colliders, and through them its objects, alive
        foreach (var a in contactArrays) if (a != null) Array.Clear(a);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Joints a rigid body's lists hold before they grow (a hip tied to its spine and both legs, and what holds it).</summary>
    const int JointRoom = 4;
    /// <summary>Lists of each kind kept at most (a scene has a few hundred rigid bodies at most).</summary>
    const int ListsKept = 512;
    /// <summary>The lists of joints and of joint-tied bodies of the last scene's rigid bodies.</summary>
    readonly Stack<List<JointRec>> jointLists = new();
    readonly Stack<List<BodyGroup>> tieLists = new();

    /// <summary>
    /// A list with room for a rigid body's joints: a kept one, else made with room. A jointed figure switched on in
    /// play (a model shown in the shop) then fills them without growing them.
    /// </summary>
    static List<T> TakeList<T>(Stack<List<T>> kept)
    {
        if (!kept.TryPop(out var list)) return new List<T>(JointRoom);
        if (list.Capacity < JointRoom) list.Capacity = JointRoom;
        return list;
    }

    static void KeepList<T>(Stack<List<T>> kept, List<T> list)
    {
        list.Clear();
        if (kept.Count < ListsKept) kept.Push(list);
    }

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
            return !Tied(ga, gb);
        }
    }
}
