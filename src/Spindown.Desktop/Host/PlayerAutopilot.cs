using System.Numerics;
using Spindown.Engine;

namespace Spindown.Desktop.Host;

/// <summary>
/// The game's autopilot at the host's pointer: it plays as a good player would (<c>--autopilot</c>), or as an average
/// player or a beginner (<c>--autopilot average|beginner</c>), whose delays and jitter are drawn from the run's seed.
/// </summary>
public sealed class PlayerAutopilot : IAutopilot
{
    public Spindown.Game.Autopilot.Autopilot Pilot { get; private set; }
    readonly Spindown.Game.Autopilot.AutopilotChoices choices;

    public PlayerAutopilot(Spindown.Game.Autopilot.AutopilotChoices choices = null, int seed = 1)
    {
        this.choices = choices;
        Pilot = new Spindown.Game.Autopilot.Autopilot(choices, seed);
    }

    public void Configure(string profile, int seed)
    {
        var p = Spindown.Game.Autopilot.PlayerProfile.Named(profile ?? "expert");
        // the expert plays as it always has; the others draw their timing from the run's seed
        if (p != null && !p.Exact) Pilot = new Spindown.Game.Autopilot.Autopilot(choices, seed, p);
    }

    // the pilot lets go of a scene as it unloads, so a collection in the load finds none of it kept by the autopilot
    public void Start(Runtime runtime) => runtime.SceneLoading += _ => Pilot.ReleaseScene();

    public (bool held, Vector2 position) Pointer(Runtime runtime, bool held, Vector2 position) => Pilot.NextPointer(runtime);
}
