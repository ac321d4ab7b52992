using Spindown.Engine;
using Spindown.Engine.Content;

namespace Spindown.Tests.Content;

/// <summary>A content directory in a temporary folder, written file by file by a test.</summary>
sealed class TempContent : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "spindown-content-" + Guid.NewGuid().ToString("N"));

    public TempContent(params (string path, string json)[] files)
    {
        Directory.CreateDirectory(Dir);
        foreach (var (p, j) in files) Write(p, j);
    }

    public TempContent Write(string path, string json)
    {
        var full = Path.Combine(Dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllText(full, json);
        return this;
    }

    public ContentLibrary Load() => ContentLibrary.Load(Dir);

    /// <summary>A runtime whose scene 0 is loaded from this content.</summary>
    public Runtime Run(out ContentLibrary lib)
    {
        lib = Load();
        var rt = new Runtime(new Services()) { SceneSource = lib };
        rt.LoadSceneNow(0);
        return rt;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
