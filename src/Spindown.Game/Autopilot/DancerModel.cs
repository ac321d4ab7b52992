using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Game.Autopilot;

/// <summary>
/// How much room the dancer takes around the pole: a cylinder on the pole's axis whose radius grows with the hold
/// coefficient, from hugging (0) to fully spread (1), and whose height spans her body. She spins about the pole,
/// so the whole turn counts. The radii are measured from her rag-doll colliders as she plays: the widest seen
/// while hugging and while spread; until she has been seen spread, a spread radius is assumed from her size.
/// </summary>
public sealed class DancerModel
{
    readonly List<Collider> parts = new();
    readonly Dictionary<Collider, List<CoverPiece>> covers = new(ReferenceEqualityComparer.Instance);
    Transform root;
    int bucket = -1, bucketFrames;
    bool hugSteady, spreadSteady;

    /// <summary>Frames a hold coefficient must stay hugging or spread before her width counts (her pose follows with a lag).</summary>
    public int SteadyFrames = 20;
    /// <summary>How fast a width seen once is forgotten when she is not seen that wide again (world units a frame).</summary>
    public float Fade = 0.002f;

    /// <summary>Widest radius seen while hugging (hold below 0.05) and while spread (above 0.95).</summary>
    public float HugRadius { get; private set; } = float.NaN;
    public float SpreadRadius { get; private set; } = float.NaN;
    /// <summary>The closest to the pole any part of her comes while hugging and while spread (spreading may lift her off it).</summary>
    public float HugInner { get; private set; } = float.NaN;
    public float SpreadInner { get; private set; } = float.NaN;
    /// <summary>Her body's span below and above her root, seen so far.</summary>
    public float Bottom { get; private set; } = float.NaN;
    public float Top { get; private set; } = float.NaN;

    /// <summary>Radius she is assumed to reach when spread, before she has been seen spread: this many times the hug radius.</summary>
    public float AssumedSpreadFactor = 2.2f;
    /// <summary>Extra room kept between her and an obstacle (world units).</summary>
    public float Margin = 0.03f;

    public bool HasBody => parts.Count > 0;
    /// <summary>Her width and closest approach at the last look (diagnostics).</summary>
    public float LastRadius { get; private set; }
    public float LastInner { get; private set; }

    /// <summary>Takes the character's solid colliders (triggers, such as the gem collector, are not her body).</summary>
    public void Bind(Transform character, IEnumerable<Rigidbody> ragdoll = null)
    {
        root = character;
        parts.Clear();
        covers.Clear();
        HugRadius = SpreadRadius = Bottom = Top = HugInner = SpreadInner = float.NaN;
        bucket = -1;
        hugSteady = spreadSteady = false;
        if (character == null) return;
        var found = new List<Collider>();
        character.GameObject.GetComponentsInChildren(found, includeInactive: true);
        if (ragdoll != null)
            foreach (var rb in ragdoll)
                if (rb != null) rb.GameObject.GetComponentsInChildren(found, includeInactive: true);
        foreach (var c in found)
        {
            if (c.isTrigger || covers.ContainsKey(c)) continue;
            var cover = new List<CoverPiece>();
            ColliderCover.Build(c, cover);
            covers[c] = cover;
            parts.Add(c);
        }
    }

    /// <summary>Measures her now, at hold coefficient <paramref name="hold"/>; call while she is on the pole (not a falling rag doll).</summary>
    public void Observe(float hold)
    {
        if (root == null || parts.Count == 0) return;
        float rootY = root.Position.Y;
        float radius = 0, inner = float.MaxValue, low = float.MaxValue, high = float.MinValue;
        foreach (var c in parts)
        {
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy || !c.Enabled) continue;
            var m = c.Transform.LocalToWorld;
            foreach (var piece in covers[c])
            {
                var at = PredictedPiece.Of(piece, m, false);
                radius = MathF.Max(radius, at.Radial + at.ReachIn);
                inner = MathF.Min(inner, MathF.Max(0, at.Radial - at.ReachIn));
                low = MathF.Min(low, at.Centre.Y - at.ReachY - rootY);
                high = MathF.Max(high, at.Centre.Y + at.ReachY - rootY);
            }
        }
        if (low > high) return;
        LastRadius = radius; LastInner = inner;
        int b = hold < 0.05f ? 0 : hold > 0.95f ? 2 : 1;
        if (b != bucket) { bucket = b; bucketFrames = 0; } else bucketFrames++;
        bool steady = bucketFrames >= SteadyFrames;
        Bottom = float.IsNaN(Bottom) ? low : MathF.Min(Bottom, low);
        Top = float.IsNaN(Top) ? high : MathF.Max(Top, high);
        // Until she has been seen hugging (or spread) for a while, the latest look stands in; after that the widest
        // steady look counts, and slowly fades if she is not seen that wide again.
        if (b == 0 || float.IsNaN(HugRadius))
        {
            if (!hugSteady || float.IsNaN(HugRadius)) { HugRadius = radius; HugInner = inner; }
            else if (steady) { HugRadius = MathF.Max(HugRadius - Fade, radius); HugInner = MathF.Min(HugInner + Fade, inner); }
            if (b == 0 && steady) hugSteady = true;
        }
        if (b == 2)
        {
            if (!spreadSteady || float.IsNaN(SpreadRadius)) { SpreadRadius = radius; SpreadInner = inner; }
            else if (steady) { SpreadRadius = MathF.Max(SpreadRadius - Fade, radius); SpreadInner = MathF.Min(SpreadInner + Fade, inner); }
            if (steady) spreadSteady = true;
        }
    }

    /// <summary>Sets the radii outright (tests, or a rig measured elsewhere).</summary>
    public void Assume(float hug, float spread, float bottom, float top, float hugInner = 0, float spreadInner = 0)
    {
        HugRadius = hug; SpreadRadius = spread; Bottom = bottom; Top = top; HugInner = hugInner; SpreadInner = spreadInner;
    }

    /// <summary>Her radius at hold coefficient <paramref name="hold"/>, margin included.</summary>
    public float RadiusAt(float hold)
    {
        float hug = float.IsNaN(HugRadius) ? 0.4f : HugRadius;
        float spread = float.IsNaN(SpreadRadius) ? hug * AssumedSpreadFactor : MathF.Max(SpreadRadius, hug);
        return hug + (spread - hug) * Math.Clamp(hold, 0f, 1f) + Margin;
    }

    /// <summary>How close to the pole she comes at hold coefficient <paramref name="hold"/>, margin included (never below 0).</summary>
    public float InnerAt(float hold)
    {
        float hug = float.IsNaN(HugInner) ? 0 : HugInner;
        // until she has been seen spread, she is taken to stay as close to the pole as when hugging
        float spread = float.IsNaN(SpreadInner) ? hug : SpreadInner;
        return MathF.Max(0, hug + (spread - hug) * Math.Clamp(hold, 0f, 1f) - Margin);
    }

    public float BottomOr(float fallback) => float.IsNaN(Bottom) ? fallback : Bottom;
    public float TopOr(float fallback) => float.IsNaN(Top) ? fallback : Top;
}
