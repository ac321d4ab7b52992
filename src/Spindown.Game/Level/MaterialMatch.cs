using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Level;

/// <summary>
/// While <see cref="change"/> is on, writes a lit and a shadow colour into the two colour properties of a two-tone
/// material, every frame and whenever content is refreshed while it is edited or checked.
/// </summary>
public sealed class MaterialMatch : Component, IContentValidator
{
    public Color baseColor;
    public Color shadowColor;
    public Material ColorPalete;
    public bool change;

    public override void Update() => Apply();

    /// <summary>The editing refresh: the content tools call it after they build or change the object.</summary>
    public void OnValidate() => Apply();

    /// <summary>The content check refreshes it as an editor would, and names a missing material.</summary>
    public void Validate(IList<string> problems)
    {
        if (change && ColorPalete == null) problems.Add("MaterialMatch is switched on but names no material (ColorPalete)");
        Apply();
    }

    void Apply()
    {
        if (!change || ColorPalete == null) return;
        ColorPalete.SetColor(Material.ToonLit, baseColor);
        ColorPalete.SetColor(Material.ToonShadow, shadowColor);
    }
}
