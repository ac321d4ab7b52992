using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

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

/// <summary>A component with one field of each kind content can set; records what it held at its creation set-up.</summary>
public sealed class LoaderProbe : Component
{
    public float speed;
    public int count;
    public string label;
    public bool flag;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public LightType kind;
    public GameObject other;
    public Transform otherTransform;
    public LoaderProbe peer;
    public List<Transform> targets = new();
    public Template spawn;
    public Mesh mesh;
    public Material material;
    public Gradient gradient;
    public MinMaxGradient particles;
    public ProbeSettings settings;
    public float[] steps;
    [Serialized] int hidden;
    public int Hidden => hidden;

    [NotSerialized] public float awakeSpeed = -1;
    [NotSerialized] public bool awakePeerSet;
    [RunState] public int lapsRun;

    public override void Awake() { awakeSpeed = speed; awakePeerSet = peer != null; }

    public void Ping() { count++; }
    public void Add(int n) { count += n; }
}

public sealed class ProbeSettings
{
    public string title;
    public List<Vector2> points = new();
}

/// <summary>Records written as objects in a list, each pointing into its copy, and a call to an operation.</summary>
public sealed class LinkProbe : Component
{
    public List<ProbeLink> links = new();
    public List<Spindown.Engine.UI.Binding> calls = new();
    [NotSerialized] public int pings;

    public void Ping() => pings++;
}

public struct ProbeLink
{
    public Transform at;
    public float weight;
    public ProbeSettings settings;
}

public sealed class CountedProbe : Component
{
    [MinCount(2)] public List<int> needTwo = new();
}

/// <summary>A data asset shape: templates by name, nested structs, gradients.</summary>
public sealed class ProbeCatalogue
{
    [MinCount(2)] public List<Template> levels = new();
    public List<ProbeLook> looks = new();
    public Texture icon;
}

public struct ProbeLook
{
    public Color main;
    public Gradient trail;
}

static class ProbeAssets
{
    public static int BoxesMade;

    [AssetGenerator("mesh", "test-box")]
    public static Mesh Box(AssetArgs a)
    {
        BoxesMade++;
        float s = a.Float("size", 1);
        return new Mesh { Vertices = new[] { Vector3.Zero, new Vector3(s, 0, 0), new Vector3(0, s, 0) }, Indices = new[] { 0, 1, 2 } };
    }

    [AssetGenerator("texture", "test-dot")]
    public static Texture Dot(AssetArgs a) => new("dot", a.Int("size", 2), a.Int("size", 2));
}
