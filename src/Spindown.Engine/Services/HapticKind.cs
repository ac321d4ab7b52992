/*
 * Names the pulses IHaptics.Pulse can be asked for: three impact strengths, three outcomes.
 */
namespace Spindown.Engine;

public enum HapticKind { LightImpact, MediumImpact, HeavyImpact, Success, Warning, Failure }
