using System.Text.Json;

namespace Spindown.Engine.Content;

/// <summary>One JSON file of the content, parsed once on first use and kept with what was compiled from it.</summary>
internal sealed class ContentFile
{
    static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file as messages name it: the content directory as given, then the path inside it.</summary>
    public readonly string Display;
    public readonly string FullPath;
    /// <summary>The name of what the file defines: its file name without the extension.</summary>
    public readonly string Name;
    readonly object sync = new();
    JsonDocument doc;
    ContentException parseError;
    bool parsed;

    /// <summary>What was compiled from the file (an object, a scene), cached by the library.</summary>
    public object Compiled;
    /// <summary>Mistakes found while compiling; a normal load stops at the first.</summary>
    public List<string> CompileErrors;

    public ContentFile(string display, string fullPath)
    {
        Display = display;
        FullPath = fullPath;
        Name = System.IO.Path.GetFileNameWithoutExtension(fullPath);
    }

    /// <summary>The root element; a file that cannot be read or parsed gives its one message instead.</summary>
    public bool TryRoot(out JsonElement root, out ContentException error)
    {
        lock (sync)
        {
            if (!parsed)
            {
                parsed = true;
                try
                {
                    var json = File.ReadAllBytes(FullPath).AsMemory();
                    // a byte-order mark (some editors write one) is no part of the JSON
                    if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
                    doc = JsonDocument.Parse(json, options);
                    // Bytes that are not UTF-8 inside a string, or an escape of half a surrogate pair, parse; only
                    // reading the text fails, so the file is searched for the first such text once, here.
                    if (!System.Text.Unicode.Utf8.IsValid(json.Span) || json.Span.IndexOf("\\u"u8) >= 0)
                    {
                        var bad = UnreadableText(doc.RootElement, JsonPath.Root);
                        if (bad != null)
                        {
                            doc.Dispose();
                            doc = null;
                            parseError = new ContentException($"{Display}: {bad}: the text is not valid UTF-8");
                        }
                    }
                }
                catch (JsonException e)
                {
                    string where = e.Path is { Length: > 0 } ? e.Path : "$";
                    string line = e.LineNumber.HasValue ? $" at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}" : "";
                    parseError = new ContentException($"{Display}: {where}: malformed JSON{line}: {Short(e.Message)}");
                }
                catch (IOException e) { parseError = new ContentException($"{Display}: cannot be read: {e.Message}"); }
                catch (UnauthorizedAccessException e) { parseError = new ContentException($"{Display}: cannot be read: {e.Message}"); }
            }
            error = parseError;
            root = doc?.RootElement ?? default;
            return doc != null;
        }
    }

    /// <summary>Where the first text that cannot be read lies (a key or a string value), or null.</summary>
    static string UnreadableText(JsonElement e, JsonPath at)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { e.GetString(); return null; }
                catch (InvalidOperationException) { return at.ToString(); }
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in e.EnumerateArray())
                    if (UnreadableText(x, at[i++]) is { } inside) return inside;
                return null;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return at + " (a key)"; }
                    if (UnreadableText(p.Value, at[name]) is { } inside) return inside;
                }
                return null;
            default:
                return null;
        }
    }

    public JsonElement Root => TryRoot(out var r, out var e) ? r : throw e;

    /// <summary>The reader's reason without its own position suffix (the message gives the position already).</summary>
    static string Short(string m)
    {
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? m[..cut] : m).Trim();
    }

    public override string ToString() => Display;
}
