namespace Spindown.Game.Autopilot;

/// <summary>
/// Turns what the look ahead asks for into what a person's finger does: each change between holding and releasing
/// happens a reaction time later, shifted by a random jitter, and a release now and then comes late. Changes keep
/// their order (a finger cannot undo a press before making it). Times are in frames of 1/60 s of real time.
/// </summary>
public sealed class HumanTiming
{
    readonly PlayerProfile profile;
    readonly Random rng;
    readonly Queue<(int frame, bool hold)> due = new();
    bool intent, output;
    int lastDue = int.MinValue;

    /// <summary>What the finger will do at a later frame by the changes already on their way (none added).</summary>
    public bool At(int frame)
    {
        bool state = output;
        foreach (var (f, hold) in due)
        {
            if (f > frame) break;
            state = hold;
        }
        return state;
    }

    /// <summary>Frames between the wish and the act of each change so far, summed, and how many changes there were.</summary>
    public long LagFrames { get; private set; }
    public int Changes { get; private set; }

    public HumanTiming(PlayerProfile profile, Random rng)
    {
        this.profile = profile;
        this.rng = rng;
    }

    /// <summary>Starts afresh with the finger as it is now.</summary>
    public void Reset(bool holding)
    {
        due.Clear();
        intent = output = holding;
        lastDue = int.MinValue;
    }

    /// <summary>What the finger does in <paramref name="frame"/>, given what the player wants now.</summary>
    public bool Next(bool want, int frame)
    {
        if (want != intent)
        {
            intent = want;
            float seconds = profile.ReactionSeconds + profile.TimingNoiseSeconds * Gaussian(rng);
            if (!want && rng.NextDouble() < profile.LateReleaseChance)
                seconds += profile.LateReleaseMinSeconds + (profile.LateReleaseMaxSeconds - profile.LateReleaseMinSeconds) * (float)rng.NextDouble();
            int at = Math.Max(frame + Math.Max(0, (int)MathF.Round(seconds * 60f)), lastDue + 1);
            lastDue = at;
            due.Enqueue((at, want));
            LagFrames += at - frame;
            Changes++;
        }
        while (due.Count > 0 && due.Peek().frame <= frame) output = due.Dequeue().hold;
        return output;
    }

    /// <summary>A standard normal draw (Box-Muller).</summary>
    public static float Gaussian(Random rng)
    {
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }
}
