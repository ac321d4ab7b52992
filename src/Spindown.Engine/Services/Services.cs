namespace Spindown.Engine;

/// <summary>
/// The services the game talks to; hosts fill it with desktop implementations or test fakes. Left alone, each is a
/// quiet one that keeps nothing on disk: progress in memory, adverts that earn their reward on the next frame, no
/// analytics, no haptics, log lines in memory, no sound.
/// </summary>
public sealed class Services
{
    public IPreferenceStore Prefs = new MemoryPreferenceStore();
    public IAdsService Ads = new DesktopAds(AdsMode.Watch, showCards: false);
    public IProgressAnalytics Progress = new NoAnalytics();
    public IEngineAnalytics EngineAnalytics = new NoAnalytics();
    public IHaptics Haptics = new NoHaptics();
    public ILog Log = new MemoryLog();
    public IAudioOutput Audio = new SilentAudio();
    public PlayerOptions Options = new();

    internal void Tick(float dt)
    {
        if (Ads is ITickingService a) a.Tick(dt);
        if (Haptics is ITickingService h) h.Tick(dt);
        if (Audio is ITickingService s) s.Tick(dt);
    }
}
