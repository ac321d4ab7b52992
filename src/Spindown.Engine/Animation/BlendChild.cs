/*
 * Holds one clip together with the threshold number assigned to it.
 */
namespace Spindown.Engine.Animation;

public sealed class BlendChild
{
    public float threshold;
    public AnimationClip clip;
}
