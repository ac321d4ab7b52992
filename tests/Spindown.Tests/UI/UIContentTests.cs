/*
 * Loads a scene from JSON in a temporary content directory and checks it through the running
 * engine: a LayoutProbe stores the button's position during Awake, then one frame runs and the
 * button is pressed by path and by pointer.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.UI;
using Spindown.Tests.Content;
using Xunit;

namespace Spindown.Tests.UI;

public class UIContentTests
{
    [Fact]
    public void AUserInterfaceFromContentIsLaidOutFromTheStartAndClicksReachItsBindings()
    {
        using var c = new TempContent(("scenes/0-ui.json", """
            { "objects": [
              { "name": "Canvas", "components": [
                  { "type": "Canvas" },
                  { "type": "CanvasScaler", "referenceResolution": [540, 960] },
                  { "type": "UIRecorder", "id": "rec" },
                  { "type": "LayoutProbe", "watched": "#go" } ],
                "children": [
                  { "name": "Panel", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
                    "children": [
                      { "name": "Go", "id": "go", "components": [
                          { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "anchoredPosition": [-20, 30], "sizeDelta": [100, 60] },
                          { "type": "Image" },
                          { "type": "Button", "onClick": [ { "target": "#rec", "call": "ClickedWith", "arg": 4 } ] } ] } ] } ] } ] }
            """));
        var rt = c.Run(out _);
        var probe = rt.Scene.FindObjectOfType<LayoutProbe>();
        // The anchor is the bottom-right corner at (540, 0); adding the anchored (-20, 30) gives
        // (520, 30).
        Assert.Equal(new Vector3(520, 30, 0), probe.seenAtAwake); // its pivot: bottom-right corner, in screen pixels
        rt.Frame(1 / 60f);

        Assert.True(rt.UI.ClickPath("Canvas/Panel/Go"));
        // The 100 by 60 button spans x 420 to 520 and y 30 to 90, so this is its centre. With the
        // click by path, that makes two calls carrying the content's argument 4.
        UITestScene.Tap(rt, 470, 60);
        Assert.Equal(new[] { "click 4", "click 4" }, rt.Scene.FindObjectOfType<UIRecorder>().Calls);
    }
}
