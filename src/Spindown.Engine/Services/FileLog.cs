namespace Spindown.Engine;

/// <summary>
/// The debug log of the desktop game: every line goes to <c>game.log</c> in the data directory and to standard
/// output. Details a player should not see (the full text of an unexpected error) go to the file only.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "game.log";
    /// <summary>A log grown past this size is moved to game.log.1 at start, so it cannot fill the disk over months.</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    readonly StreamWriter file;
    readonly TextWriter echo;
    readonly object gate = new();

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
            Write(line);
            try { echo?.WriteLine(line); } catch (IOException) { }
        }
    }

    /// <summary>Writes to game.log only (stack traces and other details of a failure).</summary>
    public void LogFileOnly(string text)
    {
        lock (gate) Write(text);
    }

    void Write(string line)
    {
        try { file.WriteLine(line); } catch (IOException) { } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (gate) file.Dispose();
    }
}
