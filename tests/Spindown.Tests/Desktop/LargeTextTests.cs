using System.Numerics;
using Spindown.Desktop.Render;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.UI;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>Large text grows each label as far as its rectangle lets it, so no layout spills out of the view.</summary>
public class LargeTextTests
{
    /// <summary>Glyphs half as wide as they are tall; lines wrap at spaces, as the window's layout does.</summary>
    sealed class EvenGlyphs : ITextMeasure
    {
        public (float width, float height) Block(string text, float px, bool bold, float wrapWidth)
        {
            float advance = px * 0.5f, widest = 0, line = 0;
            int lines = 1;
            foreach (var raw in text.Split('\n'))
            {
                if (line > 0 || widest > 0) { lines++; line = 0; }
                foreach (var word in raw.Split(' '))
                {
                    float w = word.Length * advance;
                    if (line > 0 && line + advance + w > wrapWidth + 0.5f) { widest = MathF.Max(widest, line); lines++; line = w; }
                    else line += (line > 0 ? advance : 0) + w;
                }
                widest = MathF.Max(widest, line);
            }
            return (widest, px + (lines - 1) * px * 1.12f);
        }
    }

    static readonly EvenGlyphs Glyphs = new();

    [Theory]
    [InlineData("Play", 40, 400, 100, 50)]                 // room to spare: the full step up
    [InlineData("Level 12", 40, 180, 60, 45)]              // fits at 45 of the 50 asked
    [InlineData("Two words", 40, 200, 200, 44.55f)]         // a title stays on one line rather than wrap to grow
    [InlineData("A very long label", 40, 100, 40, 40)]     // already spills at its own size: left as it is
    [InlineData("", 40, 100, 40, 40)]
    public void A_label_grows_as_far_as_its_rectangle_lets_it(string text, float px, float width, float height, float expected)
    {
        float size = TextFit.Large(Glyphs, text, px, true, width, height);
        Assert.InRange(size, expected - 0.8f, expected + 0.01f);
        if (size > px) Assert.True(TextFit.Fits(Glyphs, text, size, true, width, height));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Large_text_puts_no_label_of_the_shipped_screens_outside_the_view(int sceneIndex)
    {
        var rt = new Runtime(new Services()) { SceneSource = ContentLibrary.Load(ContentLibrary.FindContentDirectory()) };
        rt.LoadSceneNow(sceneIndex);
        var texts = new List<Text>();
        foreach (var c in rt.Scene.AllComponents) if (c is Text t) texts.Add(t);
        Assert.NotEmpty(texts);
        var view = new Vector2(rt.Screen.Width, rt.Screen.Height);
        int checkedLabels = 0;
        foreach (var t in texts)
        {
            var rect = t.GetComponent<RectTransform>();
            if (rect == null || string.IsNullOrEmpty(t.text)) continue;
            var (min, max) = rect.ScreenRect;
            var size = max - min;
            // canvas units to screen pixels for this label
            if (rect.Size.X <= 0 || size.X <= 0) continue;
            float k = size.X / rect.Size.X;
            float px = t.fontSize * k;
            if (!Inside(Placed(t, min, max, px), view)) continue;    // off screen at its own size (a slide scrolled away)
            float large = TextFit.Large(Glyphs, t.text, px, t.bold, size.X, size.Y);
            Assert.True(large >= px);
            Assert.True(Inside(Placed(t, min, max, large), view), $"{t.GameObject.Path} \"{t.text}\" leaves the view at {large}");
            checkedLabels++;
        }
        Assert.True(checkedLabels > 10);
    }

    /// <summary>Where the block of text lands in its rectangle, by its alignment.</summary>
    static (Vector2 min, Vector2 max) Placed(Text t, Vector2 min, Vector2 max, float px)
    {
        var (w, h) = Glyphs.Block(t.text, px, t.bold, max.X - min.X);
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float x = col switch { 0 => min.X, 1 => (min.X + max.X - w) / 2, _ => max.X - w };
        // rows count from the top; screen y goes up
        float top = row switch { 0 => max.Y, 1 => (min.Y + max.Y + h) / 2, _ => min.Y + h };
        return (new Vector2(x, top - h), new Vector2(x + w, top));
    }

    static bool Inside((Vector2 min, Vector2 max) r, Vector2 view) =>
        r.min.X >= -0.5f && r.min.Y >= -0.5f && r.max.X <= view.X + 0.5f && r.max.Y <= view.Y + 0.5f;
}
