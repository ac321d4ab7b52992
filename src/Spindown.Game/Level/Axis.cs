namespace Spindown.Game.Level;

/// <summary>A local axis of an object.</summary>
public enum Axis
{
    x = 0,
    y = 1,
    z = 2,
}
