using System.Numerics;

namespace Spindown.Engine;

/// <summary>
/// Local position, rotation and scale relative to the parent, with a cached local-to-world matrix.
/// User-interface objects carry a <see cref="UI.RectTransform"/> that supplies their local position; their world
/// positions are screen pixels (origin bottom-left), because a root canvas sits at the screen's centre scaled by
/// its canvas scaler.
/// </summary>
public sealed class Transform
{
    public readonly GameObject GameObject;
    internal readonly List<Transform> children = new();
    Transform parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    bool dirty = true;
    /// <summary>The world rotation, kept until this transform or a parent turns or the parent changes.</summary>
    Quaternion worldRotation = Quaternion.Identity;
    bool rotationDirty = true;
    internal UI.RectTransform rect;
    /// <summary>This transform or an ancestor is laid out by a rectangle, whose place can change without marking
    /// anything dirty (a new anchored position or screen size), so the world matrix is never cached.</summary>
    bool underLayout;
    /// <summary>
    /// Counts the changes that may move this transform in the world (its own or a parent's). While it stays the
    /// same, <see cref="LocalToWorld"/> stays the same, except under a layout (<see cref="UnderLayout"/>).
    /// </summary>
    internal int Version;
    /// <summary>
    /// Counts the changes that may change this transform's scale in the world (its own scale, a parent's, another
    /// parent). While it stays the same, <see cref="LossyScale"/> stays the same, except under a layout.
    /// </summary>
    internal int ScaleVersion;
    /// <summary>
    /// Counts what <see cref="Version"/> counts except a turn of this transform's own: while it stays the same, the
    /// transform may have turned in place but has not moved, grown or changed parent (its world translation stands).
    /// </summary>
    internal int PlaceVersion;
    internal bool UnderLayout => underLayout;
    /// <summary>Counts the times any transform took another parent (depths in the hierarchy stay while it stays).</summary>
    internal static int HierarchyEpoch;

    internal Transform(GameObject go) { GameObject = go; }

    public Transform Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent == null ? this : parent.Root;

    public int SiblingIndex => parent == null ? (GameObject.Scene?.roots.IndexOf(GameObject) ?? 0) : parent.children.IndexOf(this);

    public void SetParent(Transform newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        Vector3 wp = default; Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; }
        var scene = GameObject.Scene;
        if (parent != null) parent.children.Remove(this);
        else scene?.roots.Remove(GameObject);
        parent = newParent;
        rotationDirty = true;
        Interlocked.Increment(ref HierarchyEpoch);
        if (parent != null) parent.children.Add(this);
        else scene?.roots.Add(GameObject);
        RefreshLayoutFlag();
        ScaleMoved();
        if (worldPositionStays) { Position = wp; Rotation = wr; }
        MarkDirty();
        GameObject.RefreshActive();
    }

    /// <summary>Hangs a transform just made (no parent, no children, no rectangle) under a parent, as <see cref="SetParent"/> would.</summary>
    internal void AttachNew(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        underLayout = newParent.underLayout;
        dirty = true;
        rotationDirty = true;
        ScaleVersion++;
        PlaceVersion++;
    }

    internal void BindRect(UI.RectTransform r)
    {
        rect = r;
        RefreshLayoutFlag();
    }

    void RefreshLayoutFlag()
    {
        underLayout = rect != null || (parent != null && parent.underLayout);
        for (int i = 0; i < children.Count; i++) children[i].RefreshLayoutFlag();
    }

    internal void DetachRaw()
    {
        if (parent != null) parent.children.Remove(this);
        parent = null;
        Interlocked.Increment(ref HierarchyEpoch);
        ScaleVersion++;
        PlaceVersion++;
        rotationDirty = true;
    }

    void ScaleMoved()
    {
        ScaleVersion++;
        for (int i = 0; i < children.Count; i++) children[i].ScaleMoved();
    }

    public Vector3 LocalPosition
    {
        get => rect != null ? rect.ComputeLocalPosition(localPosition.Z) : localPosition;
        set
        {
            if (rect != null) rect.SetFromLocalPosition(value);
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Stored local position without user-interface layout (used by the layout itself).</summary>
    internal Vector3 RawLocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(ownTurn: true); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!value.Equals(localScale)) ScaleMoved();
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    internal void MarkDirty(bool ownTurn = false)
    {
        Version++;
        if (!ownTurn) PlaceVersion++;
        rotationDirty = true;
        if (dirty && rect == null) { MarkChildrenDirty(); return; }
        dirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.dirty = true;
            c.rotationDirty = true;
            c.Version++;
            c.PlaceVersion++;
            c.MarkChildrenDirty();
        }
    }

    /// <summary>The scale the matrices use: a root canvas scales canvas units to screen pixels.</summary>
    Vector3 EffectiveLocalScale => rect != null ? rect.EffectiveLocalScale(localScale) : localScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(EffectiveLocalScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: v' = v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty || underLayout)
            {
                var local = LocalMatrix;
                world = parent == null ? local : local * parent.LocalToWorld;
                dirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// <see cref="LocalToWorld"/> for a walk down the tree that already has the parent's (<paramref name="parentWorld"/>
    /// must be the parent's <see cref="LocalToWorld"/>): under a layout, where every read computes the matrix again
    /// from the root down, only this transform's own part is computed.
    /// </summary>
    public Matrix4x4 LocalToWorldUnder(in Matrix4x4 parentWorld)
    {
        if (!underLayout || parent == null) return LocalToWorld;
        world = LocalMatrix * parentWorld;
        dirty = false;
        return world;
    }

    public Vector3 Position
    {
        get
        {
            if (parent == null) return LocalPosition;
            return Vector3.Transform(LocalPosition, parent.LocalToWorld);
        }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent == null) return localRotation;
            if (rotationDirty)
            {
                worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
                rotationDirty = false;
            }
            return worldRotation;
        }
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>World scale along each axis, ignoring skew.</summary>
    public Vector3 LossyScale => parent == null ? EffectiveLocalScale : EffectiveLocalScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Rotates by the given Euler angles (degrees) relative to the current local orientation.</summary>
    public void RotateLocal(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(localRotation * MathX.Euler(eulerDegrees));

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform next = null;
            foreach (var c in t.children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void LookAt(Vector3 target, Vector3 up)
    {
        var fwd = target - Position;
        if (fwd.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(Vector3.Normalize(fwd), up);
    }
}
