namespace Spindown.Engine.Physics;

/// <summary>What a shape is, in the frame of its body, when it is one of the simple solids the quick tests know.</summary>
internal enum FormKind : byte { Other, Round, Box, Cylinder }
