using Spindown.Desktop.Window;
using Spindown.Engine;

namespace Spindown.Desktop.Host;

/// <summary>
/// The window as the host's frame loop uses it: input each frame, a drawn frame, full screen, its size. The
/// Raylib window is the real one; tests run the same loop in-process with a window of their own.
/// </summary>
public interface IGameWindow : IDisposable
{
    WindowInput Poll();
    void Draw(Runtime runtime);
    bool Fullscreen { get; set; }
    /// <summary>Size in window pixels.</summary>
    (int width, int height) Size { get; }
    /// <summary>Drawn over everything else.</summary>
    IWindowOverlay Overlay { get; set; }
    /// <summary>True when the loop should pace to the display and step by the clock; false steps 1/60 s per frame at once.</summary>
    bool RealTime { get; }
    void SaveScreenshot(string path);
    /// <summary>Whether the system's mouse cursor shows over the window.</summary>
    bool CursorShown { get; set; }
    /// <summary>Each drawn frame waits for the display's refresh (vertical sync); off, the loop paces itself to 60 frames a second.</summary>
    bool Vsync { get => false; set { } }
    /// <summary>The refresh rate of the monitor the window is on, in hertz; 0 when unknown.</summary>
    int RefreshRate => 0;
}
