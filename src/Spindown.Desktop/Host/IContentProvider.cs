using Spindown.Engine;
using Spindown.Engine.Content;

namespace Spindown.Desktop.Host;

/// <summary>Where the host gets its scenes from, and the full check behind <c>--check-content</c>.</summary>
public interface IContentProvider
{
    /// <summary>Opens the content; a mistake that stops loading throws <see cref="ContentException"/>.</summary>
    ISceneSource Open(string contentDirectory);
    /// <summary>Every mistake in the content, one message each (file, JSON path, what was expected).</summary>
    IReadOnlyList<string> Check(string contentDirectory);
}

/// <summary>The game's content library under <c>content/</c>.</summary>
public sealed class LibraryContent : IContentProvider
{
    public ISceneSource Open(string contentDirectory) => ContentLibrary.Load(contentDirectory);

    public IReadOnlyList<string> Check(string contentDirectory) => ContentLibrary.Load(contentDirectory).CheckAll();

    /// <summary>The content folder next to the executable, or the checkout's when run from a build tree.</summary>
    public static string FindContentDirectory() =>
        ContentLibrary.FindContentDirectory()
        ?? throw new HostException("cannot find the game's content folder (content/ next to the program)");
}
