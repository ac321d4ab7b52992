using Spindown.Engine;

namespace Spindown.Tests.Animation;

/// <summary>Receives clip events: counts them and records the pose the frame had reached when they arrived.</summary>
sealed class Receiver : Component
{
    public int hits, ends;
    public float hipsXAtHit = float.NaN;
    public Action onHit;

    void Hit()
    {
        hits++;
        hipsXAtHit = Transform.Find("Hips").LocalPosition.X;
        onHit?.Invoke();
    }

    public void End() => ends++;
}
