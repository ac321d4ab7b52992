using System.Text;
using System.Text.Json;

namespace Spindown.Engine;

/// <summary>
/// The preference store on disk: <c>prefs.json</c> in the data directory, one JSON object whose integer values are
/// JSON numbers and whose text values are JSON strings. Every change (or every group of changes) is saved whole: the
/// caller's thread makes the file's bytes and hands them to the store's own writer thread, which puts them in a
/// temporary file in the same directory, flushes it to the disk and puts it in the place of the old file in one step,
/// so a crash or a kill at any moment leaves either the previous or the new complete state, and the game never waits
/// for the disk. Saves made while one is being written collapse into the latest, which holds them all; a later save
/// is never overwritten by an earlier one. The values in memory are what the game reads at once; <see cref="WaitWritten"/>
/// waits until every change so far has reached the disk (closing the store does it too). Where another program holds
/// the file for a moment (a virus scanner, a backup), the replace is tried again briefly.
///
/// A file that cannot be read (not JSON, not an object, text that is not valid UTF-8) is moved aside as
/// <c>prefs.json.bad-&lt;time&gt;</c> (never overwritten) and the store starts empty; values of a kind the store
/// never writes (arrays, fractions, true/false...) are left out and the file is copied aside first, and so is a
/// file holding a value that the game reads as the other kind, so nothing the player had is lost. A save that
/// fails is said once per cause (<see cref="SaveProblem"/> holds it until a save succeeds), on the game's thread the
/// next time it asks the store anything after the writer found it, and the next change saves everything. The store holds <c>prefs.lock</c> open and locked for its whole life: a second instance on
/// the same directory refuses to start, and the operating system drops the lock when the process ends, so a crash
/// never leaves the directory blocked.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const string LockFileName = "prefs.lock";
    /// <summary>Replaces tried in all when another program holds the file, with a short wait before each retry.</summary>
    public const int ReplaceTries = 6;

    readonly StoreFiles files;
    readonly FileStream lockStream;
    readonly HashSet<string> reportedKinds = new(StringComparer.Ordinal);
    readonly string tempPath;
    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(512);
    readonly Utf8JsonWriter writer;
    readonly List<string> sortedKeys = new();
    bool disposed;
    /// <summary>A copy of the file was tried for a value read as the other kind (once: a failing disk is said once).</summary>
    bool copyTried;

    // The hand-over to the writer thread, all of it under gate: the latest bytes not yet taken (collapsing any before
    // them), the bytes being written, and what the writes found, for the caller's thread to say in their order.
    readonly object gate = new();
    byte[] queued = new byte[512];
    int queuedLength;
    bool hasQueued;
    byte[] writing = new byte[512];
    bool busy;
    bool stopping;
    Thread writerThread;
    readonly Queue<Exception> outcomes = new();
    // the outcomes taken out to be said, reused
    readonly List<Exception> taken = new();
    /// <summary>Held while outcomes are said, so two threads asking at once say each once and in order.</summary>
    readonly object sayGate = new();
    /// <summary>A write that succeeded (an outcome without a failure).</summary>
    static readonly Exception Written = new("written");
    /// <summary>Stores open in this process, so a crash on another thread can let their writes finish first.</summary>
    static readonly List<FilePreferenceStore> open = new();

    public string Directory { get; }
    public string FilePath { get; }
    /// <summary>Where the store's lines go; a save that fails goes to <see cref="IWarningLog.Warn"/> where the log has it.</summary>
    public ILog Log { get; set; }
    /// <summary>Where an unreadable or partly unreadable file was kept, if that happened.</summary>
    public string KeptAsidePath { get; private set; }
    string saveProblem;
    /// <summary>
    /// Why the last finished save failed ("disk full"), or null when it succeeded; asking says first what the writer
    /// found since the last time (the game asks every frame).
    /// </summary>
    public string SaveProblem { get { SayOutcomes(); return saveProblem; } }
    /// <summary>Whether every change so far is on disk.</summary>
    public bool IsSaved
    {
        get
        {
            SayOutcomes();
            lock (gate) return saveProblem == null && !hasQueued && !busy && outcomes.Count == 0;
        }
    }

    FilePreferenceStore(string directory, ILog log, StoreFiles files)
    {
        Log = log;
        this.files = files ?? StoreFiles.Disk;
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        tempPath = FilePath + ".tmp";
        writer = NewWriter(buffer);
        System.IO.Directory.CreateDirectory(Directory);
        lockStream = AcquireLock(Directory);
        try
        {
            RemoveStaleTemporaries();
            Load();
            lock (open) open.Add(this);
        }
        catch
        {
            lockStream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The user's data directory for the game: <c>%APPDATA%\Spindown</c> on Windows,
    /// <c>~/Library/Application Support/Spindown</c> on macOS, elsewhere <c>$XDG_DATA_HOME/spindown</c>, else
    /// <c>~/.local/share/spindown</c>.
    /// </summary>
    public static string DefaultDirectory() =>
        DefaultDirectory(OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux", Environment.GetEnvironmentVariable);

    /// <summary>The data directory on a system ("windows", "macos" or another) with these environment variables.</summary>
    public static string DefaultDirectory(string system, Func<string, string> environment)
    {
        string Home()
        {
            var home = environment("HOME");
            return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
        }
        switch (system)
        {
            case "windows":
                var appData = environment("APPDATA");
                if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(appData, "Spindown");
            case "macos":
                return Path.Combine(Home(), "Library", "Application Support", "Spindown");
            default:
                var xdg = environment("XDG_DATA_HOME");
                // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory convention says.
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "spindown");
                return Path.Combine(Home(), ".local", "share", "spindown");
        }
    }

    /// <summary>Opens (creating if missing) the store of a data directory and locks the directory for this process.</summary>
    public static FilePreferenceStore Open(string directory, ILog log = null, StoreFiles files = null) => new(directory, log, files);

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
        try { if (files.FileExists(tempPath)) files.Delete(tempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    void Load()
    {
        if (!files.FileExists(FilePath)) return;
        byte[] bytes;
        try { bytes = files.ReadAll(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read the saved progress {FilePath}: {e.Message}");
        }

        // A byte-order mark (some editors write one) is no part of the JSON.
        var json = new ReadOnlyMemory<byte>(bytes);
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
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
            try
            {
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
            }
            catch (InvalidOperationException)
            {
                // Bytes that are not UTF-8, or an escape of half a surrogate pair: the text cannot be read at all.
                values.Clear();
                KeepAside(move: true, "holds text that is not valid UTF-8");
                return;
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
        if (move) files.Move(FilePath, aside);
        else files.Copy(FilePath, aside);
        KeptAsidePath = aside;
        Log?.Log(move
            ? $"prefs: {FilePath} {problem}; kept it as {aside} and started from defaults"
            : $"prefs: {FilePath} {problem}; a copy of the file is kept as {aside}");
    }

    string FreeAsidePath()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        var path = FilePath + ".bad-" + stamp;
        for (int n = 2; files.FileExists(path); n++) path = FilePath + ".bad-" + stamp + "-" + n;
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
        if (!reportedKinds.Add(key)) return;
        Log?.Log($"prefs: \"{key}\" holds {has} where {wanted} is read; it reads as absent");
        // The game may write the key as its own kind next: the value it had is kept in a copy of the file first.
        if (KeptAsidePath == null && !copyTried && files.FileExists(FilePath))
        {
            copyTried = true;
            // the copy is of the file as the last save left it, not of one being replaced under it (once a run)
            WaitIdle(Timeout.Infinite);
            try { KeepAside(move: false, $"holds \"{key}\" as {has}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warn($"prefs: cannot keep a copy of {FilePath} ({e.Message})");
            }
        }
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
        SayOutcomes();
        Queue();
    }

    /// <summary>Makes the file's bytes from the values now and hands them to the writer, in the place of any not yet taken.</summary>
    void Queue()
    {
        // the text is built in a reused buffer by a reused writer, the keys sorted in a reused list, and copied into
        // the hand-over's reused array: a save's only garbage is the file's own opening, on the writer's thread
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        WriteText(writer, values, sortedKeys);
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
        var bytes = buffer.WrittenSpan;
        lock (gate)
        {
            if (queued.Length < bytes.Length) queued = new byte[Math.Max(bytes.Length, queued.Length * 2)];
            bytes.CopyTo(queued);
            queuedLength = bytes.Length;
            hasQueued = true;
            if (writerThread == null)
            {
                writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "prefs writer" };
                writerThread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    void WriterLoop()
    {
        while (true)
        {
            int length;
            lock (gate)
            {
                while (!hasQueued && !stopping) Monitor.Wait(gate);
                if (!hasQueued) return;
                (writing, queued) = (queued, writing);
                length = queuedLength;
                hasQueued = false;
                busy = true;
            }
            Exception outcome = Written;
            try { WriteFile(new ReadOnlySpan<byte>(writing, 0, length)); }
            catch (Exception e)
            {
                // every failure goes back to the caller's thread: a disk's is said there, any other is thrown there
                outcome = e;
                if (e is IOException or UnauthorizedAccessException)
                    try { if (files.FileExists(tempPath)) files.Delete(tempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            lock (gate)
            {
                outcomes.Enqueue(outcome);
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Says, on the caller's thread and in their order, what the writes finished since the last time found.</summary>
    void SayOutcomes()
    {
        if (writerThread == null) return;
        lock (sayGate)
        {
            lock (gate)
            {
                if (outcomes.Count == 0) return;
                while (outcomes.Count > 0) taken.Add(outcomes.Dequeue());
            }
            Exception unexpected = null;
            foreach (var e in taken)
            {
                if (ReferenceEquals(e, Written))
                {
                    if (saveProblem != null) Log?.Log($"prefs: saved to {FilePath} again");
                    saveProblem = null;
                }
                else if (e is IOException or UnauthorizedAccessException)
                {
                    // The game goes on with the values in memory; the file keeps its last complete state.
                    var cause = Cause(e);
                    if (cause != saveProblem)
                        Warn($"prefs: cannot save to {FilePath}: {cause} ({FirstLine(e.Message)}); the game keeps playing and saves everything at the next change");
                    saveProblem = cause;
                }
                else unexpected ??= e;
            }
            taken.Clear();
            if (unexpected != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(unexpected);
        }
    }

    /// <summary>
    /// Waits until every change so far is on disk (or its write has failed), then says what the writes found: the
    /// closing game does it, and so does anything that reads the file right after a change.
    /// </summary>
    public void WaitWritten()
    {
        WaitIdle(Timeout.Infinite);
        SayOutcomes();
    }

    /// <summary>Waits until the writer has nothing left to write, at most this long; false when it had not finished.</summary>
    bool WaitIdle(int milliseconds)
    {
        long end = milliseconds == Timeout.Infinite ? long.MaxValue : Environment.TickCount64 + milliseconds;
        lock (gate)
        {
            while (hasQueued || busy)
            {
                if (milliseconds == Timeout.Infinite) Monitor.Wait(gate);
                else
                {
                    long left = end - Environment.TickCount64;
                    if (left <= 0 || !Monitor.Wait(gate, (int)left)) return !(hasQueued || busy);
                }
            }
            return true;
        }
    }

    /// <summary>
    /// Lets the writes of every store still open finish, at most this long in all: a crash on a thread other than the
    /// game's ends the process without closing them.
    /// </summary>
    public static void FinishWrites(int milliseconds)
    {
        FilePreferenceStore[] stores;
        lock (open) stores = open.ToArray();
        long end = Environment.TickCount64 + milliseconds;
        foreach (var s in stores) s.WaitIdle((int)Math.Max(0, end - Environment.TickCount64));
    }

    void Warn(string line)
    {
        if (Log is IWarningLog w) w.Warn(line);
        else Log?.Log(line);
    }

    /// <summary>A few words a player understands for why a save failed.</summary>
    string Cause(Exception e)
    {
        int code = e.HResult;
        int windowsCode = (code & 0xFFFF0000) == 0x80070000 ? code & 0xFFFF : -1;
        bool unix = !OperatingSystem.IsWindows();
        if (windowsCode is 0x70 or 0x27 || (unix && code is 28 || OperatingSystem.IsLinux() && code == 122 || OperatingSystem.IsMacOS() && code == 69))
            return "disk full";
        if (unix && code == 30) return "the disk is read-only";
        if (windowsCode is 32 or 33) return "the file is in use by another program";
        if (files.DirectoryExists(tempPath) || files.DirectoryExists(FilePath)) return "a folder is in the way";
        if (e is DirectoryNotFoundException || !files.DirectoryExists(Directory)) return "the data folder is gone";
        if (e is UnauthorizedAccessException) return "no permission to write the data folder";
        return "the disk failed";
    }

    /// <summary>The writer of the file's text: indented, with only what JSON requires escaped.</summary>
    public static Utf8JsonWriter NewWriter(System.Buffers.IBufferWriter<byte> output) =>
        new(output, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>
    /// The file's text for these values (whole numbers and texts): one object, its keys in ordinal order, sorted in
    /// <paramref name="sortedKeys"/> (a reused list, cleared first).
    /// </summary>
    public static void WriteText(Utf8JsonWriter writer, Dictionary<string, object> values, List<string> sortedKeys)
    {
        sortedKeys.Clear();
        foreach (var k in values.Keys) sortedKeys.Add(k);
        sortedKeys.Sort(StringComparer.Ordinal);
        writer.WriteStartObject();
        foreach (var k in sortedKeys)
        {
            var v = values[k];
            if (v is int i) writer.WriteNumber(k, i);
            else writer.WriteString(k, (string)v);
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>The durable, one-step write of these bytes as the file (the writer's thread).</summary>
    void WriteFile(ReadOnlySpan<byte> bytes)
    {
        files.WriteDurably(tempPath, bytes);
        // The replace is one step (rename(2), MoveFileEx): readers see the old state or the new one, never a mix.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                files.Replace(tempPath, FilePath);
                return;
            }
            catch (Exception e) when (attempt < ReplaceTries && HeldByAnother(e))
            {
                files.Pause(20 * attempt);
            }
        }
    }

    /// <summary>The file is open in another program for a moment (Windows refuses the replace then).</summary>
    static bool HeldByAnother(Exception e) =>
        (e is IOException && (e.HResult & 0xFFFF0000) == 0x80070000 && (e.HResult & 0xFFFF) is 32 or 33)
        || (e is UnauthorizedAccessException && OperatingSystem.IsWindows());

    /// <summary>Waits for the writes still to do (a save that failed is tried once more), then lets the directory go.</summary>
    public void Dispose()
    {
        if (disposed) return;
        try
        {
            WaitWritten();
            if (saveProblem != null)
            {
                Queue();
                WaitWritten();
            }
        }
        finally
        {
            disposed = true;
            lock (gate)
            {
                stopping = true;
                Monitor.PulseAll(gate);
            }
            writerThread?.Join();
            lock (open) open.Remove(this);
            lockStream.Dispose();
        }
    }
}
