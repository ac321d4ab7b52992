using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

namespace Spindown.Tests.Content;

/// <summary>A data asset shape: templates by name, nested structs, gradients.</summary>
public sealed class ProbeCatalogue
{
    [MinCount(2)] public List<Template> levels = new();
    public List<ProbeLook> looks = new();
    public Texture icon;
}
