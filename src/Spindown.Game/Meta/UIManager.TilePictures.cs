using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;

namespace Spindown.Game.Meta;

/// <summary>
/// The pictures on the shop's item tiles, taken from the items themselves once the tiles are built: a character's
/// head and shoulders from her showcase model, a pair of the boot model the run puts on, and the outfit's own
/// texture on a draped swatch. The window renders each once, lit like the showcase, and keeps it.
/// </summary>
public sealed partial class UIManager
{
    /// <summary>Shoulders and head of a model standing at the origin, seen from a little to her right in front.</summary>
    static readonly Vector3 CharacterView = new(0.35f, 0.1f, -1f);
    static readonly Vector3 BootView = new(0.55f, 0.45f, -1f);
    static readonly Vector3 SwatchView = new(0f, 1f, -0.55f);

    static Mesh swatch;

    /// <summary>Gives every real item's tile the picture of what buying it gives.</summary>
    void BuildTilePictures()
    {
        for (int i = 0; i < activeCharsCount && i < characters.Count; i++)
            SetPicture(charPanelRefs, i, CharacterPicture(characters[i]));
        var catalogue = levelScriptable;
        if (catalogue == null) return;
        for (int i = 0; i < activeOutfitsCount && i < catalogue.Outfits.Count; i++)
            SetPicture(outfitPanelRefs, i, OutfitPicture(catalogue.Outfits[i], girlMaterial));
        var bootMaterial = BootMaterial();
        for (int i = 0; i < activeBootsCount && i < catalogue.Shoes.Count; i++)
            SetPicture(bootPanelRefs, i, BootPicture(catalogue.Shoes[i], bootMaterial));
    }

    /// <summary>The picture on tile <paramref name="index"/> of a category, or null.</summary>
    public Portrait TilePicture(PanelReferences record, int index) =>
        index >= 0 && index < record.icons.Count ? record.icons[index]?.GetComponent<Image>()?.portrait : null;

    static void SetPicture(PanelReferences record, int index, Portrait picture)
    {
        if (picture == null || index >= record.icons.Count || record.icons[index] == null) return;
        var icon = record.icons[index];
        var image = icon.GetComponent<Image>();
        if (image == null) return;
        image.portrait = picture;
        image.color = Color.White;
        // the drawn stand-ins (a silhouette, a sheen) give way to the picture; a name label stays
        foreach (var child in icon.Transform.Children)
            if (child.GameObject.GetComponent<Text>() == null) child.GameObject.SetActive(false);
    }

    /// <summary>Every mesh of a model that shows, placed as the model stands, with the model's root at the origin.</summary>
    public static Portrait CharacterPicture(GameObject model)
    {
        if (model == null) return null;
        var root = model.Transform;
        // every place in the model is worked out once: under a layout (the showcase stands in the shop's canvas) a
        // transform's place in the world is made anew, from the canvas down, each time it is asked for
        var world = new Dictionary<Transform, Matrix4x4>();
        PlacesIn(root, root.LocalToWorld, world);
        Matrix4x4.Invert(world[root], out var toModel);
        var picture = new Portrait();
        var found = new List<Component>();
        model.GetComponentsInChildren(found, includeInactive: true);
        foreach (var c in found)
        {
            switch (c)
            {
                case SkinnedMeshRenderer sr when sr.sharedMesh != null && ShowsWithin(c.Transform, root):
                    var bone = sr.rootBone ?? sr.Transform;
                    picture.Add(sr.sharedMesh, sr.sharedMaterial, WorldOf(bone, world) * toModel);
                    break;
                case MeshRenderer mr when mr.mesh != null && ShowsWithin(c.Transform, root):
                    picture.Add(mr.mesh, mr.sharedMaterial, WorldOf(mr.Transform, world) * toModel);
                    break;
            }
        }
        var head = FindNamed(root, "Head");
        if (head != null)
        {
            var at = Vector3.Transform(head.Position, toModel);
            picture.Frame(at + new Vector3(-0.2f, -0.22f, -0.12f), at + new Vector3(0.2f, 0.3f, 0.12f), CharacterView, fill: 0.92f);
        }
        else
        {
            var (mn, mx) = picture.Bounds();
            picture.Frame(mn, mx, CharacterView);
        }
        return picture;
    }

    /// <summary>A pair of the boot model, as the showcase stands them.</summary>
    public static Portrait BootPicture(Mesh boot, Material material)
    {
        if (boot == null) return null;
        var turn = Matrix4x4.CreateRotationY(-30f * MathF.PI / 180f);
        var picture = new Portrait()
            .Add(boot, material, Matrix4x4.CreateTranslation(-0.09f, 0, 0) * turn)
            .Add(boot, material, Matrix4x4.CreateTranslation(0.09f, 0, 0.04f) * turn);
        var (mn, mx) = picture.Bounds();
        return picture.Frame(mn, mx, BootView, fill: 0.85f);
    }

    /// <summary>The outfit's texture on a draped square of cloth, in the clothing's own material.</summary>
    public static Portrait OutfitPicture(Texture outfit, Material clothing)
    {
        if (outfit == null) return null;
        var material = new Material("Outfit swatch", ShaderKind.Outfit);
        if (clothing != null)
            foreach (var kv in clothing.colors) material.SetColor(kv.Key, kv.Value);
        material.SetTexture(Material.OutfitTexture, outfit);
        var picture = new Portrait().Add(Swatch(), material, Matrix4x4.Identity);
        var (mn, mx) = picture.Bounds();
        return picture.Frame(mn, mx, SwatchView, fill: 0.78f);
    }

    static Mesh Swatch()
    {
        if (swatch != null) return swatch;
        var m = MeshFactory.Plane(1f, 1f, 24);
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++)
            v[i].Y += 0.045f * MathF.Sin(v[i].X * 9f + 0.6f) + 0.025f * MathF.Sin(v[i].Z * 7f);
        m.RecalculateNormals();
        m.RecalculateBounds();
        m.Name = "outfit swatch";
        return swatch = m;
    }

    Material BootMaterial()
    {
        foreach (var pair in boots)
        {
            if (pair == null) continue;
            var found = new List<MeshRenderer>();
            pair.GetComponentsInChildren(found, includeInactive: true);
            foreach (var mr in found)
                if (mr.sharedMaterial != null) return mr.sharedMaterial;
        }
        return null;
    }

    /// <summary>The world matrix of every transform below <paramref name="t"/>, made as <see cref="Transform.LocalToWorld"/> makes it.</summary>
    static void PlacesIn(Transform t, Matrix4x4 place, Dictionary<Transform, Matrix4x4> into)
    {
        into[t] = place;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) PlacesIn(children[i], children[i].LocalMatrix * place, into);
    }

    static Matrix4x4 WorldOf(Transform t, Dictionary<Transform, Matrix4x4> world) =>
        world.TryGetValue(t, out var m) ? m : t.LocalToWorld;

    static bool ShowsWithin(Transform t, Transform root)
    {
        for (var x = t; x != null && x != root; x = x.Parent)
            if (!x.GameObject.ActiveSelf) return false;
        return true;
    }

    static Transform FindNamed(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
        {
            var f = FindNamed(c, name);
            if (f != null) return f;
        }
        return null;
    }
}
