using System.Diagnostics;

namespace Spindown.Desktop.Host;

/// <summary>
/// What the frame-time overlay shows: the last frame's game logic and drawing, the frames per second over the
/// last second, and the game's managed bytes per frame over the last second. Measuring costs two clock reads
/// and two allocation counts a frame, and allocates nothing.
/// </summary>
public sealed class FrameMeter
{
    long logicStart, drawStart, logicStartBytes, secondStart = Stopwatch.GetTimestamp();
    int framesThisSecond;
    long bytesThisSecond;

    public double LogicMs { get; private set; }
    public double DrawMs { get; private set; }
    public double Fps { get; private set; }
    public double BytesPerFrame { get; private set; }

    public void BeginLogic()
    {
        logicStartBytes = GC.GetAllocatedBytesForCurrentThread();
        logicStart = Stopwatch.GetTimestamp();
    }

    public void EndLogic()
    {
        LogicMs = Stopwatch.GetElapsedTime(logicStart).TotalMilliseconds;
        bytesThisSecond += GC.GetAllocatedBytesForCurrentThread() - logicStartBytes;
    }

    public void BeginDraw() => drawStart = Stopwatch.GetTimestamp();

    public void EndDraw()
    {
        long now = Stopwatch.GetTimestamp();
        DrawMs = Stopwatch.GetElapsedTime(drawStart, now).TotalMilliseconds;
        framesThisSecond++;
        double seconds = Stopwatch.GetElapsedTime(secondStart, now).TotalSeconds;
        if (seconds >= 1)
        {
            Fps = framesThisSecond / seconds;
            BytesPerFrame = (double)bytesThisSecond / framesThisSecond;
            framesThisSecond = 0; bytesThisSecond = 0; secondStart = now;
        }
    }
}
