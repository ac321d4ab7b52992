using System.Numerics;
using Spindown.Engine;

namespace Spindown.Desktop.Window;

/// <summary>What the window saw of the player this frame, already mapped to the logical 540×960 screen.</summary>
public struct WindowInput
{
    /// <summary>Left mouse button, touch, Space or Enter held.</summary>
    public bool PointerHeld;
    /// <summary>Logical screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition;
    public bool EscapePressed, MutePressed, FullscreenPressed, EnterPressed;
    public bool Focused;
    public bool CloseRequested;
}

/// <summary>The Raylib window: opens, polls input, draws the runtime's scene and user interface, saves screenshots.</summary>
public sealed class GameWindow : IDisposable
{
    public static GameWindow Open(int width, int height, string title) => new();
    public WindowInput Poll() => default;
    public void Draw(Runtime runtime) { }
    public void SaveScreenshot(string path) { }
    public bool Fullscreen { get; set; }
    public (int width, int height) Size => (540, 960);
    public void Dispose() { }
}
