namespace Spindown.Engine.Animation;

/// <summary>Plays single clips on its object (camera moves, buttons, pop-ups).</summary>
public sealed class AnimationPlayer : Component
{
    public AnimationClip clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically = true;

    internal AnimationClip playing;
    internal float time;
    [NotSerialized] public bool isPlaying => playing != null;

    public void Play() => Play(clip);
    public void Play(string clipName)
    {
        var c = clips.Find(x => x.name == clipName) ?? (clip?.name == clipName ? clip : null);
        if (c == null) throw new ContentException($"{GameObject.Path} has no clip named \"{clipName}\"");
        Play(c);
    }
    public void Play(AnimationClip c) { playing = c; time = 0; Runtime?.Animation.Register(this); }
    public void Stop() { playing = null; }
}
