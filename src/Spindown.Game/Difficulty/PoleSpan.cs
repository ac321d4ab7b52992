namespace Spindown.Game.Difficulty;

/// <summary>What a session found of the level's pole: where the dancer starts and where the descent ends.</summary>
public readonly record struct PoleSpan(float Top, float Bottom);
