/*
 * Forwards drawing and render-state calls to raylib and rlgl, appending a matching command to the
 * active recorder just before each library call, so the recorded order is the call order. One
 * general-purpose command struct carries the different operations, and the meaning of its fields
 * depends on Op: A is a flag in one, a segment count in another. Whatever reads the list must
 * therefore follow the same packing as the method that wrote it. Nothing is held here between
 * calls; the order callers must keep is the library's, such as Begin before End and PushMatrix
 * before PopMatrix.
 */
using System.Numerics;
using Raylib_cs;
using Op = Spindown.Desktop.Render.DrawRecorder.Op;
using Cmd = Spindown.Desktop.Render.DrawRecorder.Command;
using RColor = Raylib_cs.Color;

namespace Spindown.Desktop.Render;

/// <summary>
/// The window library's drawing calls as the renderers make them: each goes straight to the library, and to the
/// draw-list recorder too when one is active.
/// </summary>
internal static unsafe class Gfx
{
    /// <summary>
    /// Looked up afresh on every call, so recording can start or stop between two draws. When it is
    /// null, `R?.` skips the argument as well, and no command is built.
    /// </summary>
    static DrawRecorder R => DrawRecorder.Active;

    public static void Clear(RColor c) { R?.Add(new Cmd { Op = Op.Clear, C0 = c }); Raylib.ClearBackground(c); }
    /// <summary>
    /// Shapes and vertices wait in rlgl's batch and are drawn with the state in force when it goes
    /// out. Flush before changing the viewport, a matrix or the depth state, or the waiting
    /// geometry takes the new one.
    /// </summary>
    public static void Flush() { R?.Add(new Cmd { Op = Op.Flush }); Rlgl.DrawRenderBatchActive(); }
    /// <summary>
    /// The origin is the lower left corner, as in OpenGL, whereas Scissor counts y from the top.
    /// </summary>
    public static void Viewport(int x, int y, int w, int h) { R?.Add(new Cmd { Op = Op.Viewport, A = x, B = y, X = w, Y = h }); Rlgl.Viewport(x, y, w, h); }
    public static void MatrixMode(MatrixMode m) { R?.Add(new Cmd { Op = Op.MatrixMode, A = (int)m }); Rlgl.MatrixMode(m); }
    public static void PushMatrix() { R?.Add(new Cmd { Op = Op.PushMatrix }); Rlgl.PushMatrix(); }
    public static void PopMatrix() { R?.Add(new Cmd { Op = Op.PopMatrix }); Rlgl.PopMatrix(); }
    public static void LoadIdentity() { R?.Add(new Cmd { Op = Op.LoadIdentity }); Rlgl.LoadIdentity(); }
    /// <summary>
    /// Replaces the matrix at once without drawing what is waiting in the batch.
    /// </summary>
    public static void SetProjection(Matrix4x4 m) { R?.Add(new Cmd { Op = Op.SetProjection, M = m }); Rlgl.SetMatrixProjection(m); }
    public static void SetModelView(Matrix4x4 m) { R?.Add(new Cmd { Op = Op.SetModelView, M = m }); Rlgl.SetMatrixModelView(m); }
    public static void DepthTest(bool on) { R?.Add(new Cmd { Op = Op.DepthTest, A = on ? 1 : 0 }); if (on) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest(); }
    public static void DepthMask(bool on) { R?.Add(new Cmd { Op = Op.DepthMask, A = on ? 1 : 0 }); if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); }
    public static void BackfaceCulling(bool on) { R?.Add(new Cmd { Op = Op.BackfaceCulling, A = on ? 1 : 0 }); if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); }
    public static void CullFace(int face) { R?.Add(new Cmd { Op = Op.CullFace, A = face }); Rlgl.SetCullFace(face); }
    /// <summary>
    /// Unlike the depth switches, rlgl itself draws the waiting batch when the mode really changes.
    /// </summary>
    public static void Blend(BlendMode mode) { R?.Add(new Cmd { Op = Op.Blend, A = (int)mode }); Rlgl.SetBlendMode(mode); }

    /// <summary>
    /// `count` is in elements of `type`, not floats or bytes: a count of 4 with Vec4 reads 16
    /// floats from `value`, which must be that long.
    /// </summary>
    public static void Uniform(Shader shader, int loc, void* value, ShaderUniformDataType type, int count = 1)
    {
        R?.Uniform(shader, loc, value, type, count);
        if (count == 1) Raylib.SetShaderValue(shader, loc, value, type);
        else Raylib.SetShaderValueV(shader, loc, value, type, count);
    }

    public static void DrawMesh(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform)
    {
        // The first map's texture is stored by value because Material only holds a pointer to its
        // maps: a later change to Maps[0] would show through Material but not through Texture.
        // Maps is read here only while recording, and then needs at least one entry.
        R?.Add(new Cmd { Op = Op.Mesh, Mesh = mesh, Material = material, Texture = material.Maps[0].Texture, M = transform });
        Raylib.DrawMesh(mesh, material, transform);
    }

    public static void SetTexture(uint id) { R?.Add(new Cmd { Op = Op.SetTexture, A = (int)id }); Rlgl.SetTexture(id); }
    /// <summary>
    /// Call it before emitting the vertices: rlgl draws the batch first if that many more would not
    /// fit.
    /// </summary>
    public static void CheckLimit(int vertices) { R?.Add(new Cmd { Op = Op.CheckLimit, A = vertices }); Rlgl.CheckRenderBatchLimit(vertices); }
    public static void Begin(DrawMode mode) { R?.Add(new Cmd { Op = Op.Begin, A = (int)mode }); Rlgl.Begin(mode); }
    public static void End() { R?.Add(new Cmd { Op = Op.End }); Rlgl.End(); }
    public static void Color4f(float r, float g, float b, float a) { R?.Add(new Cmd { Op = Op.Color4f, X = r, Y = g, Z = b, W = a }); Rlgl.Color4f(r, g, b, a); }
    /// <summary>
    /// Kept as bytes in C0 rather than as Color4f's floats, so 128 is recorded as exactly 128.
    /// </summary>
    public static void Color4ub(byte r, byte g, byte b, byte a) { R?.Add(new Cmd { Op = Op.Color4ub, C0 = new RColor(r, g, b, a) }); Rlgl.Color4ub(r, g, b, a); }
    public static void Vertex3f(float x, float y, float z) { R?.Add(new Cmd { Op = Op.Vertex3f, X = x, Y = y, Z = z }); Rlgl.Vertex3f(x, y, z); }
    public static void Vertex2f(float x, float y) { R?.Add(new Cmd { Op = Op.Vertex2f, X = x, Y = y }); Rlgl.Vertex2f(x, y); }
    public static void Normal3f(float x, float y, float z) { R?.Add(new Cmd { Op = Op.Normal3f, X = x, Y = y, Z = z }); Rlgl.Normal3f(x, y, z); }
    public static void TexCoord2f(float u, float v) { R?.Add(new Cmd { Op = Op.TexCoord2f, X = u, Y = v }); Rlgl.TexCoord2f(u, v); }

    public static void Rect(Rectangle r, RColor c) { R?.Add(new Cmd { Op = Op.Rect, R0 = r, C0 = c }); Raylib.DrawRectangleRec(r, c); }
    public static void RectGradientV(int x, int y, int w, int h, RColor top, RColor bottom)
    {
        R?.Add(new Cmd { Op = Op.RectGradientV, R0 = new Rectangle(x, y, w, h), C0 = top, C1 = bottom });
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
    }
    public static void Rounded(Rectangle r, float roundness, int segments, RColor c)
    {
        R?.Add(new Cmd { Op = Op.Rounded, R0 = r, X = roundness, A = segments, C0 = c });
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }
    public static void RoundedLines(Rectangle r, float roundness, int segments, float thick, RColor c)
    {
        R?.Add(new Cmd { Op = Op.RoundedLines, R0 = r, X = roundness, A = segments, Y = thick, C0 = c });
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thick, c);
    }
    public static void Circle(Vector2 centre, float radius, RColor c)
    {
        R?.Add(new Cmd { Op = Op.Circle, X = centre.X, Y = centre.Y, Z = radius, C0 = c });
        Raylib.DrawCircleV(centre, radius, c);
    }
    public static void Ring(Vector2 centre, float inner, float outer, float start, float end, int segments, RColor c)
    {
        // Both angles are in degrees.
        R?.Add(new Cmd { Op = Op.Ring, X = centre.X, Y = centre.Y, Z = inner, W = outer, P = start, Q = end, A = segments, C0 = c });
        Raylib.DrawRing(centre, inner, outer, start, end, segments, c);
    }
    public static void Sector(Vector2 centre, float radius, float start, float end, int segments, RColor c)
    {
        R?.Add(new Cmd { Op = Op.Sector, X = centre.X, Y = centre.Y, Z = radius, P = start, Q = end, A = segments, C0 = c });
        Raylib.DrawCircleSector(centre, radius, start, end, segments, c);
    }
    /// <summary>
    /// Corners go counter-clockwise as seen on screen, or culling drops the triangle: (0,0),
    /// (0,10), (10,0) shows, with y running down.
    /// </summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        R?.Add(new Cmd { Op = Op.Triangle, X = a.X, Y = a.Y, Z = b.X, W = b.Y, P = c.X, Q = c.Y, C0 = col });
        Raylib.DrawTriangle(a, b, c, col);
    }
    public static void Line(Vector2 a, Vector2 b, float thick, RColor c)
    {
        R?.Add(new Cmd { Op = Op.Line, X = a.X, Y = a.Y, Z = b.X, W = b.Y, P = thick, C0 = c });
        Raylib.DrawLineEx(a, b, thick, c);
    }
    public static void TexturePro(Texture2D tex, Rectangle src, Rectangle dst, RColor c)
    {
        R?.Add(new Cmd { Op = Op.TexturePro, Texture = tex, R0 = src, R1 = dst, C0 = c });
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, c);
    }
    /// <summary>A glyph: a textured quad like any other, counted as a glyph in the recorded list.</summary>
    public static void Glyph(Texture2D tex, Rectangle src, Rectangle dst, RColor c)
    {
        // Shares TexturePro's op, so only C tells them apart; TexturePro leaves it at 0.
        R?.Add(new Cmd { Op = Op.TexturePro, Texture = tex, R0 = src, R1 = dst, C0 = c, C = 1 });
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, c);
    }
    /// <summary>
    /// Regions do not nest: EndScissor turns clipping off altogether rather than restoring an
    /// earlier region.
    /// </summary>
    public static void Scissor(int x, int y, int w, int h) { R?.Add(new Cmd { Op = Op.Scissor, A = x, B = y, X = w, Y = h }); Raylib.BeginScissorMode(x, y, w, h); }
    /// <summary>
    /// Stays in force for later shapes, so it must precede them.
    /// </summary>
    public static void ShapesTexture(Texture2D tex, Rectangle source) { R?.Add(new Cmd { Op = Op.ShapesTexture, Texture = tex, R0 = source }); Raylib.SetShapesTexture(tex, source); }
    public static void EndScissor() { R?.Add(new Cmd { Op = Op.EndScissor }); Raylib.EndScissorMode(); }
}
