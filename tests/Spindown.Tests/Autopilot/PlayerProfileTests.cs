using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;
using Xunit;

namespace Spindown.Tests.Autopilot;

/// <summary>The autopilot's kinds of player on a shipped level: what their finger does, frame by frame.</summary>
public class PlayerProfileTests
{
    static ContentLibrary library;
    static ContentLibrary Library() => library ??= ContentLibrary.Load(ContentLibrary.FindContentDirectory());

    /// <summary>Whether the pointer was held in each frame of the first seconds of a level, and the autopilot that held it.</summary>
    static (List<bool> held, Game.Autopilot.Autopilot pilot) Play(PlayerProfile profile, int seed, int level = 3, int frames = 60 * 6)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Current Level", level);
        var rt = new Runtime(new Services { Prefs = prefs }, seed) { SceneSource = Library() };
        rt.LoadSceneNow(0);
        var pilot = new Game.Autopilot.Autopilot(null, seed, profile);
        var held = new List<bool>();
        for (int i = 0; i < frames; i++)
        {
            pilot.BeforeFrame(rt);
            held.Add(rt.Input.Held);
            rt.Frame(1 / 60f);
        }
        return (held, pilot);
    }

    /// <summary>The frame of the first release after the run has started.</summary>
    static int FirstRelease(List<bool> held)
    {
        int start = held.IndexOf(true);
        int release = held.FindIndex(start, h => !h);
        Assert.True(start >= 0 && release > start, "the run never started and let go");
        return release;
    }

    [Fact]
    public void Each_profile_repeats_exactly_with_its_seed_and_the_human_ones_vary_with_it()
    {
        foreach (var p in PlayerProfile.All)
            Assert.Equal(Play(p, seed: 4).held, Play(p, seed: 4).held);
        Assert.NotEqual(Play(PlayerProfile.Beginner, seed: 4).held, Play(PlayerProfile.Beginner, seed: 5).held);
    }

    [Fact]
    public void A_beginner_acts_later_than_an_average_player_who_acts_later_than_the_expert()
    {
        var expert = Play(PlayerProfile.Expert, seed: 2);
        var average = Play(PlayerProfile.Average, seed: 2);
        var beginner = Play(PlayerProfile.Beginner, seed: 2);
        Assert.True(FirstRelease(beginner.held) > FirstRelease(expert.held),
            $"beginner lets go at frame {FirstRelease(beginner.held)}, the expert at {FirstRelease(expert.held)}");
        // wish to act: none for the expert, about 13 frames (220 ms) for the average player, 18 (300 ms) for the beginner
        Assert.Equal(0, expert.pilot.MeanLagFrames);
        Assert.InRange(average.pilot.MeanLagFrames, 9, 20);
        Assert.InRange(beginner.pilot.MeanLagFrames, 14, 30);
        Assert.True(beginner.pilot.MeanLagFrames > average.pilot.MeanLagFrames);
    }
}
