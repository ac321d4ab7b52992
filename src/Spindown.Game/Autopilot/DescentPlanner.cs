using System.Numerics;

namespace Spindown.Game.Autopilot;

/// <summary>
/// Chooses between holding and releasing by trying a few short plans (hold or release now, perhaps switching
/// later) against the obstacles' forecast, as a player who sees what is coming would: the plan that meets no
/// obstacle, or meets one latest, wins; among safe plans the one with more room and more gems on its way, and
/// keeping the present action breaks ties, so the pointer does not flutter.
/// </summary>
public sealed class DescentPlanner
{
    public const float WirlyPassSpread = 0.75f;

    /// <summary>Look-ahead moments: <see cref="Samples"/> of them, <see cref="Step"/> game seconds apart.</summary>
    public int Samples = 25;
    public float Step = 0.05f;
    /// <summary>A spread this much above the pass spread counts as safe against a "Wirly object".</summary>
    public float WirlyMargin = 0.04f;

    static readonly int[] switches = { int.MaxValue, 2, 4, 6, 9, 13, 18 };
    readonly List<Vector3> gems = new();

    /// <summary>The last decision's findings (tests and diagnostics).</summary>
    public bool LastHold { get; private set; }
    /// <summary>First moment of contact of the chosen plan, in game seconds ahead; infinity when it meets nothing.</summary>
    public float LastFirstContact { get; private set; }
    /// <summary>First moment of contact if she kept doing what she does now.</summary>
    public float LastKeepContact { get; private set; }

    /// <summary>Gems to steer for: world positions, refreshed by the caller.</summary>
    public List<Vector3> Gems => gems;

    public bool Decide(in DescentState s, DancerModel dancer, ObstacleForecast forecast)
    {
        float bottom = dancer.BottomOr(-0.2f), top = dancer.TopOr(1.8f);
        float horizon = (Samples - 1) * Step;
        float reach = dancer.RadiusAt(1f) + 0.5f;
        forecast.Predict(s.Height + bottom - s.Speed * horizon - 0.5f, s.Height + top + 0.5f, reach, Samples, Step);

        float bestScore = float.MinValue, bestContact = float.PositiveInfinity, keepContact = float.PositiveInfinity;
        bool bestHold = s.HeldNow;
        for (int first = 0; first < 2; first++)
        {
            bool startHold = first == 1;
            foreach (int sw in switches)
            {
                if (sw != int.MaxValue && sw >= Samples) continue;
                Evaluate(s, dancer, forecast, startHold, sw, bottom, top, out int contact, out float room, out int gemsTaken);
                float contactTime = contact < 0 ? float.PositiveInfinity : contact * Step;
                float score = (contact < 0 ? Samples + 1 : contact) * 10f
                              + Math.Min(room, 0.6f)
                              + 0.3f * gemsTaken
                              + (startHold == s.HeldNow ? 0.05f : 0f)
                              + (sw == int.MaxValue ? 0.02f : 0f);
                if (sw == int.MaxValue && startHold == s.HeldNow) keepContact = contactTime;
                if (score > bestScore) { bestScore = score; bestHold = startHold; bestContact = contactTime; }
            }
        }
        LastHold = bestHold;
        LastFirstContact = bestContact;
        LastKeepContact = keepContact;
        return bestHold;
    }

    void Evaluate(in DescentState s, DancerModel dancer, ObstacleForecast forecast, bool startHold, int switchAt,
                  float bottom, float top, out int contact, out float room, out int gemsTaken)
    {
        contact = -1;
        room = float.MaxValue;
        gemsTaken = 0;
        float h = s.Hold;
        int n = Math.Min(Samples, forecast.SampleCount);
        ulong taken = 0;
        for (int k = 1; k < n; k++)
        {
            // what is decided now acts only once the player's delay has passed
            int j = k - s.DelaySteps;
            bool hold = j <= 0 ? s.DelayHolds[k - 1] : j <= switchAt ? startHold : !startHold;
            float y = s.Height - s.Speed * k * Step;
            bool gated = !float.IsNaN(s.SpreadGateHeight) && y > s.SpreadGateHeight;
            if (hold) { if (!gated) h += s.TransitionSpeed * Step; }
            else if (!s.ReleaseKeepsSpread) h -= s.TransitionSpeed * Step;
            h = Math.Clamp(h, 0f, 1f);
            float r = dancer.RadiusAt(h), rIn = dancer.InnerAt(h);
            bool wirlySafe = s.WirlyRule && h > WirlyPassSpread + WirlyMargin;
            foreach (ref readonly var p in forecast.At(k))
            {
                if (p.Wirly && wirlySafe) continue;
                if (p.Centre.Y + p.ReachY < y + bottom || p.Centre.Y - p.ReachY > y + top) continue;
                // she fills a ring round the pole, from rIn to r: the piece meets her unless it lies wholly outside or inside it
                float gap = MathF.Max(p.Radial - p.ReachIn - r, rIn - (p.Radial + p.ReachIn));
                if (gap < 0) { contact = k; return; }
                if (gap < room) room = gap;
            }
            for (int g = 0; g < gems.Count && g < 64; g++)
            {
                if ((taken & (1UL << g)) != 0) continue;
                var gp = gems[g];
                if (gp.Y < y + bottom - 0.3f || gp.Y > y + top + 0.3f) continue;
                if (MathF.Sqrt(gp.X * gp.X + gp.Z * gp.Z) > r + 0.3f) continue;
                taken |= 1UL << g;
                gemsTaken++;
            }
        }
    }
}
