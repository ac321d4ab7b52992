using Spindown.Engine;

namespace Spindown.Desktop.Host;

/// <summary>Where the host gets its scenes from, and the full check behind <c>--check-content</c>.</summary>
public interface IContentProvider
{
    /// <summary>Opens the content; a mistake that stops loading throws <see cref="ContentException"/>.</summary>
    ISceneSource Open(string contentDirectory);
    /// <summary>Every mistake in the content, one message each (file, JSON path, what was expected).</summary>
    IReadOnlyList<string> Check(string contentDirectory);
}
