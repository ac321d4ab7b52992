using System.Numerics;

namespace Spindown.Engine;

/// <summary>
/// Haptic pulses on the desktop, felt as a short camera shake. The window adds <see cref="ShakeOffset"/> to the
/// camera's position while <see cref="CurrentShake"/> is above zero; with reduced motion the camera stays put.
/// </summary>
public sealed class DesktopHaptics : IHaptics, ITickingService
{
    float strength, duration, remaining, clock;
    readonly PlayerOptions options;

    public DesktopHaptics(PlayerOptions options = null) { this.options = options; }

    /// <summary>Size of the shake now, in world units; it falls to 0 over the pulse's length.</summary>
    public float CurrentShake => remaining <= 0 || duration <= 0 ? 0 : strength * (remaining / duration);

    /// <summary>Where the camera sits off its pose this frame: a quick wobble of <see cref="CurrentShake"/>.</summary>
    public Vector3 ShakeOffset
    {
        get
        {
            float s = CurrentShake;
            if (s <= 0 || options is { ReduceMotion: true }) return Vector3.Zero;
            return new Vector3(MathF.Sin(clock * 91f), MathF.Sin(clock * 113f + 1.3f), 0) * s;
        }
    }

    public void Pulse(HapticKind kind)
    {
        var (s, d) = kind switch
        {
            HapticKind.LightImpact => (0.04f, 0.12f),
            HapticKind.MediumImpact => (0.08f, 0.18f),
            HapticKind.HeavyImpact => (0.14f, 0.25f),
            HapticKind.Failure => (0.2f, 0.35f),
            HapticKind.Warning => (0.1f, 0.25f),
            _ => (0.06f, 0.15f),
        };
        // A weak pulse never cuts a strong shake short.
        if (s >= CurrentShake) { strength = s; duration = d; remaining = d; }
    }

    public void Tick(float unscaledDelta)
    {
        clock += unscaledDelta;
        if (remaining > 0) remaining = Math.Max(0, remaining - unscaledDelta);
    }
}
