/*
 * Checks which pointer position the game is given before the mouse has been used. The fake window
 * reports its corner from the first frame, and a component logs what the game reads in each
 * update. Until the mouse moves or presses, the log must hold the resting pointer instead of the
 * corner.
 */
using System.Numerics;
using Spindown.Desktop.Desktop;
using Spindown.Desktop.Window;
using Spindown.Engine;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>The pointer the game sees before the player has touched the mouse.</summary>
public class RestingPointerTests
{
    sealed class PositionLog : Component
    {
        /// <summary>
        /// Static so that the test can read it without a reference to the component. It outlives a
        /// test case, so each case clears it first.
        /// </summary>
        public static readonly List<Vector2> Seen = new();
        public override void Update() => Seen.Add(Input.Position);
    }

    [Theory]
    [InlineData(false)]  // the mouse moves on frame 4
    [InlineData(true)]   // the mouse presses where the window first put it, on frame 4
    public void The_window_corner_reported_before_the_mouse_moves_is_not_where_the_game_sees_the_pointer(bool press)
    {
        using var dir = new TempDir();
        PositionLog.Seen.Clear();
        var corner = new Vector2(0, 960);
        var window = new FakeWindow();
        window.Script = (f, _) => new WindowInput
        {
            Focused = true,
            PointerPosition = f >= 4 && !press ? new Vector2(400, 300) : corner,
            MouseHeld = press && f == 4,
        };
        var host = window.Host();
        host.Scenes = new CodeScenes(s => s.CreateObject("Log").AddComponent<PositionLog>());
        Assert.Equal(0, host.Run(new[] { "--frames", "8", "--data-dir", dir.Path }));

        var seen = PositionLog.Seen;
        // One entry is logged per frame, so the first four belong to frames 0 to 3 and the rest to
        // frame 4 onwards. In the press case the corner becomes a real position and stays so after
        // the button is released.
        Assert.All(seen.Take(4), p => Assert.Equal(DesktopControls.RestingPointer, p));
        Assert.All(seen.Skip(4), p => Assert.Equal(press ? corner : new Vector2(400, 300), p));
    }
}
