using Spindown.Tests.Run;
using Xunit;

namespace Spindown.Tests.Soak;

/// <summary>Faults the autopilot's long runs found in the finale.</summary>
public class FinaleFaultTests
{
    /// <summary>
    /// The tutorial's first window stops its ring in the green span and pauses the dance until the tap. A tap in
    /// the very frame the ring comes to rest used to be undone by the ring's last update (which paused the dance
    /// and showed the prompt again after the frame step had resumed it), and no later update came to resume it:
    /// the dance stayed paused for ever. Every frame of the ring's run is tried.
    /// </summary>
    [Fact]
    public void A_tutorial_tap_in_the_frame_the_first_ring_stops_resumes_the_dance()
    {
        int tried = 0;
        for (int tapFrame = 45; tapFrame <= 70; tapFrame++)
        {
            var f = new RunFixture { StopPoint = -1f, TutorialStopPoint = -1f, AudienceSize = 6 };
            f.Load().Frame();
            f.Until(() => f.M.endRot, held: true);
            f.Frame();
            f.M.IncreamentTap();
            f.M.EnableQTA();
            for (int i = 0; i < tapFrame; i++) f.Frame();
            if (f.Ring.LocalScale.X >= 1f) continue; // too early: a press there is ignored, as it should be
            tried++;
            f.Frame(held: true);
            f.Frames(30);
            Assert.True(f.M.Player.CharacterAnimator.speed == 1f, $"tap {tapFrame} frames into the window: the dance is still paused (ring {f.Ring.LocalScale.X})");
            Assert.False(f.M.Tap.ActiveSelf, $"tap {tapFrame} frames into the window: the tap prompt is still shown");
            Assert.Equal(1, f.M.SuccessfulTapCount);
        }
        Assert.True(tried > 5);
    }
}
