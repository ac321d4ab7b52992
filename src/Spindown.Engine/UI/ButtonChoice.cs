namespace Spindown.Engine.UI;

/// <summary>The marks a button can carry in content for the keys that press it.</summary>
public enum ButtonChoice { Main, Back }
