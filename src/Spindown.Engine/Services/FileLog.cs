namespace Spindown.Engine;

/// <summary>
/// The debug log of the desktop game: every line goes to <c>game.log</c> in the data directory and to standard
/// output. Details a player should not see (the full text of an unexpected error) go to the file only. A line
/// repeated frame after frame is written once; when another line comes (or the log closes) one more line says how
/// many times it came again, in both places alike.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "game.log";
    /// <summary>A log grown past this size is moved to game.log.1 at start, so it cannot fill the disk over months.</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    readonly StreamWriter file;
    readonly TextWriter echo;
    readonly object gate = new();
    string last;
    int repeats;

    public string FilePath { get; }

    public FileLog(string directory, TextWriter echo)
    {
        this.echo = echo;
        FilePath = Path.Combine(directory, FileName);
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > RotateBytes) File.Move(FilePath, FilePath + ".1", overwrite: true);
        }
        catch (IOException) { }
        var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        file = new StreamWriter(fs) { AutoFlush = true };
    }

    public void Log(string line)
    {
        lock (gate)
        {
            if (line == last && line != null) { repeats++; return; }
            FlushRepeats();
            last = line;
            WriteBoth(line);
        }
    }

    /// <summary>The line that ends a run of repeats: how many more times the last line came.</summary>
    public static string RepeatLine(string line, int more) => $"(the line above came {more} more time{(more == 1 ? "" : "s")}: {line})";

    void FlushRepeats()
    {
        if (repeats == 0) return;
        WriteBoth(RepeatLine(last, repeats));
        repeats = 0;
    }

    void WriteBoth(string line)
    {
        Write(line);
        try { echo?.WriteLine(line); } catch (IOException) { } catch (ObjectDisposedException) { }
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

    void Write(string line)
    {
        try { file.WriteLine(line); } catch (IOException) { } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            FlushRepeats();
            file.Dispose();
        }
    }
}
