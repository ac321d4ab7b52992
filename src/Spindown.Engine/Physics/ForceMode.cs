/*
 * Names four ways of applying a force; an unset value means Force.
 */
namespace Spindown.Engine.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
