using Spindown.Engine;
using Spindown.Engine.Content;

namespace Spindown.Desktop.Host;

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
