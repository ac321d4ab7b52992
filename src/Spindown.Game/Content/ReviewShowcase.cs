using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Spindown.Game.Level;
using Spindown.Game.Rig;

namespace Spindown.Game.Content;

/// <summary>
/// The review scene's director: sets every obstacle in motion at once and keeps the dancers spinning, spreading
/// and hugging in turn, so all of them can be looked at side by side; names each cell on the labels canvas: an
/// obstacle's kind under its stand, a dancer's name over her pole.
/// </summary>
public sealed class ReviewShowcase : Component
{
    /// <summary>Seconds of one spread-and-hug cycle of the dancers.</summary>
    public float cycle = 3f;
    /// <summary>The screen canvas the cells' names are written on.</summary>
    public GameObject labels;
    readonly List<Animator> dancers = new();
    float time;

    public override void Start()
    {
        foreach (var c in Scene.AllComponents)
        {
            if (c is ObstacleScript o) o.GetComponent<Animator>()?.SetTrigger(ObstacleTriggers.For(o.obstacleType));
            else if (c is ObstacleScript1 o1) o1.GetComponent<Animator>()?.SetTrigger(ObstacleTriggers.For(o1.obstacleTypes));
            else if (c is PlayerScript p && p.CharacterAnimator != null)
            {
                dancers.Add(p.CharacterAnimator);
                p.CharacterAnimator.SetBool(AnimatorParameters.Dancer.Spin, true);
                foreach (var t in p.TrailParticles) t?.SetActive(true);
            }
        }
        WriteLabels();
    }

    const string StandPrefix = "Stand ";

    void WriteLabels()
    {
        var camera = Runtime.MainCamera;
        if (labels == null || camera == null) return;
        var cells = new List<(string name, Vector3 at)>();
        foreach (var c in Scene.AllComponents)
        {
            var t = c.Transform;
            if (t.Parent != null) continue;
            if (c is MeshRenderer && c.GameObject.Name.StartsWith(StandPrefix, StringComparison.Ordinal))
                cells.Add((c.GameObject.Name.Substring(StandPrefix.Length), t.Position + new Vector3(0, -1.45f * t.LocalScale.Y, 0)));
            else if (c is PlayerScript)
                cells.Add((c.GameObject.Name, t.Position + new Vector3(0, 2.9f, 0)));
        }
        var points = new Vector2[cells.Count];
        for (int i = 0; i < cells.Count; i++) { var p = camera.WorldToScreenPoint(cells[i].at); points[i] = new Vector2(p.X, p.Y); }
        for (int i = 0; i < cells.Count; i++)
        {
            var (name, _) = cells[i];
            float width = CellWidth(points, i);
            var go = Scene.CreateObject(name, labels.Transform);
            var rect = go.AddComponent<RectTransform>();
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.sizeDelta = new Vector2(width, 22);
            rect.anchoredPosition = points[i];
            var text = go.AddComponent<Text>();
            text.text = name;
            text.fontSize = FontSizeFor(name, width);
            text.color = Color.White;
            text.outline = 2;
        }
    }

    /// <summary>The widest a label may be: the gap to the nearest label on its row, less a margin; at most 136 pixels.</summary>
    static float CellWidth(Vector2[] points, int index)
    {
        float gap = 142;
        for (int j = 0; j < points.Length; j++)
            if (j != index && MathF.Abs(points[j].Y - points[index].Y) < 11) gap = MathF.Min(gap, MathF.Abs(points[j].X - points[index].X));
        return gap - 6;
    }

    /// <summary>Bold glyphs average well under this share of their size in width, so a name this size stays in its cell.</summary>
    const float GlyphWidth = 0.62f;

    /// <summary>The label's usual size, smaller for a name too long for its cell's width on one line.</summary>
    public static float FontSizeFor(string name, float width) =>
        name.Length == 0 ? 15f : MathF.Min(15f, width / (GlyphWidth * name.Length));

    public override void Update()
    {
        time += Time.DeltaTime;
        float k = 0.5f - 0.5f * MathF.Cos(time / cycle * MathF.PI * 2);
        foreach (var a in dancers) a.SetFloat(AnimatorParameters.Dancer.HoldCoeff, k);
    }
}
