namespace Spindown.Engine;

/// <summary>Game time: a scaled frame time, a time scale, and the fixed physics step.</summary>
public sealed class GameTime
{
    public const float DefaultFixedStep = 0.02f;
    float timeScale = 1f;
    internal float frameDelta, unscaledDelta;
    internal bool inFixedStep;

    /// <summary>Scaled seconds of this frame; inside a physics step it is the fixed step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;
    public float UnscaledDeltaTime => unscaledDelta;
    public float FixedDeltaTime = DefaultFixedStep;
    /// <summary>Game seconds since the runtime started (scaled).</summary>
    public double Now { get; internal set; }
    public double UnscaledNow { get; internal set; }
    public int FrameCount { get; internal set; }
    public int TargetFrameRate = 60;
    float speed = 1f;

    /// <summary>
    /// The player's speed of the whole game (a relaxed pace below 1), apart from <see cref="TimeScale"/>, which the
    /// game itself sets (slow motion, a freeze): every second of game time takes 1 / Speed real seconds.
    /// </summary>
    public float Speed
    {
        get => speed;
        set => speed = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
}
