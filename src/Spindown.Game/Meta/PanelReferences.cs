using Spindown.Engine;
using Spindown.Engine.UI;

namespace Spindown.Game.Meta;

/// <summary>The item tiles of one shop category and the parts of each tile frame, in catalogue order, with the prices.</summary>
public sealed class PanelReferences
{
    public List<Toggle> toggles = new();
    public List<Shadow> shadows = new();
    public List<GameObject> selectedOutlines = new();
    public List<GameObject> icons = new();
    public List<GameObject> buyIcons = new();
    public List<GameObject> lockIcons = new();
    public List<GameObject> upcomingIcons = new();
    public List<int> prices = new();
}
