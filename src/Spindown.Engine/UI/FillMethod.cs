/*
 * Directions in which a Filled Image's fillAmount reveals it; Horizontal is Image's default.
 */
using Spindown.Engine.Rendering;

namespace Spindown.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }
