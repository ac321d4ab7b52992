using Spindown.Engine;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Run;

// Dressing the created character: clothing texture and trails from the outfit, the boot mesh from the boots.
public sealed partial class DanceManager
{
    /// <summary>Gives the characters' clothing and trails the look of outfit <paramref name="index"/>.</summary>
    public void SwitchOutfit(int index)
    {
        var outfits = LevelInfo?.Outfits;
        var trails = LevelInfo?.trailInfos;
        if (outfits == null || trails == null) return;
        // a damaged selection falls back to the first outfit; with no entries the look stays as it is
        if (index < 0 || index >= outfits.Count || index >= trails.Count) index = 0;
        if (index >= outfits.Count || index >= trails.Count) return;

        var info = trails[index];
        PlayerOutfitMat?.SetTexture(Material.OutfitTexture, outfits[index]);
        TrailMaterial?.SetTexture(Material.BaseMap, info.TrailTexture);

        var effects = Player?.TrailParticles;
        if (effects == null) return;
        for (int i = 0; i < effects.Count; i++)
        {
            var fx = effects[i];
            if (fx == null) continue;
            var t = fx.Transform;
            if (t.ChildCount > 1)
            {
                var particles = t.GetChild(1).GameObject.GetComponent<ParticleSystem>();
                if (particles != null) particles.startColor = info.minMaxGradient;
            }
            if (t.ChildCount > 0)
            {
                var trail = t.GetChild(0).GameObject.GetComponent<TrailRenderer>();
                if (trail != null) trail.colorGradient = info.TrailGradient;
            }
        }
    }

    /// <summary>Gives the character's boot renderer the mesh of boots <paramref name="index"/>.</summary>
    public void SwitchShoes(int index)
    {
        var shoes = LevelInfo?.Shoes;
        if (shoes == null || Player?.Shoes == null) return;
        if (index < 0 || index >= shoes.Count) index = 0;
        if (index >= shoes.Count) return;
        Player.Shoes.sharedMesh = shoes[index];
    }
}
