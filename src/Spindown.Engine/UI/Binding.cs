using System.Reflection;
using System.Text.Json;

namespace Spindown.Engine.UI;

/// <summary>A call from content to a named operation of a component: {"target": "#id", "call": "Op", "arg": 3}.</summary>
public sealed class Binding
{
    public Component target;
    public string call;
    public object arg;
    MethodInfo method;
    Action<object, object> callMethod;
    object convertedArg;
    bool resolved;

    public Binding() { }
    public Binding(Component target, string call, object arg = null) { this.target = target; this.call = call; this.arg = arg; }

    /// <summary>
    /// Finds the operation once: with an argument it takes one parameter; without, a parameterless one, or one
    /// taking the widget's value (a tile's on/off) when <paramref name="valueType"/> is given. A missing name is a
    /// content mistake, reported when the scene loads rather than at the first press.
    /// </summary>
    public void Resolve(Type valueType = null)
    {
        if (resolved) return;
        if (target == null) throw new ContentException($"binding \"{call}\" has no target");
        if (string.IsNullOrEmpty(call)) throw new ContentException($"binding on {target.GetType().Name} names no operation");
        var type = target.GetType();
        if (arg != null)
        {
            method = RoutineScheduler.ResolveOperation(type, call, true);
            convertedArg = ConvertArg(method.GetParameters()[0].ParameterType, arg, call);
        }
        else
        {
            method = type.GetMethod(call, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, Type.EmptyTypes, null);
            if (method == null && valueType != null)
                method = type.GetMethod(call, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, new[] { valueType }, null);
            if (method == null)
                throw new ContentException($"{type.Name} has no operation named \"{call}\"" + (valueType != null ? $" taking nothing or a {valueType.Name}" : " taking nothing"));
        }
        callMethod = Content.Accessors.Operation(method);
        resolved = true;
    }

    /// <summary>Calls the operation; a widget's value goes to an operation that takes it.</summary>
    public void Invoke(object value = null, Type valueType = null)
    {
        if (target == null || target.IsDestroyed) return;
        Resolve(valueType);
        callMethod(target, arg != null ? convertedArg : value);
    }

    static object ConvertArg(Type p, object arg, string call)
    {
        try
        {
            if (arg is JsonElement e) return e.Deserialize(p);
            if (p.IsInstanceOfType(arg)) return arg;
            if (p.IsEnum) return arg is string s ? Enum.Parse(p, s) : Enum.ToObject(p, arg);
            return Convert.ChangeType(arg, p, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or JsonException or ArgumentException)
        {
            throw new ContentException($"binding \"{call}\": argument {arg} is not a {p.Name}");
        }
    }

    public override string ToString() => $"{target?.GameObject?.Path}.{call}({arg})";
}
