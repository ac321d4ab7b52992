using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;
using Spindown.Game.Meta;
using Spindown.Game.Rig;
using Spindown.Game.Run;
using Xunit;

namespace Spindown.Tests.Meta;

/// <summary>The shipped showcases put the boots on show on their dancers' feet as well as beside them.</summary>
public class ShowcaseTests
{
    static Mesh Worn(GameObject model) => model.GetComponent<PlayerScript>().Shoes.sharedMesh;

    [Fact]
    public void The_showcase_dancers_wear_the_boots_on_show_and_the_playing_character_keeps_hers()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("select_boots", 1);
        var rt = new Runtime(new Services { Prefs = prefs }, seed: 3) { SceneSource = ContentLibrary.Load(ContentLibrary.FindContentDirectory()) };
        rt.LoadSceneNow(0);
        rt.Input.Snapshot(false, Vector2.Zero);
        rt.Frame(1 / 60f);
        var ui = rt.Scene.FindObjectOfType<UIManager>();
        var shoes = ui.levelScriptable.Shoes;
        var player = rt.Scene.FindObjectOfType<DanceManager>().Player;

        // from the start the shop's dancers wear the saved boots, as the playing character does
        Assert.Same(shoes[1], Worn(ui.characters[0]));
        Assert.Same(shoes[1], player.Shoes.sharedMesh);

        ui.OpenShop();
        ui.SetShowcaseBoots(4);
        Assert.All(ui.characters, m => Assert.Same(shoes[4], Worn(m)));
        Assert.True(ui.boots[4].ActiveSelf);
        ui.SetUnlockShowcaseBoots(6);
        Assert.All(ui.unlockCharacters, m => Assert.Same(shoes[6], Worn(m)));
        // an index outside the catalogue (a damaged save) leaves them as they were
        ui.SetShowcaseBoots(-1);
        ui.SetShowcaseBoots(shoes.Count);
        Assert.All(ui.characters, m => Assert.Same(shoes[4], Worn(m)));
        rt.Frame(1 / 60f);
        // the other foot follows, and a choice in the shop reaches the playing character only at the next load
        var left = ui.characters[0].GetComponent<PlayerScript>().Shoes;
        var right = rt.Scene.AllComponents.OfType<MeshFollower>().Single(f => f.source == left).GetComponent<SkinnedMeshRenderer>();
        Assert.Same(shoes[4], right.sharedMesh);
        Assert.Same(shoes[1], player.Shoes.sharedMesh);
    }
}
