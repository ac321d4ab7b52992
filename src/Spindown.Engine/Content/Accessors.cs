using System.Reflection;
using System.Runtime.CompilerServices;

namespace Spindown.Engine.Content;

/// <summary>
/// Typed delegates over the properties and operations that content names, made once per member. Calling through
/// PropertyInfo or MethodInfo more than once makes the runtime emit an invoke stub for each member while the
/// game runs; a delegate needs no emitted code, so it is ready ahead of time and leaves nothing for the
/// finalizer to free. Each call behaves as the reflection call would: a failure inside the member comes wrapped
/// in a <see cref="TargetInvocationException"/>, and a value of another type (a widening conversion, a null for
/// a value type) goes through reflection itself.
/// </summary>
internal static class Accessors
{
    interface ICallFactory
    {
        Action<object, object> Call(MethodInfo m);
    }

    interface IFactory : ICallFactory
    {
        Func<object, object> Getter(PropertyInfo p);
        Action<object, object> Setter(PropertyInfo p);
    }

    sealed class Factory<TTarget, TValue> : IFactory where TTarget : class
    {
        public Func<object, object> Getter(PropertyInfo p)
        {
            var get = p.GetMethod.CreateDelegate<Func<TTarget, TValue>>();
            return o =>
            {
                if (o is not TTarget t) return p.GetValue(o);
                try { return get(t); }
                catch (Exception e) { throw new TargetInvocationException(e); }
            };
        }

        public Action<object, object> Setter(PropertyInfo p)
        {
            var set = p.SetMethod.CreateDelegate<Action<TTarget, TValue>>();
            return (o, v) =>
            {
                if (o is not TTarget t || !(v is TValue || (v == null && default(TValue) == null))) { p.SetValue(o, v); return; }
                try { set(t, (TValue)v); }
                catch (Exception e) { throw new TargetInvocationException(e); }
            };
        }

        public Action<object, object> Call(MethodInfo m)
        {
            var call = m.CreateDelegate<Action<TTarget, TValue>>();
            return (o, v) =>
            {
                if (o is not TTarget t || !(v is TValue || (v == null && default(TValue) == null))) { m.Invoke(o, new[] { v }); return; }
                try { call(t, (TValue)v); }
                catch (Exception e) { throw new TargetInvocationException(e); }
            };
        }
    }

    sealed class Factory<TTarget> : ICallFactory where TTarget : class
    {
        public Action<object, object> Call(MethodInfo m)
        {
            var call = m.CreateDelegate<Action<TTarget>>();
            return (o, _) =>
            {
                if (o is not TTarget t) { m.Invoke(o, null); return; }
                try { call(t); }
                catch (Exception e) { throw new TargetInvocationException(e); }
            };
        }
    }

    static ICallFactory FactoryFor(Type target, Type value)
    {
        // Value-type targets would need a by-reference delegate; pointer and by-ref values have no delegate form.
        if (target.IsValueType || target.ContainsGenericParameters) return null;
        if (value != null && (value.IsByRef || value.IsPointer || value.IsByRefLike || value.ContainsGenericParameters)) return null;
        var type = value == null ? typeof(Factory<>).MakeGenericType(target) : typeof(Factory<,>).MakeGenericType(target, value);
        return (ICallFactory)Activator.CreateInstance(type);
    }

    public static Func<object, object> Getter(PropertyInfo p)
    {
        if (p.GetMethod == null || p.GetMethod.IsStatic) return p.GetValue;
        return (FactoryFor(p.DeclaringType, p.PropertyType) as IFactory)?.Getter(p) ?? p.GetValue;
    }

    public static Action<object, object> Setter(PropertyInfo p)
    {
        if (p.SetMethod == null || p.SetMethod.IsStatic) return p.SetValue;
        return (FactoryFor(p.DeclaringType, p.PropertyType) as IFactory)?.Setter(p) ?? p.SetValue;
    }

    /// <summary>
    /// A field's getter and setter. A field has no delegate form, and setting it through reflection costs more than
    /// the rest of a scene build's field writes together; so the value goes straight to the field's place in the
    /// object, found once from a reference to that field in a probe object. The target's and the value's types
    /// are checked first, as a typed assignment would; anything else (another type, a widening conversion) goes
    /// through reflection, which converts or refuses as it always has.
    /// </summary>
    public static (Func<object, object> get, Action<object, object> set) Field(FieldInfo f, Type concrete)
    {
        var t = f.DeclaringType;
        if (f.IsStatic || t == null || t.IsValueType || t.ContainsGenericParameters || concrete.IsAbstract || concrete.ContainsGenericParameters
            || f.FieldType.IsByRefLike || f.FieldType.IsPointer || f.FieldType.ContainsGenericParameters)
            return (f.GetValue, f.SetValue);
        try
        {
            // made through its parameterless constructor, which calls no constructor through reflection (that would
            // compile an invoke stub at run time), then told its field
            var access = (IFieldAccess)Activator.CreateInstance(typeof(FieldAccess<,>).MakeGenericType(t, f.FieldType));
            access.Bind(f, concrete);
            return (access.Get, access.Set);
        }
        catch (Exception)
        {
            // a type whose probe cannot be made (its class constructor fails, say) keeps reflection, which says
            // what is wrong when content really sets the field
            return (f.GetValue, f.SetValue);
        }
    }

    interface IFieldAccess
    {
        void Bind(FieldInfo field, Type concrete);
        object Get(object o);
        void Set(object o, object v);
    }

    /// <summary>Stands for any object: a reference to its first field's byte is where the object's fields start.</summary>
    sealed class RawObject { public byte Data; }

    sealed class FieldAccess<TTarget, TValue> : IFieldAccess where TTarget : class
    {
        FieldInfo field;
        nint offset;
        bool readOnly;

        public void Bind(FieldInfo field, Type concrete)
        {
            this.field = field;
            readOnly = field.IsInitOnly;
            var probe = RuntimeHelpers.GetUninitializedObject(concrete);
            var slot = TypedReference.MakeTypedReference(probe, new[] { field });
            offset = Unsafe.ByteOffset(ref Unsafe.As<RawObject>(probe).Data, ref Unsafe.As<TValue, byte>(ref __refvalue(slot, TValue)));
        }

        ref TValue Slot(TTarget o) => ref Unsafe.As<byte, TValue>(ref Unsafe.AddByteOffset(ref Unsafe.As<RawObject>(o).Data, offset));

        public object Get(object o) => o is TTarget t ? Slot(t) : field.GetValue(o);

        public void Set(object o, object v)
        {
            // a read-only field is only ever filled in place; setting one stays with reflection, which refuses or allows as it does
            if (readOnly || o is not TTarget t || !(v is TValue || (v == null && default(TValue) == null))) { field.SetValue(o, v); return; }
            Slot(t) = (TValue)v;
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<MethodInfo, Action<object, object>> operations = new();

    /// <summary>An instance operation taking nothing or one argument, called as (target, argument); made once per operation.</summary>
    public static Action<object, object> Operation(MethodInfo m) => operations.GetOrAdd(m, MakeOperation);

    static Action<object, object> MakeOperation(MethodInfo m)
    {
        var ps = m.GetParameters();
        Action<object, object> slow = ps.Length == 0 ? (o, _) => m.Invoke(o, null) : (o, v) => m.Invoke(o, new[] { v });
        if (m.IsStatic || m.ReturnType != typeof(void) || ps.Length > 1) return slow;
        return FactoryFor(m.DeclaringType, ps.Length == 0 ? null : ps[0].ParameterType)?.Call(m) ?? slow;
    }

    /// <summary>A static generator returning its asset, taking nothing or its arguments.</summary>
    public static Func<AssetArgs, object> Generator(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (!m.ReturnType.IsValueType)
        {
            if (ps.Length == 0)
            {
                var make = m.CreateDelegate<Func<object>>();
                return _ =>
                {
                    try { return make(); }
                    catch (Exception e) { throw new TargetInvocationException(e); }
                };
            }
            var makeWith = m.CreateDelegate<Func<AssetArgs, object>>();
            return a =>
            {
                try { return makeWith(a); }
                catch (Exception e) { throw new TargetInvocationException(e); }
            };
        }
        return ps.Length == 0 ? _ => m.Invoke(null, null) : a => m.Invoke(null, new object[] { a });
    }
}
