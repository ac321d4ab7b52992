/*
 * Holds a parameter's kind and typed defaults, from which an animator seeds its own float value.
 */
namespace Spindown.Engine.Animation;

public sealed class AnimatorParameter
{
    public string name;
    public ParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    /// <summary>
    /// Only the field matching the type counts; a trigger falls through to 0, so it starts unset.
    /// </summary>
    internal float DefaultValue => type switch
    {
        ParameterType.Float => defaultFloat,
        ParameterType.Int => defaultInt,
        ParameterType.Bool => defaultBool ? 1 : 0,
        _ => 0,
    };
}
