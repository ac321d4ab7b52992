namespace Spindown.Engine.Physics;

/// <summary>Components on a solid collider's object that want to hear when a touch begins.</summary>
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
