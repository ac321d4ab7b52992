using System.Numerics;

namespace Spindown.Game.Level;

/// <summary>The motion trigger each obstacle kind fires, and the distance test both obstacle triggers share.</summary>
public static class ObstacleTriggers
{
    /// <summary>Trigger names by <see cref="ObstacleType"/> value, exactly as the obstacles' animators name them.</summary>
    public static readonly string[] ByType =
    {
        "Revolve", "Disk", "Ring", "NewObstacle3", "NewObstacle6", "NewObstacle10", "NewObstacle13",
        "Hammer pipe", "Elastic current", "Ossilators", "Electrical ring", "Rotating Ball", "Sequence Rings",
        "Overlapping Fan", "Pendulum", "Mid Air Hammer", "Pole Small Fan", "Mid Air Fan", "Double Hammer",
        "Mid Air Double Hammer", "Hammer1",
    };

    /// <summary>Trigger names by <see cref="ObstacleTypes"/> value (the older kinds).</summary>
    public static readonly string[] ByTypes =
    {
        "Revolve", "Disk", "Ring", "NewObstacle3", "NewObstacle6", "NewObstacle10", "NewObstacle13",
        "Hammer pipe", "Elastic current", "Ossilators", "Electrical ring", "Rotating Ball",
        "Twoarms revolve", "multiring2",
    };

    /// <summary>The trigger of a kind, or null for a value outside the kinds.</summary>
    public static string For(ObstacleType type) => (int)type >= 0 && (int)type < ByType.Length ? ByType[(int)type] : null;
    public static string For(ObstacleTypes type) => (int)type >= 0 && (int)type < ByTypes.Length ? ByTypes[(int)type] : null;

    /// <summary>Straight-line distance rounded to a whole number, halves to the even neighbour (10.5 → 10, 11.5 → 12).</summary>
    public static double RoundedDistance(Vector3 a, Vector3 b) => Math.Round((double)Vector3.Distance(a, b), MidpointRounding.ToEven);
}
