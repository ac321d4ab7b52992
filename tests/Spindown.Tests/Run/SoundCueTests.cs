/*
 * Checks that SoundCues plays one click for each accepted press, whether it comes from a button, a
 * toggle or a press reported with no widget, and that it stops once its scene is replaced.
 */
using Spindown.Engine;
using Spindown.Engine.UI;
using Spindown.Game.Run;
using Xunit;

namespace Spindown.Tests.Run;

public class SoundCueTests
{
    [Fact]
    public void Every_button_and_tile_press_and_a_press_outside_the_scene_click_once()
    {
        var rt = new Runtime(new Services());
        SoundCues cues = null;
        Button button = null, idle = null;
        Toggle tile = null;
        rt.NewScene(s =>
        {
            cues = s.CreateObject("Sound Cues").AddComponent<SoundCues>();
            button = s.CreateObject("Button").AddComponent<Button>();
            idle = s.CreateObject("Idle").AddComponent<Button>();
            idle.interactable = false;
            tile = s.CreateObject("Tile").AddComponent<Toggle>();
        });
        rt.Frame(1 / 60f);
        button.Press();
        tile.Press();
        idle.Press();                 // takes no press: no click
        rt.UI.NotifyPressed(null);    // a row of the pause card
        // Four presses give three clicks: button, tile and the null press count, the disabled
        // button does not.
        Assert.Equal(new[] { SoundCues.Cue.Click, SoundCues.Cue.Click, SoundCues.Cue.Click }, cues.Played);

        // a scene's cues stop listening when it is unloaded
        rt.NewScene();
        rt.UI.NotifyPressed(null);
        // The old component is still referenced, so its list can show that the press after the
        // unload added nothing.
        Assert.Equal(3, cues.Played.Count);
    }
}
