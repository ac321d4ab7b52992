using System.Numerics;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Desktop;

public class CursorTests
{
    [Fact]
    public void The_system_cursor_hides_over_the_view_while_the_hand_shows_and_shows_over_the_bars_and_the_pause_card()
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        var shown = new Dictionary<int, bool>();
        window.Script = (f, rt) =>
        {
            shown[f] = window.CursorShown;          // as the frame before left it
            var input = FakeWindow.Idle();
            input.PointerPosition = f is >= 10 and < 15 ? new Vector2(-30, 480) : new Vector2(270, 480);
            if (f == 20) input.EscapePressed = true;
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "26", "--data-dir", dir.Path }));
        // the start screen's hand follows the pointer
        Assert.False(shown[8]);
        Assert.True(shown[12]);                     // over the bar beside the view
        Assert.False(shown[18]);
        Assert.True(shown[24]);                     // the pause card
    }
}
