namespace Spindown.Engine.Animation;

/// <summary>Advances animators and clip players once per frame in game time and fires clip events.</summary>
public sealed class AnimationSystem
{
    readonly Runtime runtime;
    internal AnimationSystem(Runtime runtime) { this.runtime = runtime; }

    internal void OnComponentAdded(Component c) { }
    internal void OnComponentRemoved(Component c) { }
    internal void Register(AnimationPlayer p) { }
    internal void Play(Animator a, string state) { }
    internal string CurrentState(Animator a) => null;
    internal void Tick(float dt) { }
    internal void Clear() { }
}
