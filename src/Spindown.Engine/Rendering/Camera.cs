using System.Numerics;

namespace Spindown.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z). The main camera is the one tagged
/// "MainCamera". Screen points are pixels of the logical screen with the origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;   // vertical, degrees
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.55f, 0.8f, 1f, 1f);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            // Engine space is left-handed like the content (x right, y up, z forward); mirror x for System.Numerics' right-handed look-at.
            return Matrix4x4.CreateLookAt(pos, pos + fwd, up) * Matrix4x4.CreateScale(-1, 1, 1);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClipPlane, farClipPlane);

    /// <summary>World point to screen pixels (x right, y up from the bottom left, z = distance along the view in world units).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Runtime.Screen;
        float aspect = screen.Width / (float)screen.Height;
        var view = ViewMatrix;
        var v = Vector4.Transform(new Vector4(world, 1), view);
        var clip = Vector4.Transform(v, ProjectionMatrix(aspect));
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * screen.Width, (ny * 0.5f + 0.5f) * screen.Height, -v.Z);
    }
}
