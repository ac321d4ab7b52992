namespace Spindown.Engine;

/// <summary>
/// Whole-number arithmetic for counters the player keeps (the gem wallet, the level number): they stay 32-bit in
/// the save, but a sum past the limit stops at the limit instead of wrapping round to a negative number.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => Clamp((long)a + b);
    public static int Multiply(int a, int b) => Clamp((long)a * b);
    public static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
}
