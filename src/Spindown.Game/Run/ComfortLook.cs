using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;

namespace Spindown.Game.Run;

/// <summary>
/// What the player's comfort options change in how a run looks. A tap gauge's target ring shows its window green
/// while a tap counts and red once it is too late; with the colour-blind-safe option the two are told apart by
/// shape as well (a thick solid ring, then a thin dashed one), in blue and vermilion, which the common forms of colour
/// blindness keep apart. With reduced motion the confetti is not drawn.
/// </summary>
public static class ComfortLook
{
    public static readonly Color SafeOpen = new(0f, 0.45f, 0.70f, 1f);
    public static readonly Color SafeLate = new(0.84f, 0.37f, 0f, 1f);
    /// <summary>Ring thickness in canvas units: the open window's, the late one's (0 is the ring's own).</summary>
    public const float OpenThickness = 34, LateThickness = 16;

    /// <summary>
    /// With reduced motion the confetti's burst is not drawn; it is still simulated, so the run's random numbers and
    /// everything after them stay the same.
    /// </summary>
    public static void CalmConfetti(GameObject confetti, PlayerOptions options)
    {
        if (confetti == null) return;
        bool hide = options is { ReduceMotion: true };
        // one list a thread, reused: a win's confetti makes no garbage
        var systems = confettiSystems ??= new List<ParticleSystem>(8);
        confetti.GetComponentsInChildren(systems, includeInactive: true);
        foreach (var ps in systems) ps.Hidden = hide;
        systems.Clear();
    }

    [ThreadStatic] static List<ParticleSystem> confettiSystems;

    /// <summary>The same for every confetti object (one named "Confetti") under <paramref name="root"/>, such as a showcase's.</summary>
    public static void CalmConfettiUnder(GameObject root, PlayerOptions options)
    {
        if (root == null) return;
        if (root.Name == "Confetti") { CalmConfetti(root, options); return; }
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++) CalmConfettiUnder(children[i].GameObject, options);
    }

    /// <summary>The ring before its window opens.</summary>
    public static void Idle(Image image, Color colour)
    {
        if (image == null) return;
        image.color = colour;
        image.shape = "ring";
        image.outlineWidth = 0;
    }

    /// <summary>The window is open: a tap now counts.</summary>
    public static void Open(Image image, Color colour, PlayerOptions options)
    {
        if (image == null) return;
        bool safe = options is { ColourSafe: true };
        image.color = safe ? SafeOpen : colour;
        image.shape = "ring";
        image.outlineWidth = safe ? OpenThickness : 0;
    }

    /// <summary>
    /// A window gone by without a tap: the colour its flash fades in (the late colour and the dashed ring with the
    /// colour-blind-safe option, so a miss looks like the late part it came from).
    /// </summary>
    public static Color Missed(Image image, Color colour, PlayerOptions options)
    {
        bool safe = options is { ColourSafe: true };
        if (image != null && (safe || image.shape == DashedRing))
        {
            image.shape = safe ? DashedRing : "ring";
            image.outlineWidth = safe ? LateThickness : 0;
        }
        return safe ? SafeLate : colour;
    }

    const string DashedRing = "ring_dashed";

    /// <summary>The window has passed: a tap now is too late.</summary>
    public static void Late(Image image, Color colour, PlayerOptions options)
    {
        if (image == null) return;
        bool safe = options is { ColourSafe: true };
        image.color = safe ? SafeLate : colour;
        image.shape = safe ? DashedRing : "ring";
        image.outlineWidth = safe ? LateThickness : 0;
    }
}
