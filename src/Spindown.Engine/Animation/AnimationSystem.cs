using System.Numerics;

namespace Spindown.Engine.Animation;

/// <summary>
/// Advances animators and clip players once per frame in game time, writes their poses, and then fires the clip
/// events crossed in that frame. Also answers, without side effects, what pose an animated transform will have
/// a little later (<see cref="SamplePose(Animator, string, float, out Vector3, out Quaternion)"/>).
/// </summary>
public sealed class AnimationSystem
{
    const int MaxCrossingsPerStep = 16;

    readonly Runtime runtime;
    readonly List<Animator> animators = new();
    readonly List<AnimationPlayer> players = new();
    readonly List<PendingEvent> pending = new();
    readonly Source[] sources = new Source[8];
    float[] weights = new float[8];
    int sourceCount;
    int generation;

    struct PendingEvent
    {
        public PoseRig rig;
        public Component owner;
        public AnimationEvent e;
        public AnimationClip clip;
    }

    struct Source
    {
        public AnimationClip clip;
        public float time, weight;
    }

    /// <summary>The controller parameters set from code that their controller does not declare, each logged once.</summary>
    readonly HashSet<(AnimatorController, string)> unknownParameters = new();

    internal AnimationSystem(Runtime runtime) { this.runtime = runtime; }

    internal void ReportUnknownParameter(Animator animator, string name)
    {
        if (!unknownParameters.Add((animator.controller, name))) return;
        runtime.Services.Log.Log($"animation: {animator.GameObject.Path} sets \"{name}\", which its controller \"{animator.controller.name}\" does not have");
    }

    /// <summary>Animators and clip players in the scene.</summary>
    public int Count => animators.Count + players.Count;

    internal void OnComponentAdded(Component c)
    {
        if (c is Animator a) animators.Add(a);
        else if (c is AnimationPlayer p) players.Add(p);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is Animator a) animators.Remove(a);
        else if (c is AnimationPlayer p) players.Remove(p);
    }

    /// <summary>A clip player's rig, its clips bound and their events' receivers found, made as the player wakes.</summary>
    internal static void Prepare(AnimationPlayer p)
    {
        p.rig ??= new PoseRig(p.GameObject);
        p.rig.Prepare(p.clip);
        for (int i = 0; i < p.clips.Count; i++) p.rig.Prepare(p.clips[i]);
    }

    internal void Register(AnimationPlayer p)
    {
        if (!players.Contains(p) && !p.IsDestroyed && p.Scene == runtime.Scene) players.Add(p);
    }

    internal void Clear()
    {
        animators.Clear();
        players.Clear();
        pending.Clear();
        generation++;
    }

    /// <summary>
    /// Content check ahead of play: adds one message to <paramref name="problems"/> for each event of the clips an
    /// animator's controller or a clip player can play that no component of its object can receive (the same
    /// mistake that stops the game when such an event fires). Returns the number added.
    /// </summary>
    public static int CheckEventReceivers(Component animated, List<string> problems)
    {
        int before = problems.Count;
        var go = animated?.GameObject;
        if (go == null) return 0;
        void Check(AnimationClip clip)
        {
            if (clip == null) return;
            foreach (var e in clip.events)
                if (e != null && !PoseRig.HasReceiver(go, e.function))
                {
                    var m = PoseRig.NoReceiver(clip, e, go);
                    if (!problems.Contains(m)) problems.Add(m);
                }
        }
        if (animated is Animator a && a.controller != null)
            foreach (var s in a.controller.states)
            {
                Check(s.clip);
                foreach (var b in s.blend) Check(b.clip);
            }
        else if (animated is AnimationPlayer p)
        {
            Check(p.clip);
            foreach (var c in p.clips) Check(c);
        }
        return problems.Count - before;
    }

    // ---------------------------------------------------------------- control

    internal void Play(Animator a, string stateName, float normalizedTime = 0)
    {
        var pb = Playback(a);
        if (pb == null) return;
        var s = a.controller.FindState(stateName)
            ?? throw new ContentException($"{a.GameObject.Path}: animator controller \"{a.controller.name}\" has no state \"{stateName}\"");
        pb.current = new StateTime(s, normalizedTime);
        pb.fading = false;
    }

    internal void CrossFade(Animator a, string stateName, float duration)
    {
        var pb = Playback(a);
        if (pb == null) return;
        var s = a.controller.FindState(stateName)
            ?? throw new ContentException($"{a.GameObject.Path}: animator controller \"{a.controller.name}\" has no state \"{stateName}\"");
        StartTransition(pb, s, duration, 0);
    }

    internal string CurrentState(Animator a)
    {
        var pb = Playback(a);
        if (pb == null) return null;
        return (pb.fading ? pb.next.state : pb.current.state)?.name;
    }

    internal float NormalizedTime(Animator a)
    {
        var pb = Playback(a);
        if (pb == null) return 0;
        return pb.fading ? pb.next.n : pb.current.n;
    }

    /// <summary>The playback record, made on first use (default state, controller defaults, rig bound to every clip).</summary>
    AnimatorPlayback Playback(Animator a)
    {
        var c = a.controller;
        if (c == null) return null;
        var pb = a.state;
        if (pb != null && ReferenceEquals(pb.controller, c)) return pb;
        c.Prepare();
        a.EnsureDefaults();
        pb ??= new AnimatorPlayback();
        pb.controller = c;
        pb.rig ??= new PoseRig(a.GameObject);
        foreach (var s in c.states)
        {
            if (s.clip != null) { pb.rig.Map(s.clip); pb.rig.Prepare(s.clip); }
            foreach (var b in s.blend) if (b.clip != null) { pb.rig.Map(b.clip); pb.rig.Prepare(b.clip); }
        }
        var d = c.DefaultState;
        pb.current = new StateTime(d, 0);
        pb.fading = false;
        a.state = pb;
        return pb;
    }

    // ---------------------------------------------------------------- frame step

    internal void Tick(float dt)
    {
        float unscaled = runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.awoken || !a.IsActiveAndEnabled || a.controller == null) continue;
            var pb = Playback(a);
            if (pb.current.state == null) continue;
            Step(a, pb, (a.unscaledTime ? unscaled : dt) * a.speed);
        }
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.awoken || !p.started || !p.IsActiveAndEnabled) continue;
            if (p.autoPending)
            {
                p.autoPending = false;
                if (p.playAutomatically && p.clip != null) p.Play(p.clip);
            }
            if (p.playing == null) continue;
            Step(p, (p.unscaledTime ? unscaled : dt) * p.speed);
        }
        FireEvents();
    }

    void Step(Animator a, AnimatorPlayback pb, float d)
    {
        Advance(a, ref pb.current, d);
        Collect(a, pb.rig, ref pb.current);
        if (pb.fading)
        {
            Advance(a, ref pb.next, d);
            Collect(a, pb.rig, ref pb.next);
            pb.fadeElapsed += d;
            if (pb.fadeElapsed >= pb.fadeDuration) { pb.current = pb.next; pb.fading = false; }
        }
        if (!pb.fading) TryTransitions(a, pb);

        var rig = pb.rig;
        sourceCount = 0;
        AddSources(a, pb, 0);
        rig.Begin();
        for (int i = 0; i < sourceCount; i++) rig.Add(sources[i].clip, sources[i].time, sources[i].weight);
        rig.Apply();
    }

    void Step(AnimationPlayer p, float d)
    {
        var clip = p.playing;
        p.rig ??= new PoseRig(p.GameObject);
        p.prevTime = p.time;
        p.time += d;
        float len = clip.length > 0 ? clip.length : 1;
        CollectClip(p.rig, p, clip, p.prevTime / len, p.time / len, p.fresh);
        p.fresh = false;
        p.rig.Begin();
        p.rig.Add(clip, clip.Wrap(p.time), 1);
        p.rig.Apply();
        if (!clip.loop && p.time >= clip.length) p.playing = null;
        else if (clip.loop && clip.length > 0 && p.time > 1024 * clip.length) p.time = clip.Wrap(p.time);
    }

    void Advance(Animator a, ref StateTime st, float d)
    {
        st.prevN = st.n;
        st.n += d * st.state.speed / StateLength(a, st.state);
        // A long-running loop sheds whole passes so the clip time keeps its precision (no event or exit time
        // cares about the pass count that far in).
        if (st.n > 1024 && Loops(st.state)) { float whole = MathF.Floor(st.prevN); st.n -= whole; st.prevN -= whole; }
    }

    /// <summary>Seconds of one pass of a state: its clip's length, or the weighted length of the blended clips.</summary>
    float StateLength(Animator a, AnimatorState s)
    {
        if (s.clip != null) return s.clip.length > 0 ? s.clip.length : 1;
        if (s.blend.Count == 0) return 1;
        var w = Weights(a, s);
        float len = 0;
        for (int i = 0; i < s.blend.Count; i++)
            if (w[i] > 0 && s.blend[i].clip != null) len += w[i] * s.blend[i].clip.length;
        return len > 0 ? len : 1;
    }

    Span<float> Weights(Animator a, AnimatorState s)
    {
        int n = s.blend.Count;
        if (weights.Length < n) weights = new float[Math.Max(n, weights.Length * 2)];
        var w = weights.AsSpan(0, n);
        s.BlendWeights(a.GetFloat(s.blendParameter), w);
        return w;
    }

    static bool Loops(AnimatorState s)
    {
        if (s.clip != null) return s.clip.loop;
        return s.blend.Count > 0 && s.blend[0].clip != null && s.blend[0].clip.loop;
    }

    static float ClipTime(AnimationClip c, float n)
    {
        float len = c.length;
        if (!(len > 0)) return 0;
        if (c.loop) { float f = n - MathF.Floor(n); return f * len; }
        return Math.Clamp(n, 0, 1) * len;
    }

    // ---------------------------------------------------------------- transitions

    void TryTransitions(Animator a, AnimatorPlayback pb)
    {
        var c = pb.controller;
        var any = c.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            var target = Target(c, t);
            if (!t.canTransitionToSelf && target == pb.current.state) continue;
            if (Eligible(a, t, ref pb.current)) { Take(a, pb, t, target); return; }
        }
        var own = pb.current.state.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Eligible(a, t, ref pb.current)) { Take(a, pb, t, Target(c, t)); return; }
        }
    }

    static AnimatorState Target(AnimatorController c, AnimatorTransition t)
    {
        if (t.target == null) c.Prepare();
        return t.target;
    }

    static bool Eligible(Animator a, AnimatorTransition t, ref StateTime st)
    {
        if (t.exitTime is float e)
        {
            if (Loops(st.state) && e < 1) { if (!Crossed(st.prevN, st.n, e, st.fresh)) return false; }
            else if (st.n < e) return false;
        }
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var cond = conds[i];
            float v = a.Tested(cond)?.value ?? 0;
            bool ok = cond.mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > cond.threshold,
                ConditionMode.Less => v < cond.threshold,
                ConditionMode.Equals => v == cond.threshold,
                ConditionMode.NotEqual => v != cond.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    static void Take(Animator a, AnimatorPlayback pb, AnimatorTransition t, AnimatorState target)
    {
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var p = a.Tested(conds[i]);
            if (p != null && p.type == ParameterType.Trigger) p.value = 0;
        }
        StartTransition(pb, target, t.duration, t.offset);
    }

    static void StartTransition(AnimatorPlayback pb, AnimatorState target, float duration, float offset)
    {
        var entered = new StateTime(target, offset);
        if (duration <= 0 || pb.current.state == null) { pb.current = entered; pb.fading = false; return; }
        pb.next = entered;
        pb.fading = true;
        pb.fadeElapsed = 0;
        pb.fadeDuration = duration;
    }

    /// <summary>Whether some pass point k + u (k whole) lies in (from, to], or [from, to] when the start counts.</summary>
    static bool Crossed(float from, float to, float u, bool inclusiveFrom)
    {
        if (to < from) return false;
        float k = MathF.Ceiling(from - u);
        if (!inclusiveFrom && k + u <= from) k++;
        return k + u <= to;
    }

    // ---------------------------------------------------------------- pose sources

    /// <summary>The weighted clip samples of the animator's pose, <paramref name="ahead"/> seconds of animator time on.</summary>
    void AddSources(Animator a, AnimatorPlayback pb, float ahead)
    {
        var cur = pb.current;
        float fade = pb.FadeWeight;
        if (pb.fading && ahead > 0)
        {
            var next = pb.next;
            next.n += ahead * next.state.speed / StateLength(a, next.state);
            fade = pb.fadeDuration <= 0 ? 1 : Math.Clamp((pb.fadeElapsed + ahead) / pb.fadeDuration, 0, 1);
            if (fade < 1)
            {
                cur.n += ahead * cur.state.speed / StateLength(a, cur.state);
                AddState(a, cur.state, cur.n, 1 - fade);
            }
            AddState(a, next.state, next.n, fade);
            return;
        }
        if (ahead > 0) cur.n += ahead * cur.state.speed / StateLength(a, cur.state);
        if (fade < 1) AddState(a, cur.state, cur.n, 1 - fade);
        if (pb.fading && fade > 0) AddState(a, pb.next.state, pb.next.n, fade);
    }

    void AddState(Animator a, AnimatorState s, float n, float weight)
    {
        if (weight <= 0) return;
        if (s.clip != null) { AddSource(s.clip, ClipTime(s.clip, n), weight); return; }
        if (s.blend.Count == 0) return;
        var w = Weights(a, s);
        for (int i = 0; i < s.blend.Count; i++)
        {
            var c = s.blend[i].clip;
            if (w[i] > 0 && c != null) AddSource(c, ClipTime(c, n), w[i] * weight);
        }
    }

    void AddSource(AnimationClip c, float time, float weight)
    {
        if (sourceCount == sources.Length) return;
        sources[sourceCount++] = new Source { clip = c, time = time, weight = weight };
    }

    // ---------------------------------------------------------------- events

    /// <summary>Queues the events of the state's leading clip that its last advance crossed.</summary>
    void Collect(Animator a, PoseRig rig, ref StateTime st)
    {
        bool fresh = st.fresh;
        st.fresh = false;
        var s = st.state;
        var clip = s.clip;
        if (clip == null && s.blend.Count > 0)
        {
            var w = Weights(a, s);
            float best = 0;
            for (int i = 0; i < s.blend.Count; i++)
                if (s.blend[i].clip != null && w[i] > best) { best = w[i]; clip = s.blend[i].clip; }
        }
        if (clip == null || clip.events.Count == 0) return;
        CollectClip(rig, a, clip, st.prevN, st.n, fresh);
    }

    void CollectClip(PoseRig rig, Component owner, AnimationClip clip, float from, float to, bool inclusiveFrom)
    {
        var events = clip.events;
        if (events.Count == 0 || to < from || (to == from && !inclusiveFrom)) return;
        float len = clip.length > 0 ? clip.length : 1;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e == null) continue;
            float u = Math.Clamp(e.time / len, 0, 1);
            if (!clip.loop)
            {
                if ((inclusiveFrom ? from <= u : from < u) && u <= to) Queue(rig, owner, e, clip);
                continue;
            }
            if (u >= 1) u = 0.999999f;
            float k = MathF.Ceiling(from - u);
            if (!inclusiveFrom && k + u <= from) k++;
            for (int guard = 0; k + u <= to && guard < MaxCrossingsPerStep; guard++, k++) Queue(rig, owner, e, clip);
        }
    }

    void Queue(PoseRig rig, Component owner, AnimationEvent e, AnimationClip clip) =>
        pending.Add(new PendingEvent { rig = rig, owner = owner, e = e, clip = clip });

    void FireEvents()
    {
        if (pending.Count == 0) return;
        int gen = generation;
        try
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var pe = pending[i];
                if (pe.owner.IsDestroyed) continue;
                pe.rig.Fire(pe.e, pe.clip);
                if (gen != generation) return;
            }
        }
        finally
        {
            if (gen == generation) pending.Clear();
        }
    }

    // ---------------------------------------------------------------- side-effect-free sampling

    /// <summary>
    /// Predicts the local pose the animator will give the transform at <paramref name="path"/> (relative to the
    /// animator's object, "" for the object itself) after <paramref name="secondsAhead"/> seconds of game time, at
    /// the animator's current speed and parameters. A running cross-fade goes on (and may finish); transitions
    /// that have not started yet are not foreseen. A disabled or inactive animator is frozen, so the answer is its
    /// present pose. Nothing is changed: no time passes, no event fires, no transform moves. Channels that no
    /// playing clip keys come from the transform as it is now. Returns false (and the present pose) when no
    /// playing clip keys the path or the object has no such transform.
    /// </summary>
    public bool SamplePose(Animator a, string path, float secondsAhead, out Vector3 position, out Quaternion rotation)
        => SamplePose(a, path, secondsAhead, out position, out rotation, out _);

    /// <inheritdoc cref="SamplePose(Animator, string, float, out Vector3, out Quaternion)"/>
    public bool SamplePose(Animator a, string path, float secondsAhead, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = default; rotation = Quaternion.Identity; scale = Vector3.One;
        var pb = a == null ? null : Playback(a);
        if (pb == null || pb.current.state == null)
        {
            var t = a?.Transform.Find(path ?? "");
            if (t != null) { position = t.LocalPosition; rotation = t.LocalRotation; scale = t.LocalScale; }
            return false;
        }
        PrepareSources(a, pb, secondsAhead);
        return Local(pb.rig, path, out position, out rotation, out scale);
    }

    /// <summary>
    /// Like <see cref="SamplePose(Animator, string, float, out Vector3, out Quaternion)"/> but in world space: the
    /// predicted local poses of the transform and of its animated parents below the animator's object are
    /// combined with the present placement of everything above. False when the object has no such transform.
    /// </summary>
    public bool SampleWorldPose(Animator a, string path, float secondsAhead, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        var pb = a == null ? null : Playback(a);
        if (pb == null || pb.current.state == null)
        {
            var t = a?.Transform.Find(path ?? "");
            if (t == null) return false;
            position = t.Position; rotation = t.Rotation;
            return true;
        }
        PrepareSources(a, pb, secondsAhead);
        return World(pb.rig, a.Transform, path, out position, out rotation);
    }

    /// <inheritdoc cref="SamplePose(Animator, string, float, out Vector3, out Quaternion)"/>
    public bool SamplePose(AnimationPlayer p, string path, float secondsAhead, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        if (p == null) return false;
        p.rig ??= new PoseRig(p.GameObject);
        PrepareSources(p, secondsAhead);
        return Local(p.rig, path, out position, out rotation, out _);
    }

    /// <inheritdoc cref="SampleWorldPose(Animator, string, float, out Vector3, out Quaternion)"/>
    public bool SampleWorldPose(AnimationPlayer p, string path, float secondsAhead, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        if (p == null) return false;
        p.rig ??= new PoseRig(p.GameObject);
        PrepareSources(p, secondsAhead);
        return World(p.rig, p.Transform, path, out position, out rotation);
    }

    /// <summary>
    /// <see cref="SampleWorldPose(Animator, string, float, out Vector3, out Quaternion)"/> for a transform given
    /// directly (for example a collider's object under an animated obstacle). A transform outside the animator's
    /// object gives its present world pose and false.
    /// </summary>
    public bool SampleWorldPose(Animator a, Transform target, float secondsAhead, out Vector3 position, out Quaternion rotation)
    {
        position = target?.Position ?? default; rotation = target?.Rotation ?? Quaternion.Identity;
        if (a == null || target == null || !IsUnder(target, a.Transform)) return false;
        var pb = Playback(a);
        if (pb == null || pb.current.state == null) return true;
        PrepareSources(a, pb, secondsAhead);
        return World(pb.rig, a.Transform, target, out position, out rotation);
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }

    void PrepareSources(Animator a, AnimatorPlayback pb, float secondsAhead)
    {
        float ahead = a.IsActiveAndEnabled ? Math.Max(0, secondsAhead) * a.speed : 0;
        sourceCount = 0;
        AddSources(a, pb, ahead);
    }

    void PrepareSources(AnimationPlayer p, float secondsAhead)
    {
        sourceCount = 0;
        var clip = p.playing;
        if (clip == null) return;
        float ahead = p.IsActiveAndEnabled ? Math.Max(0, secondsAhead) * p.speed : 0;
        AddSource(clip, clip.Wrap(p.time + ahead), 1);
    }

    /// <summary>Blends the prepared sources for one path, with the rest pose standing in where a source lacks a channel.</summary>
    bool Local(PoseRig rig, string path, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        int b = rig.Bind(path);
        if (b < 0) { position = default; rotation = Quaternion.Identity; scale = Vector3.One; return false; }
        return Local(rig, b, path ?? "", out position, out rotation, out scale);
    }

    bool Local(PoseRig rig, int b, string path, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = rig.Bone(b);
        Vector3 p = default, s = default; Quaternion r = Quaternion.Identity;
        float wp = 0, wr = 0, ws = 0, total = 0;
        bool keyed = false;
        for (int i = 0; i < sourceCount; i++)
        {
            ref var src = ref sources[i];
            total += src.weight;
            var curve = src.clip.Curve(path);
            if (curve == null) continue;
            keyed = true;
            if (curve.EvaluatePosition(src.time, out var cp)) { wp += src.weight; p = wp == src.weight ? cp : Vector3.Lerp(p, cp, src.weight / wp); }
            if (curve.EvaluateRotation(src.time, out var cr)) { wr += src.weight; r = wr == src.weight ? cr : Quaternion.Slerp(r, cr, src.weight / wr); }
            if (curve.EvaluateScale(src.time, out var cs)) { ws += src.weight; s = ws == src.weight ? cs : Vector3.Lerp(s, cs, src.weight / ws); }
        }
        position = wp <= 0 ? t.LocalPosition : wp < total ? Vector3.Lerp(p, rig.RestPosition(b), 1 - wp / total) : p;
        rotation = wr <= 0 ? t.LocalRotation : wr < total ? Quaternion.Slerp(r, rig.RestRotation(b), 1 - wr / total) : r;
        scale = ws <= 0 ? t.LocalScale : ws < total ? Vector3.Lerp(s, rig.RestScale(b), 1 - ws / total) : s;
        return keyed;
    }

    bool World(PoseRig rig, Transform root, string path, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        int tb = rig.Bind(path);
        if (tb < 0) return false;
        return World(rig, root, rig.Bone(tb), out position, out rotation);
    }

    bool World(PoseRig rig, Transform root, Transform target, out Vector3 position, out Quaternion rotation)
    {
        var m = Matrix4x4.Identity;
        var t = target;
        for (; t != null; t = t.Parent)
        {
            Vector3 lp, ls; Quaternion lr;
            int b = rig.IndexOf(t);
            if (b >= 0) Local(rig, b, rig.PathOf(b), out lp, out lr, out ls);
            else { lp = t.LocalPosition; lr = t.LocalRotation; ls = t.LocalScale; }
            m *= Matrix4x4.CreateScale(ls) * Matrix4x4.CreateFromQuaternion(lr) * Matrix4x4.CreateTranslation(lp);
            if (t == root) break;
        }
        if (root.Parent != null) m *= root.Parent.LocalToWorld;
        position = m.Translation;
        Matrix4x4.Decompose(m, out _, out rotation, out _);
        return true;
    }
}
