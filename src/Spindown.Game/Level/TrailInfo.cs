using Spindown.Engine.Rendering;

namespace Spindown.Game.Level;

/// <summary>The trail look of one outfit.</summary>
public struct TrailInfo
{
    /// <summary>Base map of the shared trail material.</summary>
    public Texture TrailTexture;
    /// <summary>Colour over length of every trail ribbon of the character.</summary>
    public Gradient TrailGradient;
    /// <summary>Start colour of every trail particle effect of the character, in whichever form it takes.</summary>
    public MinMaxGradient minMaxGradient;
}
