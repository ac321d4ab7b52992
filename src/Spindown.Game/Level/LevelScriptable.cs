using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Level;

/// <summary>
/// The level catalogue: level templates, character templates and the looks of the outfits and boots the shop
/// sells. A data asset, read and never written while the game runs. <see cref="Outfits"/>,
/// <see cref="fxGradients"/> and <see cref="trailInfos"/> are parallel: entry i of each belongs to outfit i.
/// </summary>
public sealed class LevelScriptable
{
    /// <summary>Level templates; index 0 is the tutorial.</summary>
    [MinCount(MinLevels)] public List<Template> levelPrefabs = new();
    [MinCount(MinOutfits)] public List<Texture> Outfits = new();
    /// <summary>Colour of the shop showcase's flower particles, per outfit.</summary>
    [MinCount(MinOutfits)] public List<Gradient> fxGradients = new();
    [MinCount(MinOutfits)] public List<TrailInfo> trailInfos = new();
    /// <summary>Character templates, each with a <c>PlayerScript</c> on its root.</summary>
    [MinCount(MinCharacters)] public List<Template> Characters = new();
    [MinCount(MinShoes)] public List<Mesh> Shoes = new();

    /// <summary>The fewest entries each list must hold for every index the game can produce.</summary>
    public const int MinLevels = 3, MinCharacters = 5, MinOutfits = 10, MinShoes = 10;
}
