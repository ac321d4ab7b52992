using System.Numerics;
using Spindown.Engine.Rendering;

namespace Spindown.Desktop.Render;

/// <summary>
/// The matrices the window draws the world with. They agree in x and y with the engine's own
/// <see cref="Camera.WorldToScreenPoint"/>, so an icon placed over a gem by the game lands on the drawn gem;
/// only depth differs (OpenGL keeps depth in -1..1).
/// </summary>
public static class ViewProjection
{
    /// <summary>Row-vector view matrix (v' = v * M), the engine camera's own.</summary>
    public static Matrix4x4 View(Camera camera) => camera.ViewMatrix;

    /// <summary>
    /// Row-vector OpenGL perspective matrix, with the view shifted by <paramref name="shiftPixels"/> logical
    /// pixels on screen (camera shake) without moving the camera.
    /// </summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far, Vector2 shiftPixels = default, Vector2 screenSize = default)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        var p = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1,
            M43 = 2 * far * near / (near - far),
        };
        if (shiftPixels != Vector2.Zero && screenSize.X > 0 && screenSize.Y > 0)
            p *= Matrix4x4.CreateTranslation(2 * shiftPixels.X / screenSize.X, 2 * shiftPixels.Y / screenSize.Y, 0);
        return p;
    }

    /// <summary>Where a world point lands in logical pixels (origin bottom-left), or null behind the camera.</summary>
    public static Vector2? ToScreen(Matrix4x4 viewProjection, Vector3 world, float width, float height)
    {
        var c = Vector4.Transform(new Vector4(world, 1), viewProjection);
        if (c.W <= 1e-6f) return null;
        return new Vector2((c.X / c.W * 0.5f + 0.5f) * width, (c.Y / c.W * 0.5f + 0.5f) * height);
    }

    /// <summary>Raylib takes column-vector matrices: the transpose of System.Numerics' row-vector ones.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
