using System.Numerics;
using Raylib_cs;

namespace Spindown.Desktop.Render;

/// <summary>
/// One frame's calls to the window library as plain data, in the order the renderers made them: each mesh with
/// its program, uniform values, texture and transform, the lights, the render states, the sky, trails and sparks
/// vertex by vertex, and the interface's rectangles, shapes, textures and glyphs with their places and colours.
/// Off unless <see cref="Active"/> is set; off, each drawing call pays one test of a static field.
/// A list replays in the same window with the same raw calls (<see cref="Replay"/>), nothing of the game in between.
/// </summary>
public sealed class DrawRecorder
{
    /// <summary>The recorder the renderers write to, or null (the default): nothing is recorded.</summary>
    public static DrawRecorder Active;

    public enum Op : byte
    {
        Clear, Flush, Viewport, MatrixMode, PushMatrix, PopMatrix, LoadIdentity, SetProjection, SetModelView,
        DepthTest, DepthMask, BackfaceCulling, CullFace, Blend, Uniform, Mesh,
        SetTexture, CheckLimit, Begin, End, Color4f, Color4ub, Vertex3f, Vertex2f, Normal3f, TexCoord2f,
        Rect, RectGradientV, Rounded, RoundedLines, Circle, Ring, Sector, Triangle, Line, TexturePro,
        Scissor, EndScissor, ShapesTexture,
    }

    /// <summary>One call: which, and its arguments (the fields each kind uses are named in <see cref="Replay"/>).</summary>
    public struct Command
    {
        public Op Op;
        public int A, B, C;
        public float X, Y, Z, W, P, Q;
        public Raylib_cs.Color C0, C1;
        public Rectangle R0, R1;
        public Matrix4x4 M;
        public Raylib_cs.Mesh Mesh;
        public Raylib_cs.Material Material;
        public Shader Shader;
        public Texture2D Texture;
        /// <summary>Start of this call's values in <see cref="Data"/> (uniforms).</summary>
        public int Data;
    }

    public readonly List<Command> Commands = new(4096);
    public readonly List<float> Data = new(1024);

    public int Count => Commands.Count;
    public int Meshes { get; private set; }
    public int Glyphs { get; private set; }

    public void Clear() { Commands.Clear(); Data.Clear(); Meshes = 0; Glyphs = 0; }

    internal void Add(in Command c)
    {
        if (c.Op == Op.Mesh) Meshes++;
        else if (c.Op == Op.TexturePro && c.C == 1) Glyphs++;
        Commands.Add(c);
    }

    internal unsafe void Uniform(Shader shader, int loc, void* value, ShaderUniformDataType type, int count)
    {
        int floats = type switch
        {
            ShaderUniformDataType.Float or ShaderUniformDataType.Int => 1,
            ShaderUniformDataType.Vec2 or ShaderUniformDataType.IVec2 => 2,
            ShaderUniformDataType.Vec3 or ShaderUniformDataType.IVec3 => 3,
            _ => 4,
        } * count;
        int start = Data.Count;
        var src = (float*)value;
        for (int i = 0; i < floats; i++) Data.Add(src[i]);
        Add(new Command { Op = Op.Uniform, Shader = shader, A = loc, B = (int)type, C = count, Data = start });
    }

    /// <summary>
    /// Issues the recorded calls again with the window library alone, between the caller's BeginDrawing and
    /// EndDrawing. <paramref name="afterEach"/>, when given, runs after every call (the bench counts draws with it).
    /// </summary>
    public void Replay(Action afterEach = null) => Replay(0, Commands.Count, afterEach);

    /// <summary>
    /// The scene's part of the list: the calls before the interface's, which start after the last matrix the scene
    /// pops (-1 when the list holds no scene).
    /// </summary>
    public int InterfaceStart
    {
        get
        {
            for (int i = Commands.Count - 1; i >= 0; i--) if (Commands[i].Op == Op.PopMatrix) return i + 1;
            return -1;
        }
    }

    /// <summary>Issues the calls from <paramref name="from"/> up to <paramref name="to"/> (exclusive) as <see cref="Replay(Action)"/> does.</summary>
    public unsafe void Replay(int from, int to, Action afterEach = null)
    {
        var cmds = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Commands);
        var data = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Data);
        from = Math.Max(0, from); to = Math.Min(cmds.Length, to);
        fixed (float* values = data)
        {
            for (int i = from; i < to; i++)
            {
                ref var c = ref cmds[i];
                switch (c.Op)
                {
                    case Op.Clear: Raylib.ClearBackground(c.C0); break;
                    case Op.Flush: Rlgl.DrawRenderBatchActive(); break;
                    case Op.Viewport: Rlgl.Viewport(c.A, c.B, (int)c.X, (int)c.Y); break;
                    case Op.MatrixMode: Rlgl.MatrixMode((MatrixMode)c.A); break;
                    case Op.PushMatrix: Rlgl.PushMatrix(); break;
                    case Op.PopMatrix: Rlgl.PopMatrix(); break;
                    case Op.LoadIdentity: Rlgl.LoadIdentity(); break;
                    case Op.SetProjection: Rlgl.SetMatrixProjection(c.M); break;
                    case Op.SetModelView: Rlgl.SetMatrixModelView(c.M); break;
                    case Op.DepthTest: if (c.A != 0) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest(); break;
                    case Op.DepthMask: if (c.A != 0) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); break;
                    case Op.BackfaceCulling: if (c.A != 0) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); break;
                    case Op.CullFace: Rlgl.SetCullFace(c.A); break;
                    case Op.Blend: Rlgl.SetBlendMode((BlendMode)c.A); break;
                    case Op.Uniform: Raylib.SetShaderValueV(c.Shader, c.A, values + c.Data, (ShaderUniformDataType)c.B, c.C); break;
                    case Op.Mesh:
                        c.Material.Maps[0].Texture = c.Texture;
                        Raylib.DrawMesh(c.Mesh, c.Material, c.M);
                        break;
                    case Op.SetTexture: Rlgl.SetTexture((uint)c.A); break;
                    case Op.CheckLimit: Rlgl.CheckRenderBatchLimit(c.A); break;
                    case Op.Begin: Rlgl.Begin((DrawMode)c.A); break;
                    case Op.End: Rlgl.End(); break;
                    case Op.Color4f: Rlgl.Color4f(c.X, c.Y, c.Z, c.W); break;
                    case Op.Color4ub: Rlgl.Color4ub(c.C0.R, c.C0.G, c.C0.B, c.C0.A); break;
                    case Op.Vertex3f: Rlgl.Vertex3f(c.X, c.Y, c.Z); break;
                    case Op.Vertex2f: Rlgl.Vertex2f(c.X, c.Y); break;
                    case Op.Normal3f: Rlgl.Normal3f(c.X, c.Y, c.Z); break;
                    case Op.TexCoord2f: Rlgl.TexCoord2f(c.X, c.Y); break;
                    case Op.Rect: Raylib.DrawRectangleRec(c.R0, c.C0); break;
                    case Op.RectGradientV: Raylib.DrawRectangleGradientV((int)c.R0.X, (int)c.R0.Y, (int)c.R0.Width, (int)c.R0.Height, c.C0, c.C1); break;
                    case Op.Rounded: Raylib.DrawRectangleRounded(c.R0, c.X, c.A, c.C0); break;
                    case Op.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.R0, c.X, c.A, c.Y, c.C0); break;
                    case Op.Circle: Raylib.DrawCircleV(new Vector2(c.X, c.Y), c.Z, c.C0); break;
                    case Op.Ring: Raylib.DrawRing(new Vector2(c.X, c.Y), c.Z, c.W, c.P, c.Q, c.A, c.C0); break;
                    case Op.Sector: Raylib.DrawCircleSector(new Vector2(c.X, c.Y), c.Z, c.P, c.Q, c.A, c.C0); break;
                    case Op.Triangle: Raylib.DrawTriangle(new Vector2(c.X, c.Y), new Vector2(c.Z, c.W), new Vector2(c.P, c.Q), c.C0); break;
                    case Op.Line: Raylib.DrawLineEx(new Vector2(c.X, c.Y), new Vector2(c.Z, c.W), c.P, c.C0); break;
                    case Op.TexturePro: Raylib.DrawTexturePro(c.Texture, c.R0, c.R1, Vector2.Zero, 0, c.C0); break;
                    case Op.Scissor: Raylib.BeginScissorMode(c.A, c.B, (int)c.X, (int)c.Y); break;
                    case Op.EndScissor: Raylib.EndScissorMode(); break;
                    case Op.ShapesTexture: Raylib.SetShapesTexture(c.Texture, c.R0); break;
                }
                afterEach?.Invoke();
            }
        }
    }
}
