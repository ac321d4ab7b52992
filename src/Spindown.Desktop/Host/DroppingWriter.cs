using System.Text;

namespace Spindown.Desktop.Host;

/// <summary>
/// Standard output or error as the game writes to it: a stream that is closed (<c>spindown ... &gt;&amp;-</c>) or
/// broken (a pipe whose reader has gone) takes nothing more, and the game plays on without it. The stream is opened
/// at its first use, so a closed one cannot stop the start either.
/// </summary>
public sealed class DroppingWriter : TextWriter
{
    readonly Func<TextWriter> open;
    TextWriter inner;
    bool broken;

    public DroppingWriter(Func<TextWriter> open) { this.open = open; }

    public override Encoding Encoding => inner?.Encoding ?? Encoding.UTF8;

    /// <summary>Whether a write failed and the stream was given up.</summary>
    public bool Broken => broken;

    TextWriter Target()
    {
        if (broken) return null;
        try { return inner ??= open(); }
        catch (Exception e) when (Dropped(e)) { broken = true; return null; }
    }

    static bool Dropped(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    public override void Write(char value)
    {
        var t = Target();
        if (t == null) return;
        try { t.Write(value); } catch (Exception e) when (Dropped(e)) { broken = true; }
    }

    public override void Write(string value)
    {
        var t = Target();
        if (t == null) return;
        try { t.Write(value); } catch (Exception e) when (Dropped(e)) { broken = true; }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        var t = Target();
        if (t == null) return;
        try { t.Write(buffer, index, count); } catch (Exception e) when (Dropped(e)) { broken = true; }
    }

    public override void WriteLine(string value)
    {
        var t = Target();
        if (t == null) return;
        try { t.WriteLine(value); } catch (Exception e) when (Dropped(e)) { broken = true; }
    }

    public override void Flush()
    {
        var t = Target();
        if (t == null) return;
        try { t.Flush(); } catch (Exception e) when (Dropped(e)) { broken = true; }
    }
}
