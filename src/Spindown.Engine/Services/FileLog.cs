using System.Text;

namespace Spindown.Engine;

/// <summary>
/// The debug log of the desktop game: every line goes to <c>game.log</c> in the data directory and to standard
/// output; a warning (a save that failed) goes to standard error instead of standard output. Details a player
/// should not see (the full text of an unexpected error) go to the file only. A line that cannot be written (a
/// full disk, a closed output) is dropped: the game never stops for its log. A line repeated frame after frame is
/// written once; when another line comes (or the log closes) one more line says how many times it came again, in
/// both places alike.
/// </summary>
public sealed class FileLog : IWarningLog, IDisposable
{
    public const string FileName = "game.log";
    /// <summary>A log grown past this size is moved to game.log.1 at start, so it cannot fill the disk over months.</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    readonly FileStream file;
    readonly TextWriter echo, warnings;
    readonly object gate = new();
    string last;
    int repeats;
    // the encoded line is built here (under the gate), so a line written costs no garbage
    byte[] encoded = new byte[256];

    public string FilePath { get; }

    /// <param name="echo">Where every line is printed too (standard output).</param>
    /// <param name="warnings">Where warnings are printed instead (standard error); null prints them to <paramref name="echo"/>.</param>
    public FileLog(string directory, TextWriter echo, TextWriter warnings = null)
    {
        this.echo = echo;
        this.warnings = warnings ?? echo;
        FilePath = Path.Combine(directory, FileName);
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > RotateBytes) File.Move(FilePath, FilePath + ".1", overwrite: true);
        }
        catch (IOException) { }
        // Unbuffered: each line reaches the file as it is written, and a line the disk refuses leaves nothing
        // behind for a later write or the close to fail on again.
        file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, 0);
    }

    public void Log(string line)
    {
        lock (gate)
        {
            if (line == last && line != null) { repeats++; return; }
            FlushRepeats();
            last = line;
            Write(line);
            Print(echo, line);
        }
    }

    public void Warn(string line)
    {
        lock (gate)
        {
            FlushRepeats();
            last = null;
            Write(line);
            Print(warnings, line);
        }
    }

    /// <summary>The line that ends a run of repeats: how many more times the last line came.</summary>
    public static string RepeatLine(string line, int more) => $"(the line above came {more} more time{(more == 1 ? "" : "s")}: {line})";

    void FlushRepeats()
    {
        if (repeats == 0) return;
        var text = RepeatText(last, repeats);
        Write(text);
        Print(echo, text);
        repeats = 0;
    }

    char[] repeatText = new char[128];

    /// <summary><see cref="RepeatLine"/> written into a reused buffer, so a run of repeats ends without garbage.</summary>
    ReadOnlySpan<char> RepeatText(string line, int more)
    {
        line ??= "";
        int most = line.Length + 64;
        if (repeatText.Length < most) repeatText = new char[Math.Max(most, repeatText.Length * 2)];
        var to = repeatText.AsSpan();
        int n = 0;
        static void Put(ReadOnlySpan<char> part, Span<char> to, ref int n) { part.CopyTo(to[n..]); n += part.Length; }
        Put("(the line above came ", to, ref n);
        more.TryFormat(to[n..], out int digits);
        n += digits;
        Put(more == 1 ? " more time: " : " more times: ", to, ref n);
        Put(line, to, ref n);
        Put(")", to, ref n);
        return to[..n];
    }

    /// <summary>Writes to game.log only (stack traces and other details of a failure).</summary>
    public void LogFileOnly(string text)
    {
        lock (gate)
        {
            FlushRepeats();
            last = null;
            Write(text);
        }
    }

    static void Print(TextWriter to, string line)
    {
        try { to?.WriteLine(line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    static void Print(TextWriter to, ReadOnlySpan<char> line)
    {
        try { to?.WriteLine(line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    void Write(string line) => Write((line ?? "").AsSpan());

    void Write(ReadOnlySpan<char> line)
    {
        int most = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (encoded.Length < most) encoded = new byte[Math.Max(most, encoded.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, encoded);
        encoded[n++] = (byte)'\n';
        try { file.Write(encoded, 0, n); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            FlushRepeats();
            try { file.Dispose(); } catch (IOException) { }
        }
    }
}
