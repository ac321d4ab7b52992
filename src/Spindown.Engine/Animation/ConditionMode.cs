namespace Spindown.Engine.Animation;

/// <summary>If/IfNot test a bool or a trigger; Greater/Less/Equals/NotEqual compare a number with the threshold.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
