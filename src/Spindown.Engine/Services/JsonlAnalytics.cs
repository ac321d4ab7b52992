using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Spindown.Engine;

/// <summary>
/// Progress analytics, engine analytics and the advert requests as lines of <c>analytics.jsonl</c>, one JSON object a
/// line. The game's thread makes each line as its event happens and queues it; a writer thread of the file's own
/// appends the queued lines at most every <see cref="FlushMilliseconds"/>, when asked (<see cref="Flush"/>) and at the
/// close, in the order they came, so the game never waits for the disk:
/// <c>{"service":"progress","event":"started","mission":3,"params":{...}}</c>,
/// <c>{"service":"engine","event":"LevelProgression","params":{"LevelNo":3}}</c>,
/// <c>{"service":"ads","kind":"rewarded","placement":"revive","result":true}</c>.
/// </summary>
public sealed class JsonlAnalytics : IProgressAnalytics, IEngineAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The file, unbuffered: a line the disk refuses (full) is dropped whole and leaves nothing for the close.</summary>
    readonly FileStream file;
    readonly TextWriter output;
    // one line is built here by one writer, both reused, so an event written costs no garbage
    readonly ArrayBufferWriter<byte> buffer = new(256);
    readonly Utf8JsonWriter writer;

    /// <summary>The longest a line waits in the queue before it is written.</summary>
    public const int FlushMilliseconds = 250;
    // the hand-over to the writer, under gate: the lines queued (each ending in a newline) and those being written
    readonly object gate = new();
    ArrayBufferWriter<byte> queued = new(1024);
    ArrayBufferWriter<byte> writing = new(1024);
    bool busy, flushWanted, stopping, disposed;
    Thread writerThread;

    public string FilePath { get; }

    public JsonlAnalytics(string directory)
    {
        FilePath = Path.Combine(directory, FileName);
        file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, 0);
        writer = NewWriter();
    }

    /// <summary>Writes the lines to any writer (tests).</summary>
    public JsonlAnalytics(TextWriter output) { this.output = output; writer = NewWriter(); }

    Utf8JsonWriter NewWriter() => new(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    public void MissionStarted(int mission, IReadOnlyDictionary<string, object> parameters)
    {
        var w = Begin("progress");
        w.WriteString("event", "started");
        w.WriteNumber("mission", mission);
        Params(w, parameters);
        End();
    }

    public void MissionCompleted() => Plain("progress", "completed");

    public void MissionFailed() => Plain("progress", "failed");

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var w = Begin("engine");
        w.WriteString("event", name ?? "");
        Params(w, parameters);
        End();
    }

    /// <summary>One advert request: its kind ("rewarded" or "interstitial"), placement and result.</summary>
    public void AdRequest(string kind, string placement, bool result)
    {
        var w = Begin("ads");
        w.WriteString("kind", kind);
        w.WriteString("placement", placement ?? "");
        w.WriteBoolean("result", result);
        End();
    }

    void Plain(string service, string evt)
    {
        Begin(service).WriteString("event", evt);
        End();
    }

    static void Params(Utf8JsonWriter w, IReadOnlyDictionary<string, object> parameters)
    {
        if (parameters == null) return;
        w.WriteStartObject("params");
        // a plain dictionary is walked without boxing its enumerator
        if (parameters is Dictionary<string, object> plain)
            foreach (var (k, v) in plain) Param(w, k, v);
        else
            foreach (var (k, v) in parameters) Param(w, k, v);
        w.WriteEndObject();
    }

    static void Param(Utf8JsonWriter w, string k, object v)
    {
        w.WritePropertyName(k ?? "");
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            default: w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Starts a line: the reused writer, emptied, inside the line's object with its service written.</summary>
    Utf8JsonWriter Begin(string service)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("service", service);
        return writer;
    }

    void End()
    {
        writer.WriteEndObject();
        writer.Flush();
        try
        {
            if (file != null) Queue(buffer.WrittenSpan);
            else output.WriteLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    void Queue(ReadOnlySpan<byte> line)
    {
        lock (gate)
        {
            // a line after the close is dropped, as a write to a closed file is
            if (disposed) return;
            bool wake = queued.WrittenCount == 0;
            line.CopyTo(queued.GetSpan(line.Length + 1));
            queued.GetSpan(line.Length + 1)[line.Length] = (byte)'\n';
            queued.Advance(line.Length + 1);
            if (writerThread == null)
            {
                writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "analytics writer" };
                writerThread.Start();
            }
            if (wake) Monitor.PulseAll(gate);
        }
    }

    void WriterLoop()
    {
        while (true)
        {
            lock (gate)
            {
                while (queued.WrittenCount == 0 && !stopping) Monitor.Wait(gate);
                if (queued.WrittenCount == 0) return;
                // the lines of the next moments go out together; a flush or the close cuts the wait short
                if (!stopping && !flushWanted) Monitor.Wait(gate, FlushMilliseconds);
                (queued, writing) = (writing, queued);
                flushWanted = false;
                busy = true;
            }
            var lines = writing.WrittenSpan;
            while (lines.Length > 0)
            {
                int end = lines.IndexOf((byte)'\n') + 1;
                // one write a line, unbuffered: a line the disk refuses (full) is dropped whole, the next is tried
                try { file.Write(lines[..end]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
                lines = lines[end..];
            }
            writing.ResetWrittenCount();
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Waits until every line so far is in the file (the closing game does it, and a test reading the file).</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (writerThread == null) return;
            while (queued.WrittenCount > 0 || busy)
            {
                flushWanted = true;
                Monitor.PulseAll(gate);
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Writes every line queued, then closes the file.</summary>
    public void Dispose()
    {
        Thread thread;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            stopping = true;
            thread = writerThread;
            Monitor.PulseAll(gate);
        }
        thread?.Join();
        try { file?.Dispose(); } catch (IOException) { }
    }
}
