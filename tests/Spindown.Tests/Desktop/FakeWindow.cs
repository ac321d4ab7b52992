using System.Numerics;
using Spindown.Desktop.Host;
using Spindown.Desktop.Window;
using Spindown.Engine;

namespace Spindown.Tests.Desktop;

/// <summary>
/// A window for running the host's windowed loop in-process: no drawing, input from a script that sees the
/// runtime, any size. Frames step 1/60 s at once, as a scripted window run does.
/// </summary>
public sealed class FakeWindow : IGameWindow
{
    /// <summary>Input of a frame, given the frame number and the runtime as the previous frame left it.</summary>
    public Func<int, Runtime, WindowInput> Script = (_, _) => Idle();
    GameHost owner;
    public int Frame;
    public (int width, int height) OpenedAt;
    public (int width, int height) Size { get; set; }
    public bool Fullscreen { get; set; }
    public IWindowOverlay Overlay { get; set; }
    /// <summary>False (the default) steps 1/60 s frames at once; true plays a person's window, paced and stepped by the clock.</summary>
    public bool RealTime { get; set; }
    public bool CursorShown { get; set; } = true;
    public bool Vsync { get; set; }
    public int RefreshRate { get; set; } = 60;
    public int Draws;

    public static WindowInput Idle(Vector2? at = null) => new() { Focused = true, PointerPosition = at ?? new Vector2(270, 480) };

    public WindowInput Poll() => Script(Frame++, owner.Runtime);
    public void Draw(Runtime runtime) => Draws++;
    public void SaveScreenshot(string path) => throw new IOException("no pixels in a fake window");
    public void Dispose() { }

    /// <summary>A host whose window is this one.</summary>
    public GameHost Host(TextWriter output = null)
    {
        var host = new GameHost { Out = output ?? new StringWriter(), Error = output ?? new StringWriter() };
        owner = host;
        host.WindowFactory = (w, h) => { OpenedAt = (w, h); Size = (w, h); return this; };
        return host;
    }
}
