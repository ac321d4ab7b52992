using System.Numerics;
using Raylib_cs;
using Spindown.Engine;
using Spindown.Engine.UI;
using Spindown.Desktop.Window;
using EColor = Spindown.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Transform = Spindown.Engine.Transform;
using Image = Spindown.Engine.UI.Image;

namespace Spindown.Desktop.Render;

/// <summary>
/// Draws the active canvases over the 3D view: each canvas's tree in hierarchy order (children over their
/// parents), images, texts and their drop shadows, scaled with each object's scale about its pivot, clipped to
/// scroll views' viewports.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly Fonts fonts;
    readonly GpuCache cache;
    readonly List<Canvas> canvases = new();
    readonly HashSet<RectTransform> viewports = new(ReferenceEqualityComparer.Instance);
    readonly Stack<Rectangle> clips = new();
    readonly SceneIndex ownIndex = new();
    Letterbox box;
    bool largeText;

    public Fonts Fonts => fonts;

    SceneRenderer portraits;
    readonly List<Engine.Rendering.Portrait> wanted = new();

    /// <param name="fonts">Fonts already finding and rasterising their glyphs (started before the window opened); null makes its own.</param>
    public UiRenderer(GpuCache cache, Fonts fonts = null) { this.cache = cache; this.fonts = fonts ?? new Fonts(); }

    /// <summary>Where rendered pictures (portraits on images) come from.</summary>
    public void UsePortraits(SceneRenderer renderer) => portraits = renderer;

    /// <summary>Portraits drawn this frame that have no picture yet: the window renders them before the next frame.</summary>
    public List<Engine.Rendering.Portrait> WantedPortraits => wanted;

    public void Draw(Runtime runtime, in Letterbox letterbox)
    {
        box = letterbox;
        largeText = runtime.Services.Options.LargeText;
        // the scene's renderer keeps the index up to date each frame; on its own this renderer updates it itself
        var index = portraits?.Index ?? ownIndex;
        index.Update(runtime.Scene);
        var all = index.Canvases;
        var list = canvases;
        list.Clear();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is var cv && cv.IsActiveAndEnabled && cv.GetComponent<RectTransform>() is { IsCanvasRoot: true }) list.Add(cv);
        if (list.Count == 0) return;
        // by sorting order, scene order among equals (as clicks see them)
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i]; int j = i - 1;
            while (j >= 0 && list[j].sortingOrder > x.sortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        viewports.Clear();
        var scrolls = index.ScrollRects;
        for (int i = 0; i < scrolls.Count; i++)
            if (scrolls[i] is var sr && sr.Enabled && sr.Viewport != null) viewports.Add(sr.Viewport);

        Gfx.Flush();
        Gfx.BackfaceCulling(false);
        // shapes come from the white patch of the glyphs' texture, so panels, icons and text share one batch
        Gfx.ShapesTexture(fonts.Atlas.Texture, GlyphAtlas.WhiteRect);
        for (int i = 0; i < list.Count; i++) { var root = list[i].GameObject; DrawNode(root, root.Transform.LocalToWorld); }
        while (clips.Count > 0) clips.Pop();
        Gfx.EndScissor();
        Gfx.Flush();
        Gfx.BackfaceCulling(true);
    }

    /// <summary>
    /// Draws one object's graphics, then its children over them. Rectangles come from the layout in screen pixels
    /// (scales of the object and its parents included), so what is drawn is what clicks hit. <paramref name="world"/> is
    /// the object's world matrix: the walk hands each child its parent's, so a layout's matrix is not computed again
    /// from the root down for every object under it.
    /// </summary>
    void DrawNode(GameObject go, in Matrix4x4 world)
    {
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        Rectangle win = default;
        float k = box.Scale;
        var m = world;
        if (rt != null)
        {
            // the layout's screen rectangle from the one world matrix
            var (mn, mx) = rt.ScreenRectUnder(m);
            // window pixels per canvas unit, the scales of the object and its parents included
            k = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * box.Scale;
            var tl = box.ToWindow(new Vector2(mn.X, mx.Y));
            var br = box.ToWindow(new Vector2(mx.X, mn.Y));
            win = new Rectangle(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
            var button = go.GetComponent<Button>();
            if (button != null && button.IsHeldDown && button.interactable)
            {
                // a held button sinks a little
                float sx = win.Width * 0.04f, sy = win.Height * 0.04f;
                win = new Rectangle(win.X + sx, win.Y + sy, win.Width - 2 * sx, win.Height - 2 * sy);
                k *= 0.92f;
            }
            if (win.Width > 0 && win.Height > 0 && k > 0)
            {
                var comps = go.Components;
                Shadow shadow = null;
                for (int i = 0; i < comps.Count; i++) if (comps[i] is Shadow sh && sh.IsActiveAndEnabled) { shadow = sh; break; }
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                    if (shadow != null)
                    {
                        var d = shadow.effectDistance * k;
                        var sc = shadow.effectColor;
                        DrawGraphic(g, new Rectangle(win.X + d.X, win.Y - d.Y, win.Width, win.Height), k, sc.WithAlpha(sc.a * g.color.a), true);
                    }
                    DrawGraphic(g, win, k, g.color, false);
                }
            }
        }

        bool clip = rt != null && viewports.Contains(rt);
        if (clip) PushClip(win);
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i];
            if (child.GameObject.ActiveInHierarchy) DrawNode(child.GameObject, child.LocalToWorldUnder(m));
        }
        if (clip) PopClip();
    }

    void DrawGraphic(Graphic g, Rectangle r, float k, EColor color, bool asShadow)
    {
        if (color.a <= 0.002f) return;
        switch (g)
        {
            case Image img: DrawImage(img, r, k, color, asShadow); break;
            case Text txt: DrawLabel(txt, r, k, color, asShadow); break;
        }
    }

    void DrawImage(Image img, Rectangle r, float k, EColor color, bool asShadow)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float fill = img.type == ImageType.Filled ? Math.Clamp(img.fillAmount, 0f, 1f) : 1f;
        if (fill <= 0) return;
        var col = SceneRenderer.ToRl(color);
        bool pushed = false;
        if (fill < 1 && img.fillMethod != FillMethod.Radial360)
        {
            var fr = img.fillMethod == FillMethod.Horizontal
                ? new Rectangle(r.X, r.Y, r.Width * fill, r.Height)
                : new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill);
            PushClip(fr);
            pushed = true;
        }
        bool radial = fill < 1 && img.fillMethod == FillMethod.Radial360;
        var outline = asShadow ? col : SceneRenderer.ToRl(img.outlineColor.WithAlpha(img.outlineColor.a * color.a));
        float ow = img.outlineWidth * k;

        if (img.portrait != null && !asShadow)
        {
            if (portraits != null && portraits.TryGetPortrait(img.portrait, out var pic))
            {
                if (pic.Id != 0) Gfx.TexturePro(pic, new Rectangle(0, 0, pic.Width, -pic.Height), r, col);
            }
            else if (!wanted.Contains(img.portrait)) wanted.Add(img.portrait);
        }
        else if (img.portrait != null) { }
        else if (!string.IsNullOrEmpty(img.shape))
        {
            if (radial && img.shape != "ring") DrawRadial(r, fill, col, default);
            else if (!Shapes.Draw(img.shape, r, asShadow ? col : col, ow, outline, fill)) DrawPanel(r, img.cornerRadius * k, col, ow, outline);
        }
        else if (img.sprite != null)
        {
            var tex = cache.Get(img.sprite, mipmaps: false);
            if (tex.Id != 0)
            {
                if (radial) DrawRadial(r, fill, col, tex);
                else Gfx.TexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, col);
            }
        }
        else if (radial) DrawRadial(r, fill, col, default);
        else DrawPanel(r, img.cornerRadius * k, col, ow, outline);

        if (pushed) PopClip();
    }

    /// <summary>A rectangle, rounded when asked, with an outline drawn inside its edge.</summary>
    static void DrawPanel(Rectangle r, float radius, RColor col, float outlineWidth, RColor outline)
    {
        float m = MathF.Min(r.Width, r.Height);
        float roundness = radius > 0 && m > 0 ? Math.Clamp(2 * radius / m, 0, 1) : 0;
        if (outlineWidth > 0 && outline.A > 0)
        {
            if (col.A >= 250)
            {
                Rounded(r, roundness, outline);
                var inner = new Rectangle(r.X + outlineWidth, r.Y + outlineWidth, r.Width - 2 * outlineWidth, r.Height - 2 * outlineWidth);
                float im = MathF.Min(inner.Width, inner.Height);
                if (im > 0) Rounded(inner, radius > 0 ? Math.Clamp(2 * MathF.Max(0, radius - outlineWidth) / im, 0, 1) : 0, col);
            }
            else
            {
                Rounded(r, roundness, col);
                Gfx.RoundedLines(new Rectangle(r.X + outlineWidth / 2, r.Y + outlineWidth / 2, r.Width - outlineWidth, r.Height - outlineWidth), roundness, 0, outlineWidth, outline);
            }
            return;
        }
        Rounded(r, roundness, col);
    }

    static void Rounded(Rectangle r, float roundness, RColor col)
    {
        if (roundness <= 0) Gfx.Rect(r, col);
        else Gfx.Rounded(r, roundness, 0, col);
    }

    /// <summary>A pie of the rectangle from twelve o'clock clockwise, textured when a texture is given.</summary>
    static void DrawRadial(Rectangle r, float fill, RColor col, Texture2D tex)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        float end = fill * MathF.PI * 2;
        var prev = Edge(r, c, 0);
        if (tex.Id == 0)
        {
            // plain: the shapes' own triangles, in the batch of the panels and text around it
            for (int i = 1; i <= steps; i++)
            {
                var p = Edge(r, c, end * i / steps);
                Gfx.Triangle(c, p, prev, col);
                prev = p;
            }
            return;
        }
        Gfx.CheckLimit(steps * 3);
        Gfx.SetTexture(tex.Id);
        Gfx.Begin(DrawMode.Triangles);
        Gfx.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 1; i <= steps; i++)
        {
            var p = Edge(r, c, end * i / steps);
            Vert(r, c); Vert(r, p); Vert(r, prev);
            prev = p;
        }
        Gfx.End();
        Gfx.SetTexture(0);
    }

    static void Vert(Rectangle r, Vector2 p)
    {
        Gfx.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Gfx.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (clockwise from up) leaves the rectangle.</summary>
    static Vector2 Edge(Rectangle r, Vector2 c, float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    void DrawLabel(Text txt, Rectangle r, float k, EColor color, bool asShadow)
    {
        if (string.IsNullOrEmpty(txt.text)) return;
        float px = txt.fontSize * k;
        if (largeText) px = TextFit.Large(fonts, txt.text, px, txt.bold, r.Width, r.Height);
        var col = SceneRenderer.ToRl(color);
        if (asShadow)
        {
            fonts.DrawText(txt.text, r, px, txt.bold, txt.alignment, col, 0, default, Vector2.Zero, default);
            return;
        }
        var oc = txt.outlineColor;
        var outline = SceneRenderer.ToRl(oc.WithAlpha(oc.a * color.a));
        // a faint drop under every label keeps white text readable over a bright sky
        var soft = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.a * 70));
        fonts.DrawText(txt.text, r, px, txt.bold, txt.alignment, col, txt.outline * k, outline,
            new Vector2(0, MathF.Max(1, px * 0.05f)), txt.outline > 0 ? default : soft);
    }

    void PushClip(Rectangle r)
    {
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            float x0 = MathF.Max(p.X, r.X), y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.X + p.Width, r.X + r.Width), y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clips.Push(r);
        Scissor(r);
    }

    void PopClip()
    {
        clips.Pop();
        if (clips.Count > 0) Scissor(clips.Peek());
        else Gfx.EndScissor();
    }

    static void Scissor(Rectangle r) =>
        Gfx.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    /// <summary>
    /// The advert card over the whole view: a dimmed game, a rounded card with the title and text, a bar that runs
    /// out, and the close box at the right end of its title strip where clicks close it.
    /// </summary>
    public void DrawAdCard(string title, string text, float progress)
    {
        float s = box.Scale;
        Gfx.Rect(new Rectangle(box.X, box.Y, box.Width, box.Height), new RColor((byte)10, (byte)8, (byte)30, (byte)185));
        float margin = Spindown.Engine.AdCard.CardMargin * s, half = Spindown.Engine.AdCard.CardHalfHeight * s;
        var card = new Rectangle(box.X + margin, box.Y + box.Height * 0.5f - half, box.Width - 2 * margin, 2 * half);
        Gfx.Rounded(new Rectangle(card.X, card.Y + 8 * s, card.Width, card.Height), 0.15f, 0, new RColor((byte)0, (byte)0, (byte)0, (byte)90));
        Gfx.Rounded(card, 0.15f, 0, RColor.White);
        var head = new Rectangle(card.X, card.Y, card.Width, Spindown.Engine.AdCard.CloseBoxSize * s);
        Gfx.Rounded(head, 0.5f, 0, new RColor((byte)255, (byte)90, (byte)160, (byte)255));
        // with large text each line grows as far as its place lets it, the title clear of the close box at both ends
        float cb = Spindown.Engine.AdCard.CloseBoxSize * s;
        var titleRect = new Rectangle(head.X + cb, head.Y, head.Width - 2 * cb, head.Height);
        var textRect = new Rectangle(card.X + 24 * s, card.Y + 90 * s, card.Width - 48 * s, 150 * s);
        float titlePx = 34 * s, textPx = 30 * s;
        if (largeText)
        {
            titlePx = TextFit.Large(fonts, title, titlePx, true, titleRect.Width, titleRect.Height);
            textPx = TextFit.Large(fonts, text, textPx, true, textRect.Width, textRect.Height);
        }
        fonts.DrawText(title ?? "", titleRect, titlePx, true, TextAnchor.MiddleCenter, RColor.White, 0, default, Vector2.Zero, default);
        fonts.DrawText(text ?? "", textRect, textPx, true, TextAnchor.MiddleCenter,
            new RColor((byte)50, (byte)40, (byte)80, (byte)255), 0, default, Vector2.Zero, default);
        float left = 1 - Math.Clamp(progress, 0, 1);
        var bar = new Rectangle(card.X + 30 * s, card.Y + card.Height - 62 * s, card.Width - 60 * s, 22 * s);
        Gfx.Rounded(bar, 1f, 0, new RColor((byte)230, (byte)225, (byte)240, (byte)255));
        if (left > 0) Gfx.Rounded(new Rectangle(bar.X, bar.Y, bar.Width * left, bar.Height), 1f, 0, new RColor((byte)120, (byte)200, (byte)60, (byte)255));
        // the close box: the square at the right end of the title strip that the host closes the card on
        var c = new Vector2(card.X + card.Width - cb / 2, card.Y + cb / 2);
        Gfx.Circle(c, cb * 0.32f, new RColor((byte)255, (byte)255, (byte)255, (byte)230));
        Shapes.Draw("cross", new Rectangle(c.X - cb * 0.2f, c.Y - cb * 0.2f, cb * 0.4f, cb * 0.4f), new RColor((byte)60, (byte)50, (byte)80, (byte)255), 0, default);
    }

    /// <summary>
    /// The window library's shapes go back to its own white texture. At the end of a frame this keeps the atlas out
    /// of the next frame's scene (its sky is a shape), so glyphs of a size drawn for the first time go up to the
    /// atlas without the rasteriser having to finish the scene drawn so far first.
    /// </summary>
    public static void ShapesFromDefaultTexture() =>
        Gfx.ShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));

    public void Dispose()
    {
        // the window library's shapes go back to its own white texture before the atlas goes
        if (Raylib.IsWindowReady()) ShapesFromDefaultTexture();
        fonts.Dispose();
    }
}
