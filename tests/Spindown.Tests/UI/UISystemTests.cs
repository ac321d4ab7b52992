/*
 * Checks layout, hit testing, clicks, toggles and scrolling on small scenes built in code. Each
 * test makes its own Runtime, fills a scene in the NewScene callback with the UITestScene helpers,
 * and then taps, clicks by path or reads positions. Widgets are bound to a UIRecorder, whose Calls
 * show which bindings ran and in what order, and whose Seen shows what pointer input got through
 * to the game. The tests that tap run a frame first; the layout tests read positions without one.
 * Screen coordinates are pixels with y counted up from the bottom.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.UI;
using Xunit;
using static Spindown.Tests.UI.UITestScene;

namespace Spindown.Tests.UI;

public class UISystemTests
{
    [Fact]
    public void ToggleGroupReportsTheOldTileOffBeforeTheNewTileOn()
    {
        var rt = new Runtime(new Services());
        UIRecorder rec = null;
        var tiles = new Toggle[3];
        rt.NewScene(s =>
        {
            var canvas = Canvas(s);
            rec = canvas.AddComponent<UIRecorder>();
            rec.Group = canvas.AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                // Centres at x 100, 250 and 400 with a width of 120 leave 30-pixel gaps, so a tap
                // at a centre can reach one tile only.
                var r = Rect(s, "Tile" + i, canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(100 + 150 * i, 300), new Vector2(120, 120));
                r.GameObject.AddComponent<Image>();
                var t = r.GameObject.AddComponent<Toggle>();
                t.group = rec.Group;
                t.onValueChanged.Add(new Binding(rec, "Tile", i));
                tiles[i] = t;
            }
            // With no fixed argument the binding passes on the toggle's new value, whereas the
            // Tile bindings above pass their index.
            tiles[1].onValueChanged.Add(new Binding(rec, "Flag"));
            // Lighting the tile here reports nothing: the list checked after the first tap starts
            // with "0:off", not "0:on".
            tiles[0].isOn = true;
        });
        rt.Frame(1 / 60f);

        Tap(rt, 400, 300); // tile 2
        // Tile reads isOn when it is called, so "0:off" also proves that the old tile's state had
        // already changed when its listener ran.
        Assert.Equal(new[] { "0:off", "2:on" }, rec.Calls);
        Assert.Equal(new[] { false, false, true }, tiles.Select(t => t.isOn));

        rec.Calls.Clear();
        Tap(rt, 400, 300); // the lit tile stays on: the group does not allow none
        Assert.Empty(rec.Calls);

        Tap(rt, 250, 300); // tile 1, whose second listener takes the value
        Assert.Equal(new[] { "2:off", "1:on", "flag True" }, rec.Calls);

        rec.Calls.Clear();
        // This turns the lit tile off although a tap cannot. Tile 1's listeners run in the order
        // they were added, and tile 0 then reports only itself because no other tile is lit.
        rec.Group.SetAllTogglesOff();
        tiles[0].IsOn = true;
        Assert.Equal(new[] { "1:off", "flag False", "0:on" }, rec.Calls);
    }

    /// <summary>
    /// Each row is screen width, screen height, pointer x, pointer y and whether something is hit.
    /// The button covers x 430 to 530 and y 900 to 950 on the small screen, and x 860 to 1060 and y
    /// 1800 to 1900 on the large one. The strip ends at y 96 or 192.
    /// </summary>
    public static TheoryData<int, int, float, float, bool> HitCases => new()
    {
        // Reference 1080x1920: at 540x960 one unit is half a pixel, at 1080x1920 one pixel.
        // Button anchored top-right, pivot top-right, 20 units in from the corner, 200x100 units.
        { 540, 960, 525, 945, true },
        { 540, 960, 435, 905, true },
        { 540, 960, 425, 945, false },  // left of its 100-pixel width
        { 540, 960, 525, 955, false },  // in the 10-pixel margin above it
        { 1080, 1920, 1055, 1895, true },
        { 1080, 1920, 865, 1805, true },
        { 1080, 1920, 855, 1895, false },
        { 1080, 1920, 525, 945, false },
        // A stretched bottom strip (anchors 0,0 to 1,0.1 of the screen) below it.
        { 540, 960, 10, 90, true },
        { 540, 960, 10, 100, false },
        { 1080, 1920, 1070, 180, true },
        { 1080, 1920, 1070, 200, false },
    };

    [Theory, MemberData(nameof(HitCases))]
    public void HitTestingFollowsAnchorsPivotsAndTheCanvasScaler(int w, int h, float x, float y, bool hit)
    {
        var rt = new Runtime(new Services());
        rt.Screen.Width = w; rt.Screen.Height = h;
        rt.NewScene(s =>
        {
            var canvas = Canvas(s, reference: new Vector2(1080, 1920));
            var corner = Rect(s, "Corner", canvas.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100));
            corner.GameObject.AddComponent<Image>();
            corner.GameObject.AddComponent<Button>();
            // With a zero size delta the strip gets its whole size from its anchors: the full
            // width and a tenth of the height.
            var strip = Rect(s, "Strip", canvas.Transform, Vector2.Zero, new Vector2(1, 0.1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            strip.GameObject.AddComponent<Image>();
            strip.GameObject.AddComponent<Button>();
        });
        // No frame has run, so the hit test has to work from the layout as built. A null result
        // means that neither the button nor the strip covers the point.
        var g = rt.UI.Raycast(new Vector2(x, y));
        Assert.Equal(hit, g != null);
    }

    [Fact]
    public void UserInterfacePositionsAreScreenPixelsAndLayoutHoldsBeforeSetUp()
    {
        var rt = new Runtime(new Services());
        rt.Screen.Width = 1080; rt.Screen.Height = 1920;
        Vector3 duringBuild = default;
        RectTransform icon = null, counter = null;
        rt.NewScene(s =>
        {
            var canvas = Canvas(s, reference: new Vector2(540, 960)); // two pixels per unit
            var pool = Rect(s, "Pool", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            // The pool's pivot and anchors put its origin at the canvas corner, so the icon's
            // (100, 50) units become pixel (200, 100) with no further offset.
            icon = Rect(s, "Icon", pool.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(100, 50), new Vector2(20, 20));
            counter = Rect(s, "Counter", canvas.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -40), new Vector2(80, 40));
            duringBuild = icon.Transform.Position; // no set-up has run yet
        });
        Assert.Equal(new Vector3(200, 100, 0), duringBuild);
        // The top middle of the screen is (540, 1920), and 40 units down are 80 pixels, which
        // gives 1840. The 80 by 40 unit size doubles in the same way.
        Assert.Equal(new Vector3(540, 1840, 0), counter.Transform.Position);
        Assert.Equal(new Vector2(160, 80), counter.ScreenRect.max - counter.ScreenRect.min);

        // Moving in pixels moves the anchored position in units, so a flying icon can tween its world position.
        icon.Transform.Position = new Vector3(300, 400, 0);
        // The setter divides by the canvas scale of two: (300, 400) pixels become (150, 200)
        // units.
        Assert.Equal(new Vector2(150, 200), icon.anchoredPosition);
        rt.Tweens.Move(icon.Transform, counter.Transform.Position, 0.5f);
        // Forty frames are about 0.67 seconds, enough for the half-second tween to end exactly on
        // its target.
        for (int i = 0; i < 40; i++) rt.Frame(1 / 60f);
        Assert.Equal(counter.Transform.Position, icon.Transform.Position);

        // A screen size change re-lays the canvas at once.
        rt.Screen.Width = 540; rt.Screen.Height = 960;
        // The screen now equals the reference size, so one unit is one pixel: 540 / 2 = 270 and
        // 960 - 40 = 920. No frame runs between the change and this read.
        Assert.Equal(new Vector3(270, 920, 0), counter.Transform.Position);
        var cv = counter.GameObject.Transform.Parent.GameObject.GetComponent<Canvas>();
        // At a scale of one, screen and canvas coordinates are the same numbers.
        Assert.Equal(new Vector2(50, 60), cv.ScreenToCanvas(new Vector2(50, 60)));
    }

    /// <summary>
    /// A walk down a laid-out tree hands each object its parent's world matrix: what it gets is the very matrix the
    /// object's own look gives, stretched, scaled, turned and nested rectangles and a plain object among them alike,
    /// and after the screen or a parent's size changes.
    /// </summary>
    [Fact]
    public void AWorldMatrixFromTheParentsIsTheSameAsTheObjectsOwn()
    {
        var rt = new Runtime(new Services());
        rt.Screen.Width = 1080; rt.Screen.Height = 1920;
        RectTransform panel = null;
        GameObject canvas = null;
        rt.NewScene(s =>
        {
            canvas = Canvas(s, reference: new Vector2(540, 960));
            panel = Rect(s, "Panel", canvas.Transform, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.7f), new Vector2(0.3f, 0.6f), new Vector2(5, -7), new Vector2(-20, 10));
            panel.Transform.LocalScale = new Vector3(0.8f, 1.1f, 1);
            var row = Rect(s, "Row", panel.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 12), new Vector2(-8, 40));
            row.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
            // An object without a RectTransform sits between two rectangles, so the walk also
            // passes from a rectangle to a plain transform and back again.
            var plain = s.CreateObject("Plain", row.Transform);
            plain.Transform.LocalPosition = new Vector3(3, 4, 0);
            var tile = Rect(s, "Tile", plain.Transform, new Vector2(0.25f), new Vector2(0.75f), new Vector2(0.5f), new Vector2(1, 2), new Vector2(6, 6));
            Rect(s, "Icon", tile.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-2, -3), new Vector2(10, 12));
        });
        // Compares the matrix handed down with the one the object works out itself, then derives
        // each child's matrix from it. The comparison has no tolerance, so both ways must give the
        // same floats, not just close ones.
        void Walk(Transform t, in Matrix4x4 world)
        {
            Assert.Equal(t.LocalToWorld, world);
            foreach (var c in t.Children) Walk(c, c.LocalToWorldUnder(world));
        }
        // Round 0 checks the tree as built, round 1 after the screen becomes 700 by 1500, and
        // round 2 after the panel's size delta goes from (-20, 10) to (13, -7). A matrix kept from
        // before either change would fail the next walk.
        for (int round = 0; round < 3; round++)
        {
            Walk(canvas.Transform, canvas.Transform.LocalToWorld);
            if (round == 0) { rt.Screen.Width = 700; rt.Screen.Height = 1500; }
            else panel.sizeDelta += new Vector2(33, -17);
        }
    }

    [Fact]
    public void AClickFiresOnReleaseOverTheSameWidgetAndThePressIsTakenFromTheGame()
    {
        var rt = new Runtime(new Services());
        UIRecorder rec = null;
        rt.NewScene(s =>
        {
            var canvas = Canvas(s);
            rec = canvas.AddComponent<UIRecorder>();
            // Buttons are centred on their position, so A spans x 50 to 150 and B 250 to 350.
            Button(s, "A", canvas.Transform, new Vector2(100, 100), new Vector2(100, 100), rec, "Clicked");
            Button(s, "B", canvas.Transform, new Vector2(300, 100), new Vector2(100, 100), rec, "Clicked");
        });
        rt.Frame(1 / 60f);

        Pointer(rt, true, 100, 100);
        Assert.Empty(rec.Calls); // not on the press
        // The press began on A, so letting go over B must click neither of them.
        Pointer(rt, true, 300, 100);
        Pointer(rt, false, 300, 100); // released over another widget
        Assert.Empty(rec.Calls);

        Pointer(rt, true, 100, 100);
        Pointer(rt, true, 500, 500); // wanders off and comes back
        Pointer(rt, false, 110, 90);
        Assert.Equal(new[] { "click" }, rec.Calls);
        // Update ran while the pointer was over empty screen at (500, 500) too, so a press that
        // starts on a widget stays hidden from the game until it is released.
        Assert.Empty(rec.Seen); // the game saw none of those touches

        Tap(rt, 500, 500); // empty screen: the game's touch
        Assert.Equal(new[] { "pressed", "held", "released" }, rec.Seen);
        Assert.Single(rec.Calls);
    }

    [Fact]
    public void TheTopmostGraphicTakesThePress()
    {
        var rt = new Runtime(new Services());
        UIRecorder rec = null;
        GameObject blocker = null;
        rt.NewScene(s =>
        {
            var low = Canvas(s, "Low", order: 0);
            var high = Canvas(s, "High", order: -1); // created later but sorted below
            rec = low.AddComponent<UIRecorder>();
            Button(s, "Under", low.Transform, new Vector2(200, 200), new Vector2(100, 100), rec, "Clicked");
            // Under spans x 150 to 250 and Over 170 to 270, so x 200 lies on both and x 160 on
            // Under alone. The differing arguments show in Calls which button was clicked.
            var over = Button(s, "Over", low.Transform, new Vector2(220, 200), new Vector2(100, 100), rec, "ClickedWith");
            over.onClick[0].arg = 2;
            // This button covers 0 to 400 on both axes, beneath both others, and so is reached
            // only where the Low canvas has nothing, as at (30, 30).
            Button(s, "Hidden", high.Transform, new Vector2(200, 200), new Vector2(400, 400), rec, "ClickedWith").onClick[0].arg = 9;
            var panel = Rect(s, "Panel", low.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 500), new Vector2(540, 460));
            panel.GameObject.AddComponent<Image>();
            blocker = panel.GameObject;
            // The position is relative to the panel's lower-left corner at (0, 500), which puts
            // the centre at (100, 600) on the screen.
            Button(s, "OnPanel", panel.Transform, new Vector2(100, 100), new Vector2(100, 100), rec, "ClickedWith").onClick[0].arg = 5;
        });
        rt.Frame(1 / 60f);

        Tap(rt, 200, 200);   // both low buttons cover it: the later sibling wins
        Tap(rt, 160, 200);   // only the first
        Tap(rt, 30, 30);     // only the other canvas, which sorts below but still catches its own spot
        Tap(rt, 100, 600);   // a button on the panel
        Assert.Equal(new[] { "click 2", "click", "click 9", "click 5" }, rec.Calls);

        // A plain image catches the press without taking it from the game and without clicking what is below.
        rec.Seen.Clear();
        Tap(rt, 400, 800);
        // The count is still the four clicks from above, so the panel's image ran no binding.
        Assert.Equal(4, rec.Calls.Count);
        Assert.Contains("pressed", rec.Seen);
    }

    [Fact]
    public void ClickByPathPressesReachableWidgetsAndExplainsTheOthers()
    {
        var rt = new Runtime(new Services());
        UIRecorder rec = null;
        Button off = null;
        rt.NewScene(s =>
        {
            var canvas = Canvas(s);
            rec = canvas.AddComponent<UIRecorder>();
            // Stretched over the whole canvas with no size of its own, the panel lets its
            // children's positions be read as canvas positions.
            var panel = Rect(s, "LevelComplete", canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            Button(s, "LoseItButton", panel.Transform, new Vector2(270, 200), new Vector2(200, 80), rec, "Clicked");
            Rect(s, "Label", panel.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(270, 400), new Vector2(200, 80)).GameObject.AddComponent<Text>();
            off = Button(s, "Off", panel.Transform, new Vector2(100, 600), new Vector2(100, 80), rec, "Clicked");
            off.interactable = false;
            var hidden = Button(s, "Hidden", panel.Transform, new Vector2(400, 600), new Vector2(100, 80), rec, "Clicked");
            hidden.GameObject.SetActive(false);
            Button(s, "Under", panel.Transform, new Vector2(270, 800), new Vector2(100, 80), rec, "Clicked");
            // As a later sibling it lies above Under, and its 300 by 200 area hides that button
            // completely.
            var cover = Rect(s, "Cover", panel.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(270, 800), new Vector2(300, 200));
            cover.GameObject.AddComponent<Image>();
            // Spans x -350 to -250, wholly left of the screen.
            Button(s, "Away", panel.Transform, new Vector2(-300, 100), new Vector2(100, 80), rec, "Clicked");
        });
        rt.Frame(1 / 60f);

        Assert.True(rt.UI.ClickPath("Canvas/LevelComplete/LoseItButton"));
        Assert.Equal(new[] { "click" }, rec.Calls);
        // A widget that is reachable but not interactable gives false, while the paths below that
        // cannot be clicked at all throw.
        Assert.False(rt.UI.ClickPath("Canvas/LevelComplete/Off")); // a real click would do nothing
        Assert.Single(rec.Calls);

        // Each path is paired with words its exception must contain, so a failed click names both
        // the object and the reason.
        foreach (var (path, words) in new[]
        {
            ("Canvas/LevelComplete/Nope", "no object"),
            ("Canvas/LevelComplete/Hidden", "hidden"),
            ("Canvas/LevelComplete/Label", "not a button"),
            ("Canvas/LevelComplete/Under", "covered by Canvas/LevelComplete/Cover"),
            ("Canvas/LevelComplete/Away", "off screen"),
        })
        {
            var ex = Assert.Throws<ClickException>(() => rt.UI.ClickPath(path));
            Assert.Contains(path, ex.Message);
            Assert.Contains(words, ex.Message);
        }
        Assert.Single(rec.Calls);
        // CanClick gives its reason through the out parameter instead of throwing.
        Assert.False(rt.UI.CanClick("Canvas/LevelComplete/Off", out var why));
        Assert.Contains("not pressable", why);
    }

    [Fact]
    public void ScrollPositionMovesTheContentAndClipsItsTiles()
    {
        var rt = new Runtime(new Services());
        UIRecorder rec = null;
        ScrollRect scroll = null;
        RectTransform content = null;
        rt.NewScene(s =>
        {
            var canvas = Canvas(s);
            rec = canvas.AddComponent<UIRecorder>();
            var view = Rect(s, "Scroll", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 100), new Vector2(500, 200));
            scroll = view.GameObject.AddComponent<ScrollRect>();
            // The content is 1500 wide in a 500-wide viewport, which leaves 1000 to scroll. Its
            // height comes from the vertical anchors alone.
            content = Rect(s, "Content", view.Transform, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(1500, 0));
            scroll.content = content;
            for (int k = 0; k < 3; k++)
            {
                var b = Button(s, "Slide" + k, content.Transform, new Vector2(250 + 500 * k, 100), new Vector2(200, 100), rec, "ClickedWith");
                b.onClick[0].arg = k;
            }
        });
        rt.Frame(1 / 60f);

        // The content's x is minus the position times 1000, so 0.5 gives -500. The last pair asks
        // for 2 and must be held at 1; it follows 0 so that the content has to move to reach
        // -1000.
        foreach (var (pos, left) in new[] { (0.5f, -500f), (1f, -1000f), (0f, 0f), (2f, -1000f) })
        {
            scroll.horizontalNormalizedPosition = pos;
            Assert.Equal(left, content.anchoredPosition.X, 3);
            Assert.Equal(Math.Clamp(pos, 0, 1), scroll.horizontalNormalizedPosition, 4);
        }
        scroll.horizontalNormalizedPosition = 0.5f;
        // Slide 1 is centred at 750 in the content; minus 500 of scroll plus the viewport's left
        // edge at 20 gives x 270.
        Tap(rt, 270, 200);
        Assert.Equal(new[] { "click 1" }, rec.Calls);
        // Slide 2 lies right of the viewport: its spot on screen is clipped away.
        var ex = Assert.Throws<ClickException>(() => rt.UI.ClickPath("Canvas/Scroll/Content/Slide2"));
        Assert.Contains("off screen", ex.Message);
        var tile = rt.Scene.FindPath("Canvas/Scroll/Content/Slide2").GetComponent<Image>();
        Assert.True(UISystem.TryGetClipRect(tile, out var clipMin, out var clipMax));
        // The clip is the viewport's own rectangle: from (20, 100), 500 wide and 200 high.
        Assert.Equal((new Vector2(20, 100), new Vector2(520, 300)), (clipMin, clipMax));

        rt.Tweens.HorizontalScroll(scroll, 1f, 0.2f);
        // Twenty frames are about 0.33 seconds, past the end of the 0.2-second tween.
        for (int i = 0; i < 20; i++) rt.Frame(1 / 60f);
        Assert.Equal(-1000f, content.anchoredPosition.X, 3);
    }
}
