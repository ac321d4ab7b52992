namespace Spindown.Engine;

/// <summary>A running timed routine or delayed call, owned by one component.</summary>
public sealed class Routine
{
    internal Component owner;
    internal IEnumerator<float> body;
    internal Action call;
    internal double wakeAt;
    internal bool done;
    internal int nextFrame;
    public bool IsRunning => !done;
    public Component Owner => owner;
}
