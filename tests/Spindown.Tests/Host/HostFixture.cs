using Spindown.Desktop.Host;
using Spindown.Engine;

namespace Spindown.Tests.Host;

/// <summary>Scenes built in code, by build index.</summary>
public sealed class CodeScenes : ISceneSource
{
    readonly Action<Scene>[] builds;
    public CodeScenes(params Action<Scene>[] builds) { this.builds = builds; }
    public int SceneCount => builds.Length;
    public void Build(Scene scene) => builds[scene.BuildIndex](scene);
}

/// <summary>A temporary directory removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spindown-test-" + Guid.NewGuid().ToString("N")[..12]);
    public TempDir() { Directory.CreateDirectory(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

/// <summary>Runs the host in-process, headless, on scenes made in code, and keeps what it printed.</summary>
public sealed class HostRun
{
    public readonly StringWriter Out = new(), Error = new();
    public readonly GameHost Host;
    public int Code;

    public HostRun(ISceneSource scenes = null)
    {
        Host = new GameHost { Out = Out, Error = Error, Scenes = scenes ?? new CodeScenes(_ => { }) };
    }

    public static HostRun Start(ISceneSource scenes, params string[] args)
    {
        var r = new HostRun(scenes);
        r.Code = r.Host.Run(args);
        return r;
    }

    public string ErrorText => Error.ToString().Trim();
}
