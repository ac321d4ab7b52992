namespace Spindown.Engine;

/// <summary>Services that need the frame's real time (an advert card counting down, a camera shake).</summary>
public interface ITickingService
{
    void Tick(float unscaledDelta);
}
