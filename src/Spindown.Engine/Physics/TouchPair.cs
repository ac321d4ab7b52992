namespace Spindown.Engine.Physics;

/// <summary>
/// Two colliders in touch; a pair begins once and stays until they part. Each collider chains its own touches
/// (a collider is in few at a time), so finding a pair walks a short chain instead of hashing.
/// </summary>
internal sealed class TouchPair
{
    public ColliderRec A, B; // A has the lower serial
    public long Key;
    public int EpochA, EpochB;
    /// <summary>The next touch in A's chain and in B's.</summary>
    public TouchPair NextOfA, NextOfB;

    public TouchPair Next(ColliderRec side) => side == A ? NextOfA : NextOfB;
}
