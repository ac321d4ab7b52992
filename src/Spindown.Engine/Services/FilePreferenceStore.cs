using System.Text;
using System.Text.Json;

namespace Spindown.Engine;

/// <summary>Another process already holds the data directory.</summary>
public sealed class DataDirectoryInUseException : Exception
{
    public DataDirectoryInUseException(string message) : base(message) { }
}

/// <summary>
/// The preference store on disk: <c>prefs.json</c> in the data directory, one JSON object whose integer values are
/// JSON numbers and whose text values are JSON strings. Every change is written through at once: the whole object
/// goes to a temporary file in the same directory, is flushed to the disk and renamed over the old file, so a crash
/// or a kill at any moment leaves either the previous or the new complete state.
///
/// A file that cannot be read is moved aside as <c>prefs.json.bad-&lt;time&gt;</c> (never overwritten) and the store
/// starts empty; values of a kind the store never writes (arrays, fractions, true/false...) are left out and the file
/// is copied aside first, so nothing the player had is lost. The store holds <c>prefs.lock</c> open and locked for
/// its whole life: a second instance on the same directory refuses to start, and the operating system drops the lock
/// when the process ends, so a crash never leaves the directory blocked.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const string LockFileName = "prefs.lock";

    readonly ILog log;
    readonly FileStream lockStream;
    readonly HashSet<string> reportedKinds = new(StringComparer.Ordinal);
    readonly string tempPath;
    bool disposed;
    /// <summary>A change that could not be written yet (disk full, no permission); the next change tries again.</summary>
    bool unsaved;

    public string Directory { get; }
    public string FilePath { get; }
    /// <summary>Where an unreadable or partly unreadable file was kept, if that happened when opening.</summary>
    public string KeptAsidePath { get; private set; }

    FilePreferenceStore(string directory, ILog log)
    {
        this.log = log;
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        tempPath = FilePath + ".tmp";
        System.IO.Directory.CreateDirectory(Directory);
        lockStream = AcquireLock(Directory);
        try
        {
            RemoveStaleTemporaries();
            Load();
        }
        catch
        {
            lockStream.Dispose();
            throw;
        }
    }

    /// <summary>The user's data directory for the game: <c>$XDG_DATA_HOME/spindown</c>, else <c>~/.local/share/spindown</c>.</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory convention says.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "spindown");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "spindown");
    }

    /// <summary>Opens (creating if missing) the store of a data directory and locks the directory for this process.</summary>
    public static FilePreferenceStore Open(string directory, ILog log = null) => new(directory, log);

    static FileStream AcquireLock(string directory)
    {
        var path = Path.Combine(directory, LockFileName);
        try
        {
            // FileShare.None takes an exclusive lock on the open file; the kernel releases it with the process.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                fs.SetLength(0);
                var pid = Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                fs.Write(pid, 0, pid.Length);
                fs.Flush();
            }
            catch (IOException) { }
            return fs;
        }
        catch (IOException)
        {
            throw new DataDirectoryInUseException(
                $"another Spindown is already running with the data directory {directory}; close it first (or use --data-dir)");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"cannot use the data directory {directory}: {e.Message}");
        }
    }

    void RemoveStaleTemporaries()
    {
        // We hold the lock, so a temporary file left here is from a write a crash cut short; it is never the state.
        try { if (File.Exists(tempPath)) File.Delete(tempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read the saved progress {FilePath}: {e.Message}");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            KeepAside(move: true, $"is not valid JSON ({FirstLine(e.Message)})");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside(move: true, $"holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
                return;
            }
            var dropped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString();
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        values[p.Name] = i;
                        break;
                    default:
                        values.Remove(p.Name);
                        dropped.Add(p.Name);
                        break;
                }
            }
            if (dropped.Count > 0)
            {
                // The rest is good and is kept; the original goes aside untouched before the next write replaces it.
                KeepAside(move: false, $"has values that are neither whole numbers nor texts (keys: {string.Join(", ", dropped.Select(k => "\"" + k + "\""))}); those keys read as absent");
            }
        }
    }

    void KeepAside(bool move, string problem)
    {
        var aside = FreeAsidePath();
        if (move) File.Move(FilePath, aside);
        else File.Copy(FilePath, aside);
        KeptAsidePath = aside;
        log?.Log(move
            ? $"prefs: {FilePath} {problem}; kept it as {aside} and started from defaults"
            : $"prefs: {FilePath} {problem}; a copy of the file is kept as {aside}");
    }

    string FreeAsidePath()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        var path = FilePath + ".bad-" + stamp;
        for (int n = 2; File.Exists(path); n++) path = FilePath + ".bad-" + stamp + "-" + n;
        return path;
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return (nl < 0 ? s : s[..nl]).Trim();
    }

    public override int GetInt(string key, int defaultValue = 0)
    {
        if (values.TryGetValue(key, out var v) && v is not int) ReportKind(key, "a text", "a whole number");
        return base.GetInt(key, defaultValue);
    }

    public override string GetString(string key, string defaultValue = "")
    {
        if (values.TryGetValue(key, out var v) && v is not string) ReportKind(key, "a whole number", "a text");
        return base.GetString(key, defaultValue);
    }

    void ReportKind(string key, string has, string wanted)
    {
        if (reportedKinds.Add(key))
            log?.Log($"prefs: \"{key}\" holds {has} where {wanted} is read; it reads as absent");
    }

    public override void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var v) && v is int i && i == value) return;
        base.SetInt(key, value);
    }

    public override void SetString(string key, string value)
    {
        value ??= "";
        if (values.TryGetValue(key, out var v) && v is string s && s == value) return;
        base.SetString(key, value);
    }

    protected override void Changed()
    {
        if (disposed) throw new ObjectDisposedException(nameof(FilePreferenceStore));
        reportedKinds.Clear();
        TryWrite();
    }

    /// <summary>Whether every change so far is on disk.</summary>
    public bool IsSaved => !unsaved;

    void TryWrite()
    {
        try
        {
            Write();
            if (unsaved) log?.Log($"prefs: saved to {FilePath} again");
            unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on with the values in memory; the file keeps its last complete state.
            if (!unsaved) log?.Log($"prefs: cannot save to {FilePath} ({e.Message}); the game keeps playing and tries again at the next change");
            unsaved = true;
            try { if (File.Exists(tempPath)) File.Delete(tempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    void Write()
    {
        var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');

        using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            fs.Flush(flushToDisk: true);
        }
        // rename(2) replaces the old file in one step: readers see the old state or the new one, never a mix.
        File.Move(tempPath, FilePath, overwrite: true);
    }

    public void Dispose()
    {
        if (disposed) return;
        if (unsaved) TryWrite();
        disposed = true;
        lockStream.Dispose();
    }
}
