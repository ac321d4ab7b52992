namespace Spindown.Engine;

/// <summary>An open group of preference changes; disposing it commits them (<c>using (prefs.Group()) { ... }</c>).</summary>
public readonly struct PreferenceGroup : IDisposable
{
    readonly Action end;
    public PreferenceGroup(Action end) { this.end = end; }
    public void Dispose() => end?.Invoke();
}
