namespace Spindown.Engine.Content;

/// <summary>
/// The ids one build can see: its own first, then those of whatever contains it (the file that nests a
/// template copy, the scene the copy is made in).
/// </summary>
internal sealed class Scope
{
    readonly Dictionary<string, object> ids;
    readonly Scope parent;
    readonly Scope defineInto;

    public Scope(Scope parent)
    {
        ids = new Dictionary<string, object>(StringComparer.Ordinal);
        this.parent = parent;
        defineInto = this;
    }

    Scope(Dictionary<string, object> ids, Scope parent, Scope defineInto)
    {
        this.ids = ids; this.parent = parent; this.defineInto = defineInto;
    }

    /// <summary>
    /// For what a file writes into a template copy it nests (overrides, additions): it sees the copy's ids first,
    /// and the ids it gives belong to the file that writes them.
    /// </summary>
    public Scope Bridge() => new(ids, parent, parent ?? this);

    /// <summary>The ids given in this scope itself.</summary>
    public IEnumerable<KeyValuePair<string, object>> Own => ids;

    public object Lookup(string id)
    {
        for (var s = this; s != null; s = s.parent)
            if (s.ids.TryGetValue(id, out var o)) return o;
        return null;
    }

    /// <summary>False when the id is already taken in the scope it goes to.</summary>
    public bool Define(string id, object target) => defineInto.ids.TryAdd(id, target);
}
