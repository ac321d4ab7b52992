namespace Spindown.Game.Content;

/// <summary>
/// The names of the animator parameters that the game's code sets, one set per controller, as the controllers
/// declare them (letter for letter: "in air" and "In air" are two parameters). The content tools write the
/// generated controllers with these same names.
/// </summary>
public static class AnimatorParameters
{
    /// <summary>The dancer's controller, and the firefighter's, which has the descent's part of it.</summary>
    public static class Dancer
    {
        public const string Spin = "Spin";
        public const string HoldCoeff = "hold coeff";
        public const string AnimationNo = "animation no";
        public const string End = "end";
        public const string EndDanceType = "End Dance Type";
        public const string InAir = "in air";
        /// <summary>The blend into the air pose while she is off the pole.</summary>
        public const string InAirBlend = "In air";
        public const string Immune = "immune";
    }

    /// <summary>The shop's and the unlock panel's turntable.</summary>
    public static class Showcase
    {
        public const string Character = "character";
        public const string Outfit = "outfit";
        public const string Boot = "boot";
        public const string Random = "random";
    }

    /// <summary>An audience member.</summary>
    public static class Audience
    {
        public const string Variation = "audience variation";
        public const string Play = "play";
        public const string ThrowMoney = "Throw Money";
    }

    /// <summary>The fire truck.</summary>
    public static class Truck
    {
        public const string End = "end";
    }
}
