using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;

namespace Spindown.Game.Demo;

/// <summary>
/// The layer demo's panel: drop the jointed figure again, burst the particles, pick the trail's colour with
/// the tiles of a toggle group.
/// </summary>
public sealed class DemoControls : Component
{
    public List<Rigidbody> figure = new();
    public ParticleSystem particles;
    public TrailRenderer trail;
    public Text status;
    public List<Color> trailColors = new();

    readonly List<Vector3> startPositions = new();
    readonly List<Quaternion> startRotations = new();

    public override void Start()
    {
        foreach (var body in figure)
        {
            startPositions.Add(body.Transform.Position);
            startRotations.Add(body.Transform.Rotation);
        }
        particles?.Play();
    }

    /// <summary>Puts the figure back where it started and lets it fall again.</summary>
    public void Drop()
    {
        for (int i = 0; i < figure.Count; i++)
        {
            var body = figure[i];
            body.isKinematic = true;
            body.Transform.Position = startPositions[i];
            body.Transform.Rotation = startRotations[i];
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        Runtime.NextFrame(() => { foreach (var body in figure) if (!body.IsDestroyed) body.isKinematic = false; });
        Say("Dropped");
    }

    public void Burst()
    {
        particles?.Play();
        Say("Burst");
    }

    /// <summary>A tile of the colour group changed; the tile turned on picks the trail's colour.</summary>
    public void PickColour(int index)
    {
        if (trail == null || index < 0 || index >= trailColors.Count) return;
        var c = trailColors[index];
        trail.colorGradient = Gradient.Of(c, new Color(c.r, c.g, c.b, 0));
        Say("Colour " + (index + 1));
    }

    void Say(string line)
    {
        if (status != null) status.text = line;
    }
}
