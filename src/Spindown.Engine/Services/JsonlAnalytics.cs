using System.Text;
using System.Text.Json;

namespace Spindown.Engine;

/// <summary>
/// Progress analytics, engine analytics and the advert requests as lines of <c>analytics.jsonl</c>, one JSON object a
/// line, appended and flushed as each event happens:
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
    readonly MemoryStream buffer = new(256);

    public string FilePath { get; }

    public JsonlAnalytics(string directory)
    {
        FilePath = Path.Combine(directory, FileName);
        file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, 0);
    }

    /// <summary>Writes the lines to any writer (tests).</summary>
    public JsonlAnalytics(TextWriter output) { this.output = output; }

    public void MissionStarted(int mission, IReadOnlyDictionary<string, object> parameters) =>
        Line(w => { w.WriteString("service", "progress"); w.WriteString("event", "started"); w.WriteNumber("mission", mission); Params(w, parameters); });

    public void MissionCompleted() =>
        Line(w => { w.WriteString("service", "progress"); w.WriteString("event", "completed"); });

    public void MissionFailed() =>
        Line(w => { w.WriteString("service", "progress"); w.WriteString("event", "failed"); });

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        Line(w => { w.WriteString("service", "engine"); w.WriteString("event", name ?? ""); Params(w, parameters); });

    /// <summary>One advert request: its kind ("rewarded" or "interstitial"), placement and result.</summary>
    public void AdRequest(string kind, string placement, bool result) =>
        Line(w => { w.WriteString("service", "ads"); w.WriteString("kind", kind); w.WriteString("placement", placement ?? ""); w.WriteBoolean("result", result); });

    static void Params(Utf8JsonWriter w, IReadOnlyDictionary<string, object> parameters)
    {
        if (parameters == null) return;
        w.WriteStartObject("params");
        foreach (var (k, v) in parameters)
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
        w.WriteEndObject();
    }

    void Line(Action<Utf8JsonWriter> body)
    {
        buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        try
        {
            if (file != null)
            {
                buffer.WriteByte((byte)'\n');
                file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
            else output.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        try { file?.Dispose(); } catch (IOException) { }
    }
}
