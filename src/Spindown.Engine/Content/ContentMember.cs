using System.Collections;

namespace Spindown.Engine.Content;

/// <summary>A member content may set: its name, type, setter and the smallest count a list must hold.</summary>
internal sealed class ContentMember
{
    public string Name;
    public Type Type;
    public int MinCount = -1;
    /// <summary>A read-only list field: content fills the existing list instead of replacing it.</summary>
    public bool FillInPlace;
    public Func<object, object> Get;
    public Action<object, object> Set;
    /// <summary>Why content may not set it (a [NotSerialized], [RunState] or read-only member), or null.</summary>
    public string Refusal;

    public void Assign(object target, object value)
    {
        if (!FillInPlace) { Set(target, value); return; }
        var list = (IList)Get(target);
        list.Clear();
        foreach (var v in (IEnumerable)value) list.Add(v);
    }

    public int CountOf(object target) => Get(target) switch
    {
        null => 0,
        ICollection c => c.Count,
        _ => int.MaxValue,
    };
}
