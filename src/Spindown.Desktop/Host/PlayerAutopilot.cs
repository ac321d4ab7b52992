using System.Numerics;
using Spindown.Engine;

namespace Spindown.Desktop.Host;

/// <summary>The game's autopilot at the host's pointer: it plays as a good player would (<c>--autopilot</c>).</summary>
public sealed class PlayerAutopilot : IAutopilot
{
    public readonly Spindown.Game.Autopilot.Autopilot Pilot;

    public PlayerAutopilot(Spindown.Game.Autopilot.AutopilotChoices choices = null, int seed = 1)
    {
        Pilot = new Spindown.Game.Autopilot.Autopilot(choices, seed);
    }

    public void Start(Runtime runtime) { }

    public (bool held, Vector2 position) Pointer(Runtime runtime, bool held, Vector2 position) => Pilot.NextPointer(runtime);
}
