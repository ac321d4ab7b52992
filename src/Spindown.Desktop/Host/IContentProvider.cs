using System.Reflection;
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

/// <summary>The game's content library under <c>content/</c>.</summary>
public sealed class LibraryContent : IContentProvider
{
    const string LibraryType = "Spindown.Engine.Content.ContentLibrary";

    public ISceneSource Open(string contentDirectory)
    {
        var load = Library().GetMethod("Load", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) })
            ?? throw new ContentException("the content loader cannot open a folder");
        return (ISceneSource)Call(load, null, contentDirectory);
    }

    public IReadOnlyList<string> Check(string contentDirectory)
    {
        var library = Open(contentDirectory);
        var check = library.GetType().GetMethod("CheckAll", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new ContentException("the content loader cannot check content");
        return ((IEnumerable<string>)Call(check, library)).ToList();
    }

    static Type Library() => typeof(Runtime).Assembly.GetType(LibraryType)
        ?? throw new ContentException("this build has no content loader");

    static object Call(MethodInfo m, object target, params object[] args)
    {
        try { return m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>The content folder next to the executable, or the repository's when run from a build tree.</summary>
    public static string FindContentDirectory()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(here)) return here;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Spindown.sln"))) return c;
        }
        return here;
    }
}
