/*
 * Static means no Rigidbody at all; the others set isKinematic.
 */
namespace Spindown.Tests.Physics;

public enum Kind { Static, Kinematic, Dynamic }
