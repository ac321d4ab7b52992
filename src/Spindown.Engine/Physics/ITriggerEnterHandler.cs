namespace Spindown.Engine.Physics;

/// <summary>Components on a trigger's object, or on an object touching a trigger, that want to hear when an overlap begins.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
