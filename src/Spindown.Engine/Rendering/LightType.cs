/*
 * Selects the kind of a Light, which starts as Directional, the zero value.
 */
namespace Spindown.Engine.Rendering;

public enum LightType { Directional, Point, Spot }
