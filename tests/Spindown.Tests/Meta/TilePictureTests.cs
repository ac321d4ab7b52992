using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Spindown.Game.Meta;
using Xunit;

namespace Spindown.Tests.Meta;

/// <summary>The shop tiles' pictures in the shipped main scene are taken from the items they sell.</summary>
public class TilePictureTests
{
    static (Runtime rt, UIManager ui, ContentLibrary lib) Load(ContentLibrary lib = null)
    {
        lib ??= ContentLibrary.Load(ContentLibrary.FindContentDirectory());
        var rt = new Runtime(new Services { Prefs = new MemoryPreferenceStore() }, seed: 3) { SceneSource = lib };
        rt.LoadSceneNow(0);
        rt.Input.Snapshot(false, Vector2.Zero);
        rt.Frame(1 / 60f);
        return (rt, rt.Scene.FindObjectOfType<UIManager>(), lib);
    }

    static Texture OutfitOf(Portrait p) => p.Parts.Single().Material.GetTexture(Material.OutfitTexture);

    [Fact]
    public void Every_real_item_tile_pictures_its_own_item()
    {
        var (_, ui, _) = Load();
        var catalogue = ui.levelScriptable;
        for (int i = 0; i < UIManager.activeBootsCount; i++)
        {
            var p = ui.TilePicture(ui.bootPanelRefs, i);
            Assert.All(p.Parts, part => Assert.Same(catalogue.Shoes[i], part.Mesh));   // the pair the run puts on
        }
        for (int i = 0; i < UIManager.activeOutfitsCount; i++)
            Assert.Same(catalogue.Outfits[i], OutfitOf(ui.TilePicture(ui.outfitPanelRefs, i)));
        for (int i = 0; i < UIManager.activeCharsCount; i++)
        {
            // her head's own mesh is in her picture
            var heads = new List<MeshRenderer>();
            ui.characters[i].GetComponentsInChildren(heads, includeInactive: true);
            var head = heads.First(h => h.GameObject.Name == "Face");
            Assert.Contains(ui.TilePicture(ui.charPanelRefs, i).Parts, part => ReferenceEquals(part.Mesh, head.mesh));
            // each part stands where it stands on her model, to the last bit, as the model's own transforms place it
            var model = ui.characters[i].Transform;
            Matrix4x4.Invert(model.LocalToWorld, out var toModel);
            var renderers = new List<Component>();
            ui.characters[i].GetComponentsInChildren(renderers, includeInactive: true);
            // a part shows when it and each object above it on the model is on (the model itself may be hidden)
            static bool Shows(Transform t, Transform model) { for (; t != model; t = t.Parent) if (!t.GameObject.ActiveSelf) return false; return true; }
            var places = renderers.Where(r => Shows(r.Transform, model)).Select(r => r switch
            {
                SkinnedMeshRenderer { sharedMesh: not null } sr => (sr.rootBone ?? sr.Transform).LocalToWorld * toModel,
                MeshRenderer { mesh: not null } mr => mr.Transform.LocalToWorld * toModel,
                _ => (Matrix4x4?)null,
            }).Where(m => m != null).Select(m => m.Value);
            Assert.Equal(places, ui.TilePicture(ui.charPanelRefs, i).Parts.Select(part => part.World));
        }
        // no two items look alike, and the upcoming tiles have no picture
        foreach (var (record, count) in new[] { (ui.charPanelRefs, UIManager.activeCharsCount), (ui.outfitPanelRefs, UIManager.activeOutfitsCount), (ui.bootPanelRefs, UIManager.activeBootsCount) })
        {
            Assert.Equal(count, Enumerable.Range(0, count).Select(i => ui.TilePicture(record, i).Key).Distinct().Count());
            Assert.Null(ui.TilePicture(record, count));
        }
    }

    [Fact]
    public void A_tile_picture_changes_when_its_items_model_or_texture_changes()
    {
        var (_, ui, lib) = Load();
        var catalogue = ui.levelScriptable;
        string boot = ui.TilePicture(ui.bootPanelRefs, 3).Key, outfit = ui.TilePicture(ui.outfitPanelRefs, 4).Key;
        string otherBoot = ui.TilePicture(ui.bootPanelRefs, 2).Key;

        var newBoot = MeshFactory.BoxAsset(Spindown.Engine.Content.AssetArgs.Of(("size", 0.3f)));
        var newOutfit = new Texture("plain", 4, 4);
        catalogue.Shoes[3] = newBoot;
        catalogue.Outfits[4] = newOutfit;
        var (_, again, _) = Load(lib);

        var bootPicture = again.TilePicture(again.bootPanelRefs, 3);
        Assert.NotEqual(boot, bootPicture.Key);
        Assert.All(bootPicture.Parts, part => Assert.Same(newBoot, part.Mesh));
        Assert.NotEqual(outfit, again.TilePicture(again.outfitPanelRefs, 4).Key);
        Assert.Same(newOutfit, OutfitOf(again.TilePicture(again.outfitPanelRefs, 4)));
        // the other items' pictures stay as they were
        Assert.Equal(otherBoot, again.TilePicture(again.bootPanelRefs, 2).Key);

    }
}
