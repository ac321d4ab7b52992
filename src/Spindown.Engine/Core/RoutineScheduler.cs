using System.Reflection;

namespace Spindown.Engine;

/// <summary>
/// Timed routines and delayed calls in game time. A routine yields the seconds to wait (0 waits one frame);
/// it ends with its owner: when the component is destroyed, when its object becomes inactive, or by stop-all.
/// </summary>
public sealed class RoutineScheduler
{
    const double Epsilon = 1e-6;
    readonly Runtime runtime;
    readonly List<Routine> active = new();
    readonly List<Routine> added = new();
    readonly Stack<Routine> freeCalls = new();
    static readonly Dictionary<(Type, string), MethodInfo> operations = new();

    internal RoutineScheduler(Runtime runtime) { this.runtime = runtime; }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in active) if (!r.done) n++;
            foreach (var r in added) if (!r.done) n++;
            return n;
        }
    }

    public Routine Start(Component owner, IEnumerator<float> body)
    {
        var r = new Routine { owner = owner, body = body };
        if (!Alive(owner)) { r.done = true; return r; }
        Step(r);
        if (!r.done) added.Add(r);
        return r;
    }

    public void Invoke(Component owner, string operation, float delay) => Invoke(owner, CallFor(owner, operation), delay);

    public void Invoke(Component owner, Action call, float delay)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (owner.destroyed || owner.gameObject.destroyed) return;
        // a delayed call is never handed out, so its record is reused once it has run or been stopped
        var r = freeCalls.Count > 0 ? freeCalls.Pop() : new Routine();
        r.owner = owner;
        r.call = call;
        r.wakeAt = runtime.Time.Now + delay;
        r.done = false;
        r.nextFrame = runtime.Time.FrameCount;
        added.Add(r);
    }

    /// <summary>The component's delegate for an operation, made on its first delayed call and kept on the component.</summary>
    static Action CallFor(Component owner, string operation)
    {
        if (owner.invokeCall != null && string.Equals(owner.invokeOperation, operation, StringComparison.Ordinal)) return owner.invokeCall;
        var calls = owner.invokeCalls;
        if (calls != null)
            for (int i = 0; i < calls.Count; i++)
                if (string.Equals(calls[i].Key, operation, StringComparison.Ordinal)) return calls[i].Value;
        var m = ResolveOperation(owner.GetType(), operation);
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        if (owner.invokeCall == null) { owner.invokeOperation = operation; owner.invokeCall = call; }
        else (owner.invokeCalls ??= new List<KeyValuePair<string, Action>>(2)).Add(new KeyValuePair<string, Action>(operation, call));
        return call;
    }

    /// <summary>Ended routines leave the list in place; delayed-call records go back for reuse.</summary>
    void Compact(List<Routine> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.done) { list[kept++] = r; continue; }
            if (r.call != null) { r.owner = null; r.call = null; freeCalls.Push(r); }
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Finds a parameterless operation by its exact name; a missing name is a content mistake.</summary>
    public static MethodInfo ResolveOperation(Type type, string operation)
    {
        lock (operations)
        {
            if (operations.TryGetValue((type, operation), out var m)) return m;
            m = type.GetMethod(operation, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, Type.EmptyTypes, null);
            if (m == null) throw new ContentException($"{type.Name} has no operation named \"{operation}\"");
            operations[(type, operation)] = m;
            return m;
        }
    }

    /// <summary>Finds an operation taking one argument (or none when <paramref name="withArgument"/> is false) by its exact name.</summary>
    public static MethodInfo ResolveOperation(Type type, string operation, bool withArgument)
    {
        if (!withArgument) return ResolveOperation(type, operation);
        var m = withArgumentOperations.GetOrAdd((type, operation), static k =>
        {
            foreach (var m in k.Item1.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                if (m.Name == k.Item2 && m.GetParameters().Length == 1) return m;
            return null;
        });
        return m ?? throw new ContentException($"{type.Name} has no operation named \"{operation}\" that takes one argument");
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo> withArgumentOperations = new();

    public void Stop(Routine r) { if (r != null) r.done = true; }

    public void StopAll(Component owner)
    {
        foreach (var r in active) if (r.owner == owner) r.done = true;
        foreach (var r in added) if (r.owner == owner) r.done = true;
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in active) if (r.owner.gameObject == go) r.done = true;
        foreach (var r in added) if (r.owner.gameObject == go) r.done = true;
    }

    internal void Clear()
    {
        foreach (var r in active) r.done = true;
        foreach (var r in added) r.done = true;
        Compact(active);
        Compact(added);
    }

    static bool Alive(Component c) => !c.destroyed && c.gameObject != null && !c.gameObject.destroyed && c.gameObject.ActiveInHierarchy;

    void Step(Routine r)
    {
        if (r.call != null)
        {
            r.done = true;
            if (!r.owner.destroyed && !r.owner.gameObject.destroyed) r.call();
            return;
        }
        if (!r.body.MoveNext()) { r.done = true; return; }
        float wait = r.body.Current;
        r.wakeAt = runtime.Time.Now + (wait > 0 ? wait : 0);
        if (wait <= 0) r.wakeAt = double.NegativeInfinity; // next frame
        r.nextFrame = runtime.Time.FrameCount;
    }

    /// <summary>Runs every routine and delayed call whose wait is over. Called once per frame.</summary>
    internal void Tick()
    {
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
        double now = runtime.Time.Now;
        int frame = runtime.Time.FrameCount;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.done) continue;
            if (r.owner.destroyed || r.owner.gameObject.destroyed) { r.done = true; continue; }
            if (r.call == null && !r.owner.gameObject.ActiveInHierarchy) { r.done = true; continue; }
            if (r.call == null && r.nextFrame >= frame) continue;
            if (r.wakeAt == double.NegativeInfinity || now + Epsilon >= r.wakeAt) Step(r);
        }
        Compact(active);
    }
}
