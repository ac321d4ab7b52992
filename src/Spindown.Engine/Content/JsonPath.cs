/*
 * Keeps a place in a JSON document as a chain of links to parents, so extending it while reading
 * costs one small object and no text. ToString walks back to Root and writes the steps outermost
 * first.
 */
using System.Text;

namespace Spindown.Engine.Content;

/// <summary>Where a value sits in its file, written as "$.children[2].components[0].speed"; rendered only for messages.</summary>
internal sealed class JsonPath
{
    public static readonly JsonPath Root = new(null, null, -1);
    readonly JsonPath parent;
    readonly string name;
    readonly int index;

    JsonPath(JsonPath parent, string name, int index) { this.parent = parent; this.name = name; this.index = index; }

    public JsonPath this[string key] => new(this, key, -1);
    public JsonPath this[int i] => new(this, null, i);

    public override string ToString()
    {
        var parts = new List<JsonPath>();
        for (var p = this; p != null && p != Root; p = p.parent) parts.Add(p);
        var sb = new StringBuilder("$");
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            var p = parts[i];
            // A null name marks a list index; the constructor is given either a name or an index.
            if (p.name == null) sb.Append('[').Append(p.index).Append(']');
            else if (IsPlain(p.name)) sb.Append('.').Append(p.name);
            else sb.Append("[\"").Append(p.name.Replace("\"", "\\\"")).Append("\"]");
        }
        return sb.ToString();
    }

    /// <summary>
    /// A name such as "a.b" is quoted, $["a.b"], so that its dot does not look like another step.
    /// </summary>
    static bool IsPlain(string s)
    {
        if (s.Length == 0) return false;
        foreach (var ch in s) if (!(char.IsLetterOrDigit(ch) || ch == '_')) return false;
        return true;
    }
}
