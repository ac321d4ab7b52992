/*
 * Lists the kinds of value that an animator parameter takes.
 */
namespace Spindown.Engine.Animation;

public enum ParameterType { Float, Int, Bool, Trigger }
