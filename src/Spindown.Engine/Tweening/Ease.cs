/*
 * Names the curves Easing.Evaluate computes; OutQuad, being zero, is the default value.
 */
namespace Spindown.Engine.Tweening;

public enum Ease { OutQuad, Linear, OutBounce, InQuad, InOutQuad, OutBack, OutCubic }
