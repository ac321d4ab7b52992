/*
 * Keeps the solver's constraints in step with the game's joint components. RefreshJoints goes over
 * the joints that could matter, tears down those whose bodies or conditions changed, builds those
 * now wanted and passes the current drive settings on. A built joint is a ball socket, optional
 * twist and cone limits and an angular servo, all between the connected body (or the world's null
 * body) and the joint's own. When the set of built joints or a collision setting changes, the
 * Joints and NoCollide lists of the groups are made anew, and the touch tests read the latter
 * through Tied.
 */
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

/// <summary>Joints and drives: ball sockets with limits and the angular drive towards a target rotation.</summary>
public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ joints

    /// <summary>The joints that are built or whose own body is in the world: the only ones a step can change.</summary>
    readonly List<JointRec> jointScan = new();
    bool jointScanStale = true;
    /// <summary>
    /// The rigidbodyEpoch that jointScan was made at; a different value means the remembered
    /// Rigidbody look-ups may no longer hold.
    /// </summary>
    int jointScanEpoch = -1;

    void RefreshJoints()
    {
        // joints of figures without bodies (switched off) have nothing to tie: passed over until bodies come or go
        if (jointScanStale || liveStale || jointScanEpoch != rigidbodyEpoch)
        {
            jointScanStale = false;
            jointScanEpoch = rigidbodyEpoch;
            jointScan.Clear();
            for (int i = 0; i < joints.Count; i++)
            {
                var jr = joints[i];
                if (jr.OwnRbEpoch != rigidbodyEpoch || jr.OwnRb != null && jr.OwnRb.destroyed)
                {
                    jr.OwnRb = jr.J.GameObject.GetComponent<Rigidbody>();
                    jr.OwnRbEpoch = rigidbodyEpoch;
                }
                // A built joint stays listed even when its own body is gone, so that the loop
                // below still gets to remove its constraints.
                if (jr.Built || (jr.OwnRb?.handle as BodyGroup)?.Body != null) jointScan.Add(jr);
            }
        }
        for (int i = 0; i < jointScan.Count; i++)
        {
            var jr = jointScan[i];
            var j = jr.J;
            if (jr.OwnRbEpoch != rigidbodyEpoch || jr.OwnRb != null && jr.OwnRb.destroyed)
            {
                jr.OwnRb = j.GameObject.GetComponent<Rigidbody>();
                jr.OwnRbEpoch = rigidbodyEpoch;
            }
            var own = jr.OwnRb?.handle as BodyGroup;
            if (!jr.Built && own?.Body == null) continue; // nothing to tie (a figure switched off): nothing to do
            var con = j.connectedBody != null && !j.connectedBody.IsDestroyed ? j.connectedBody.handle as BodyGroup : null;
            // No connected body means a tie to the world, but a connected body that is set and has
            // no solver body yet makes the joint wait. Both ends in one group leave nothing to
            // constrain.
            bool want = j.IsActiveAndEnabled && own?.Body != null && (j.connectedBody == null || con?.Body != null) && own != con;
            // Constraints hold the solver bodies they were made with, so a group that got a new
            // body needs new constraints too. Reading own.Body is reached only when want is true,
            // which implies own is not null.
            if (jr.Built && (!want || own != jr.Own || con != jr.Connected || own.Body != jr.Body2 || (con?.Body ?? world.NullBody) != jr.Body1))
            {
                RemoveConstraints(jr);
                jointsDirty = true;
            }
            // Not an else: a joint just torn down for a changed body is rebuilt in the same pass.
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
            // Lists are cleared and refilled from all joints, not only the scanned ones, so
            // entries of removed joints cannot linger.
            foreach (var g in groups) { g.Joints.Clear(); g.NoCollide.Clear(); }
            foreach (var jr in joints)
            {
                if (!jr.Built) continue;
                jr.Own.Joints.Add(jr);
                jr.Connected?.Joints.Add(jr);
                jr.ExcludesCollision = !jr.J.enableCollision;
                // Two joints between the same pair add one entry: the second finds the pair
                // already tied.
                if (jr.ExcludesCollision && jr.Connected != null && !Tied(jr.Own, jr.Connected))
                {
                    // Entered on both sides because Tied searches only the list of its first
                    // argument.
                    jr.Own.NoCollide.Add(jr.Connected);
                    jr.Connected.NoCollide.Add(jr.Own);
                }
            }
        }
    }

    void Build(JointRec jr, BodyGroup own, BodyGroup con)
    {
        var j = jr.J;
        var b2 = own.Body;
        // Body 1 is the connected side and body 2 the joint's own; the rest rotation, the limits
        // and the servo target all rely on this order.
        var b1 = con?.Body ?? world.NullBody;
        var q2 = Q(b2.Orientation);
        var q1 = Q(b1.Orientation);
        if (!jr.HasRest)
        {
            // The own body's rotation seen from body 1, taken at the first build only. Later
            // builds reuse it, so a joint rebuilt in a bent pose keeps its limits and drive
            // measured from the first one.
            jr.RestRelative = Quaternion.Normalize(Quaternion.Conjugate(q1) * q2);
            jr.HasRest = true;
        }
        var axis = SafeNormal(j.axis, Vector3.UnitX);
        // Takes out the part along the axis: axis (1,0,0) with secondary (1,1,0) leaves (0,1,0),
        // and the third axis becomes (0,0,1).
        var second = j.secondaryAxis - Vector3.Dot(j.secondaryAxis, axis) * axis;
        second = SafeNormal(second, MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.Cross(axis, Vector3.UnitY), axis)) : Vector3.UnitZ);
        var third = Vector3.Cross(axis, second);
        // The axes are the matrix rows, so the quaternion turns X, Y and Z into axis, second and
        // third.
        jr.Frame = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            axis.X, axis.Y, axis.Z, 0, second.X, second.Y, second.Z, 0, third.X, third.Y, third.Z, 0, 0, 0, 0, 1)));

        var anchorWorld = j.Transform.TransformPoint(j.anchor);
        if (!Finite(anchorWorld)) anchorWorld = V(b2.Position);
        var axisWorld = Vector3.Transform(axis, q2);
        var secondWorld = Vector3.Transform(second, q2);

        jr.Ball = NewConstraint<Jitter2.Dynamics.Constraints.BallSocket>(b1, b2);
        jr.Ball.Initialize(J(anchorWorld));

        float lo = j.lowAngularXLimit, hi = j.highAngularXLimit;
        // A range covering the whole turn gets no twist constraint; -180 to 90 gets one, clamped
        // to -179 to 90.
        if (!(lo <= -180f && hi >= 180f))
        {
            jr.Twist = NewConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(b1, b2);
            jr.Twist.Initialize(J(axisWorld), J(axisWorld), Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(Math.Clamp(lo, -179f, 179f), Math.Clamp(hi, -179f, 179f)));
        }
        // The sign is dropped and a limit of 0 becomes 0.5 degrees; only when both reach 179 is
        // the swing left free, without a cone.
        float ly = Math.Clamp(MathF.Abs(j.angularYLimit), 0.5f, 179f), lz = Math.Clamp(MathF.Abs(j.angularZLimit), 0.5f, 179f);
        if (ly < 179f || lz < 179f)
        {
            // a swing towards the secondary axis turns about the third axis (z), towards the third about y
            jr.Cone = NewConstraint<Jitter2.Dynamics.Constraints.EllipticalConeLimit>(b1, b2);
            // the cone sits where this body's axis was, on the connected body, when the joint was first made
            var restFrame = q1 * jr.RestRelative;
            jr.Cone.Initialize(J(Vector3.Transform(axis, restFrame)), J(axisWorld), J(Vector3.Transform(second, restFrame)),
                Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0, lz), Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0, ly));
        }
        jr.Servo = NewConstraint<Jitter2.Dynamics.Constraints.AngularServo>(b1, b2);
        jr.Servo.Initialize(J(jr.RestRelative));
        jr.Servo.MaximumTorque = float.PositiveInfinity;
        // NaN differs from every number, so the UpdateDrive call below is sure to set up the new
        // servo.
        jr.AppliedSpring = jr.AppliedDamper = float.NaN;
        jr.TargetSent = false; // the new drive holds the rest pose until it is given the target
        jr.Own = own; jr.Connected = con; jr.Body1 = b1; jr.Body2 = b2;
        jr.Built = true;
        UpdateDrive(jr);
    }

    /// <summary>A constraint that left the world brought back, as the library would make it, or one the library makes.</summary>
    T NewConstraint<T>(JBody b1, JBody b2) where T : Jitter2.Dynamics.Constraints.Constraint, new() =>
        constraintPool.Take<T>(b1, b2) ?? world.CreateConstraint<T>(b1, b2);

    /// <summary>
    /// Vectors no longer than 1e-6, or holding NaN, give the fallback instead of a division by
    /// almost zero.
    /// </summary>
    static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    /// <summary>
    /// Runs for each built joint on each refresh, so it compares with the values last applied and
    /// touches the servo only on a change.
    /// </summary>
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
                // With h 0.01, k 100 and c 1 this is 2, giving bias 0.5 and softness 0.5. With k 0
                // the bias is 0: the drive only damps and pulls towards no pose.
                float denom = c + h * k;
                jr.Servo.Bias = Math.Clamp(h * k / denom, 0f, 1f);
                jr.Servo.Softness = Math.Clamp(1f / denom, 1e-5f, 1e3f);
                jr.Servo.IsEnabled = true;
            }
        }
        var target = j.targetRotation;
        if (target != jr.AppliedTarget || !jr.TargetSent)
        {
            jr.AppliedTarget = target;
            jr.TargetSent = true;
            // An identity target cancels the joint frame below and leaves the rest rotation; a
            // target that is not finite is treated the same.
            var tq = Finite(target) ? Quaternion.Normalize(target) : Quaternion.Identity;
            // the target turns the body back by the target rotation, expressed in the joint's own axes
            var desired = Quaternion.Normalize(jr.RestRelative * jr.Frame * Quaternion.Conjugate(tq) * Quaternion.Conjugate(jr.Frame));
            jr.Servo.TargetRelativeOrientation = J(desired);
        }
    }

    /// <summary>
    /// Leaves HasRest and RestRelative alone, which is what lets a later Build return to the same
    /// rest pose.
    /// </summary>
    void RemoveConstraints(JointRec jr)
    {
        if (!jr.Built) return;
        Remove(jr.Ball); Remove(jr.Twist); Remove(jr.Cone); Remove(jr.Servo);
        jr.Ball = null; jr.Twist = null; jr.Cone = null; jr.Servo = null;
        jr.Built = false;
        jr.Body1 = jr.Body2 = null;

        void Remove(Jitter2.Dynamics.Constraints.Constraint c)
        {
            // Twist and cone may never have been made, and a constraint no longer valid must be
            // neither removed again nor kept for reuse.
            if (c == null || !c.IsValid) return;
            world.Remove(c);
            // Pooled only after it has left the world; NewConstraint asks this pool before
            // creating one.
            constraintPool.Keep(c);
        }
    }

}
