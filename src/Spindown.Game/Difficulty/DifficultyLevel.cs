namespace Spindown.Game.Difficulty;

/// <summary>One level the report plays: a template of the catalogue in the main scene, or the fire-pole scene.</summary>
public readonly record struct DifficultyLevel(int Template)
{
    /// <summary>The fire-pole run, which has one layout of its own.</summary>
    public static readonly DifficultyLevel FirePole = new(-1);
    public bool IsFirePole => Template < 0;
    public string Key => IsFirePole ? "fire pole" : "level " + Template;
    public string Short => IsFirePole ? "FP" : Template.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
