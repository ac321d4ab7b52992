using Spindown.Engine;

namespace Spindown.Tests.Animation;

/// <summary>A second receiver on the same object, to see that an event reaches every component that has the operation.</summary>
sealed class OtherReceiver : Component
{
    public int hits;
    public void Hit() => hits++;
}
