using System.Numerics;
using Spindown.Engine;

namespace Spindown.Desktop.Host;

/// <summary>
/// Plays the game in place of the player (<c>--autopilot</c>). It reads the scene and drives the pointer; it never
/// changes the rules. The host asks it for the pointer before every frame's input snapshot.
/// </summary>
public interface IAutopilot
{
    void Start(Runtime runtime);
    /// <summary>How well to play (a profile name the command line has checked) and the run's seed; an autopilot without profiles ignores it.</summary>
    void Configure(string profile, int seed) { }
    /// <summary>The pointer for the coming frame, given what the player or the script would do.</summary>
    (bool held, Vector2 position) Pointer(Runtime runtime, bool held, Vector2 position);
}

/// <summary>Leaves the pointer as it is.</summary>
public sealed class NoAutopilot : IAutopilot
{
    public void Start(Runtime runtime) { }
    public (bool held, Vector2 position) Pointer(Runtime runtime, bool held, Vector2 position) => (held, position);
}
