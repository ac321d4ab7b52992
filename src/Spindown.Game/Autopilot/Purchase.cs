namespace Spindown.Game.Autopilot;

/// <summary>A shop purchase the autopilot confirmed: category (0 characters, 1 outfits, 2 boots), item and price.</summary>
public readonly record struct Purchase(int Category, int Index, int Price);
