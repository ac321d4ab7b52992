namespace Spindown.Engine.Animation;

/// <summary>
/// Plays single clips on its object (camera moves, buttons, pop-ups). With <see cref="playAutomatically"/> on,
/// <see cref="clip"/> starts on the first frame and again whenever the object is shown anew. A clip that does
/// not loop stops at its end and holds its last pose. Clip events call operations on this object's components.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public AnimationClip clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically = true;
    public float speed = 1f;
    /// <summary>Advance in real time instead of game time (menus that animate while the game is paused).</summary>
    public bool unscaledTime;

    internal AnimationClip playing;
    internal float time, prevTime;
    internal bool fresh, autoPending;
    internal PoseRig rig;

    [NotSerialized] public bool isPlaying => playing != null;
    /// <summary>The clip playing now, or null.</summary>
    [NotSerialized] public AnimationClip Playing => playing;
    /// <summary>Seconds into the playing clip (not wrapped).</summary>
    [NotSerialized] public float PlayTime => time;

    public override void Awake()
    {
        autoPending = true;
        AnimationSystem.Prepare(this);
    }
    public override void OnEnable() => autoPending = true;

    /// <summary>Plays <see cref="clip"/> from its start; nothing when there is none.</summary>
    public void Play() => Play(clip);

    /// <summary>Plays a clip of <see cref="clips"/> (or <see cref="clip"/>) by name; an unknown name is a content mistake.</summary>
    public void Play(string clipName)
    {
        AnimationClip c = null;
        foreach (var x in clips) if (x != null && x.name == clipName) { c = x; break; }
        if (c == null && clip?.name == clipName) c = clip;
        if (c == null) throw new ContentException($"{GameObject.Path} has no clip named \"{clipName}\"");
        Play(c);
    }

    /// <summary>Plays a clip from its start (a clip already playing starts again).</summary>
    public void Play(AnimationClip c)
    {
        if (c == null) return;
        playing = c; time = 0; prevTime = 0; fresh = true;
        autoPending = false;
        Runtime?.Animation.Register(this);
    }

    public void Stop() { playing = null; }

    /// <summary>
    /// Binds a clip that is not among <see cref="clips"/> but will be played later, so that its first play makes no
    /// garbage (the player's own clips are bound as it wakes).
    /// </summary>
    public void Prepare(AnimationClip c)
    {
        if (c == null) return;
        rig ??= new PoseRig(GameObject);
        rig.Prepare(c);
    }
}
