/*
 * Checks what a run scene makes of the preference store when it loads: the level template, the
 * tutorial flag, the attempts left, the label, the dancer's outfit and boots, and the switching
 * off of obstacles already passed. Each test builds its own RunFixture and writes its keys before
 * calling Load, because the level is chosen from what the store holds at that moment. Most tests
 * then run one Frame before asserting, so that first-frame set-up has happened too. Results are
 * read back from f.M, the scene's objects and materials, the log, and the store itself, since the
 * level choice also writes keys.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Xunit;

namespace Spindown.Tests.Run;

public class SceneStartTests
{
    /// <summary>Store contents before the scene starts; -1 leaves the key absent.</summary>
    public record Saved(int Level = -1, int Restart = -1, int Chances = -1, int Previous = -1);

    /// <summary>
    /// The fixture's catalogue has five templates, 0 to 4. Rows two and three differ only in the
    /// restart flag: with 1 the stored single chance is kept, with 2 the run gets a fresh 2, which
    /// is also written back. A retry beyond the catalogue draws nothing new: level 12 with previous
    /// 4 plays template 4 again. Where the previous index is absent or unusable, the last template
    /// is played and the stored value is left as it was.
    /// </summary>
    public static TheoryData<string, Saved, int, bool, int, int, int> ChoiceRows => new()
    {
        // name, store, expected template, tutorial, changesLeft, stored "Chances Left" (-1 absent), stored "PreviousLevel" (-1 absent)
        { "empty store", new Saved(), 0, true, 2, 2, -1 },
        { "level 3 retried with one chance", new Saved(3, 1, 1), 3, false, 1, 1, -1 },
        { "restart flag 2 is no restart", new Saved(3, 2, 1), 3, false, 2, 2, -1 },
        { "retry beyond the catalogue", new Saved(12, 1, 0, 4), 4, false, 0, 0, 4 },
        { "retry beyond the catalogue, no previous", new Saved(7, 1, 1), 4, false, 1, 1, -1 },
        { "tutorial retried, chances absent", new Saved(0, 1), 0, true, 0, -1, -1 },
        // a damaged save: a replay index that no draw gives counts as absent, so the tutorial's template never comes back
        { "retry with a previous level outside the catalogue", new Saved(9, 1, 1, 99), 4, false, 1, 1, 99 },
        { "retry with the tutorial as previous level", new Saved(20, 1, 1, 0), 4, false, 1, 1, 0 },
        { "negative stored level", new Saved(-3), 0, true, 2, 2, -1 },
    };

    [Theory]
    [MemberData(nameof(ChoiceRows))]
    public void Level_choice_follows_the_saved_progress(string name, Saved saved, int template, bool tutorial, int changes, int storedChances, int storedPrevious)
    {
        var f = new RunFixture();
        // Only -1 means absent here, so that the row with -3 really writes its negative level. The
        // other keys are skipped for any negative value.
        if (saved.Level != -1) f.Prefs.SetInt("Current Level", saved.Level);
        if (saved.Restart >= 0) f.Prefs.SetInt("IsRestart", saved.Restart);
        if (saved.Chances >= 0) f.Prefs.SetInt("Chances Left", saved.Chances);
        if (saved.Previous >= 0) f.Prefs.SetInt("PreviousLevel", saved.Previous);
        f.Load().Frame();

        // The row's name is the failure message, which tells which saved state broke.
        Assert.True(template == f.LevelIndexInScene(), name);
        // A negative stored level is played as level 0: -3 gives Max(0, -3) = 0.
        Assert.Equal(Math.Max(0, saved.Level), f.M.currentLevel);
        Assert.Equal(tutorial, f.M.Tutorial);
        Assert.Equal(changes, f.M.changesLeft);
        // Asking HasKey first keeps an absent key apart from a stored 0. The retried tutorial has
        // 0 changes left while its key stays absent, so -1 is expected there.
        Assert.Equal(storedChances, f.Prefs.HasKey("Chances Left") ? f.Prefs.GetInt("Chances Left") : -1);
        Assert.Equal(storedPrevious, f.Prefs.HasKey("PreviousLevel") ? f.Prefs.GetInt("PreviousLevel") : -1);
        // The label shows the stored level, not the template: level 12 reads "Level 12" although
        // template 4 is played.
        Assert.Equal(tutorial ? "Tutorial" : "Level " + saved.Level, f.Find("Canvas/Hud/Level").GetComponent<Text>().text);
    }

    [Fact]
    public void Replays_beyond_the_catalogue_skip_the_tutorial_and_never_repeat()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            var f = new RunFixture(seed: seed);
            // Gives levels 5, 6 and 7 in turn, all past the last template index, 4.
            f.Prefs.SetInt("Current Level", 5 + seed % 3); // 5 templates, so beyond the catalogue
            if (seed % 2 == 1) f.Prefs.SetInt("PreviousLevel", 2);
            // No Frame is needed here, as the template is chosen and stored during the load.
            f.Load();
            int index = f.LevelIndexInScene();
            int previous = seed % 2 == 1 ? 2 : 4; // absent reads as the last template
            Assert.InRange(index, 1, 4);
            Assert.NotEqual(previous, index);
            Assert.Equal(index, f.Prefs.GetInt("PreviousLevel"));
            Assert.Equal(2, f.Prefs.GetInt("Chances Left"));
            Assert.Contains(previous.ToString(), f.LogLines.Lines);
            seen.Add(index);
        }
        // Even seeds may not draw 4 and odd seeds may not draw 2, so both groups together must
        // cover 1 to 4. A count of 4 proves that each replayable template can come up.
        Assert.Equal(4, seen.Count);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    public void A_short_catalogue_still_chooses_a_replay(int templates, int expected)
    {
        // with fewer than three templates the redraw could never leave the stored index
        var f = new RunFixture { Levels = templates };
        f.Prefs.SetInt("Current Level", 6);
        f.Load().Frame();
        Assert.Equal(expected, f.LevelIndexInScene());
        Assert.Equal(expected, f.Prefs.GetInt("PreviousLevel"));
        Assert.False(f.M.Tutorial);
    }

    [Fact]
    public void Developer_mode_plays_its_level_without_tutorial_or_attempts()
    {
        var f = new RunFixture { DeveloperMode = true, LevelToBeTested = 2, DevCharacter = 3, DevOutfit = 4, DevShoe = 5, DevY = -7 };
        // A stored outfit that differs from DevOutfit, so the outfit4 assertion below proves that
        // the developer setting wins over the saved selection.
        f.Prefs.SetInt("select_outfit", 1);
        f.Load().Frame();
        var m = f.M;
        Assert.Equal(2, f.LevelIndexInScene());
        Assert.False(m.Tutorial);
        Assert.Equal(0, m.changesLeft);
        // Developer play must leave the player's saved attempts untouched, so the key is not even
        // created.
        Assert.False(f.Prefs.HasKey("Chances Left"));
        Assert.Equal("Level 2", m.LevelNoText.text);
        Assert.Equal("Dancer 3", m.Player.Name);
        Assert.Equal("outfit4", f.OutfitMat.GetTexture("Outfit_Texture").Name);
        Assert.Equal("boots5", m.Player.Shoes.sharedMesh.Name);
        Assert.Equal(new Vector3(0, -7, 0), m.Player.Transform.Position);
        // the analytics event carries the stored level, not the label's number
        var evt = Assert.Single(f.Engine.Events);
        Assert.Equal("LevelProgression", evt.evt);
        Assert.Equal(0, evt.parameters["LevelNo"]);
    }

    [Fact]
    public void First_frame_set_up_dresses_and_wires_the_run()
    {
        var f = new RunFixture();
        f.Prefs.SetInt("Current Level", 2);
        f.Prefs.SetInt("DiamondsCollected", 77);
        f.Prefs.SetInt("select_char", 1);
        f.Prefs.SetInt("select_outfit", 3);
        f.Prefs.SetInt("select_boot", 7);
        f.Load().Frame();
        var m = f.M;

        Assert.Equal(1, f.Ads.InitializeCalls);
        Assert.Equal("Dancer 1", m.Player.Name);
        Assert.Same(m, m.Player.danceManager);
        // Being a child of the dancer at local position zero, the camera's target moves along with
        // her.
        Assert.Same(m.Player.Transform, m.CamLookAt.Transform.Parent);
        Assert.Equal(Vector3.Zero, m.CamLookAt.Transform.LocalPosition);
        Assert.True(m.TapToStart.ActiveSelf);
        Assert.Equal("Level 2", m.LevelNoText.text);
        Assert.Equal("77", m.CollectedDiamondsIndicator.text);
        Assert.Equal(new Vector2(540, 960), m.UiCanvasScaler.referenceResolution);
        Assert.Equal(60, f.Rt.Time.TargetFrameRate);
        Assert.Equal(6f, m.EffectivedownSlideSpeed);
        Assert.Equal(-50f, m.RotateStopPoint);
        Assert.Equal(-52f, m.floorPoint);
        Assert.Same(m.CurrentLevelScript.Audiences, m.Audiences);
        // Either colour passes, as does either dance type on the next line, so the test does not
        // depend on which one is picked.
        Assert.Contains(f.EndMat.GetColor("_BaseColor"), new[] { Color.Red, Color.Blue });
        Assert.InRange(m.Player.CharacterAnimator.GetInteger("End Dance Type"), 0, 1);
        Assert.Contains("Mission level:2", f.LogLines.Lines);
        // the level's colours, here the defaults of a level whose colours were never edited
        Assert.Equal(new Color(0.9433962f, 0.4129583f, 0.4129583f, 1f), f.ObstacleMat.GetColor("Color_9f0394565c1849c0bb4ba8dc74366578"));
        Assert.Equal(new Color(0.5660378f, 0.2210751f, 0.2210751f, 1f), f.ObstacleMat.GetColor("Color_05db4f31cdc54867b230da981946cdcd"));

        // outfit 3 and boots 7 on the material, both trail effects and the boot renderer
        Assert.Equal("outfit3", f.OutfitMat.GetTexture("Outfit_Texture").Name);
        Assert.Equal("trail3", f.TrailMat.GetTexture("_BaseMap").Name);
        // Trail looks are indexed by the outfit, 3, and not by the boots, 7.
        var info = f.Catalogue.trailInfos[3];
        foreach (var fx in m.Player.TrailParticles)
        {
            // The effect's children are found by position: child 0 carries the trail renderer and
            // child 1 the particle system. Reordering them would break this lookup.
            Assert.Same(info.TrailGradient, fx.Transform.GetChild(0).GameObject.GetComponent<TrailRenderer>().colorGradient);
            Assert.Same(info.minMaxGradient, fx.Transform.GetChild(1).GameObject.GetComponent<ParticleSystem>().startColor);
        }
        Assert.Equal("boots7", m.Player.Shoes.sharedMesh.Name);
    }

    [Fact]
    public void Damaged_selections_fall_back_to_the_first_item()
    {
        var f = new RunFixture();
        // The three selections cover both ends: 7 and 42 lie past their lists, -1 lies before the
        // first item.
        f.Prefs.SetInt("select_char", 7);
        f.Prefs.SetInt("select_outfit", 42);
        f.Prefs.SetInt("select_boot", -1);
        f.Load().Frame();
        Assert.Equal("Dancer 0", f.M.Player.Name);
        Assert.Equal("outfit0", f.OutfitMat.GetTexture("Outfit_Texture").Name);
        Assert.Equal("boots0", f.M.Player.Shoes.sharedMesh.Name);
        // each index that fell back says so; the saved selections are left as they are
        Assert.Equal((0, 0, 0), (f.M.CurrentcharacterIndex, f.M.CurrentOutfitIndex, f.M.CurrentShoeIndex));
        Assert.Equal(42, f.Prefs.GetInt("select_outfit"));
    }

    [Fact]
    public void Obstacles_left_far_above_are_switched_off_about_once_a_second()
    {
        var f = new RunFixture();
        f.Prefs.SetInt("Current Level", 1);
        f.Load().Frame();
        var level = f.M.CurrentLevelScript;
        f.Seconds(0.9f);
        Assert.True(level.Obstacles[2].ActiveSelf);
        // About 1.1 seconds have now passed, so the periodic check has run once; at 0.9 it had
        // not.
        f.Seconds(0.2f);
        // the ring at height 10 lies 10 above the waiting dancer
        Assert.False(level.Obstacles[2].ActiveSelf);
        Assert.True(level.Obstacles[0].ActiveSelf);
        f.Seconds(1.2f, held: true); // 7.2 units down: the hammer at -5 is still less than 10 above
        Assert.True(level.Obstacles[0].ActiveSelf);
        // At 6 units a second the dancer passes -15, where the hammer at -5 is 10 above her, after
        // about 2.5 seconds of sliding. The 3.7 seconds held in total leave more than a second for
        // the next check to come round.
        f.Seconds(2.5f, held: true);
        Assert.False(level.Obstacles[0].ActiveSelf);
    }
}
