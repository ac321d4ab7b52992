/*
 * Selects which colour fields MinMaxGradient.Evaluate reads; Color is the default value.
 */
namespace Spindown.Engine.Rendering;

public enum MinMaxGradientMode { Color, TwoColors, Gradient, TwoGradients }
