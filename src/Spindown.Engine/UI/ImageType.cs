using Spindown.Engine.Rendering;

namespace Spindown.Engine.UI;

public enum ImageType { Simple, Filled }
