using Spindown.Engine;
using Spindown.Engine.Audio;

namespace Spindown.Game.Run;

/// <summary>
/// The short sounds of what the player does and sees, one source each, played over the music at their own
/// volumes (mute silences them with everything else). Every button or tile press clicks. Other components ask
/// for a cue through <see cref="Play(Component, Cue)"/>; a scene without this component stays silent.
/// </summary>
public sealed class SoundCues : Component
{
    public enum Cue { GlassBreak, TapOk, TapMiss, Click, Whoosh, Pop, Fanfare }

    public AudioSource glassBreak, tapOk, tapMiss, click, whoosh, pop, fanfare;

    /// <summary>The cues asked for in this scene, oldest first (the first 256; for tests).</summary>
    [NotSerialized] public readonly List<Cue> Played = new(PlayedKept);
    const int PlayedKept = 256;

    public override void Awake() => Runtime.UI.WidgetPressed += OnWidgetPressed;
    public override void OnDestroy() => Runtime.UI.WidgetPressed -= OnWidgetPressed;

    void OnWidgetPressed(Component widget) => Play(Cue.Click);

    public void Play(Cue cue)
    {
        if (Played.Count < PlayedKept) Played.Add(cue);
        var source = cue switch
        {
            Cue.GlassBreak => glassBreak,
            Cue.TapOk => tapOk,
            Cue.TapMiss => tapMiss,
            Cue.Click => click,
            Cue.Whoosh => whoosh,
            Cue.Pop => pop,
            _ => fanfare,
        };
        // one-shots, so quick repeats overlap instead of cutting each other off
        source?.PlayOneShot(source.clip);
    }

    /// <summary>Plays a cue in the scene of <paramref name="from"/>, if the scene has its sounds.</summary>
    public static void Play(Component from, Cue cue)
    {
        if (from == null || from.IsDestroyed || from.GameObject.Scene == null) return;
        from.FindObjectOfType<SoundCues>()?.Play(cue);
    }
}
