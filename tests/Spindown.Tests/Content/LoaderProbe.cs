/*
 * Serves as a target for content loading: a test fills its fields from JSON and reads them back.
 * Awake copies speed and whether peer is set, which shows if both were in place before it ran.
 * Ping and Add both change count, so a test can see that a call arrived.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

namespace Spindown.Tests.Content;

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

    /// <summary>
    /// Starts at -1, so an Awake that saw speed 0 differs from one that never ran.
    /// </summary>
    [NotSerialized] public float awakeSpeed = -1;
    [NotSerialized] public bool awakePeerSet;
    [RunState] public int lapsRun;

    public override void Awake() { awakeSpeed = speed; awakePeerSet = peer != null; }

    public void Ping() { count++; }
    public void Add(int n) { count += n; }
}
