/*
 * Checks the window's camera matrices and its letterbox against the engine's logical screen of 540
 * by 960, with y up from the bottom. The projection tests send points through ViewProjection and
 * compare the result with the engine's camera or with an unshifted projection. The letterbox test
 * fits that screen into several window sizes and maps points both ways.
 */
using System.Numerics;
using Spindown.Desktop.Render;
using Spindown.Desktop.Window;
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Xunit;

namespace Spindown.Tests.Window;

public class ProjectionTests
{
    public static TheoryData<Vector3, Vector3, float> Poses => new()
    {
        { new Vector3(0, 3, -7), new Vector3(10, 0, 0), 60f },
        { new Vector3(2, -4, 5), new Vector3(-20, 135, 0), 45f },
        { new Vector3(-1, 8, -3), new Vector3(35, -30, 10), 70f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Drawing_matrices_put_points_where_the_engine_projects_them(Vector3 camPos, Vector3 camEuler, float fov)
    {
        Camera cam = null;
        var rt = new Runtime(new Services());
        rt.NewScene(s =>
        {
            var go = s.CreateObject("Cam");
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = fov;
            go.Transform.Position = camPos;
            go.Transform.Rotation = MathX.Euler(camEuler);
        });
        // View comes first because System.Numerics treats vectors as rows: Vector4.Transform below
        // applies the left matrix first.
        var vp = ViewProjection.View(cam) * ViewProjection.Projection(fov, 540f / 960f, cam.nearClipPlane, cam.farClipPlane);
        var fwd = cam.Transform.Forward; var right = cam.Transform.Right; var up = cam.Transform.Up;
        // Each triple is an offset right, up and forward in the camera's own axes, so the expected
        // side of the screen is known whatever the pose.
        foreach (var (r, u, d) in new[] { (0f, 0f, 5f), (1f, 0.5f, 4f), (-2f, -1f, 9f), (0.3f, 2f, 12f) })
        {
            var world = camPos + fwd * d + right * r + up * u;
            var expected = cam.WorldToScreenPoint(world);
            var got = ViewProjection.ToScreen(vp, world, 540, 960);
            Assert.NotNull(got);
            Assert.Equal(expected.X, got.Value.X, 0.05f);
            Assert.Equal(expected.Y, got.Value.Y, 0.05f);
            // right of the camera is right on screen, above is up: the picture is not mirrored
            if (r != 0) Assert.Equal(MathF.Sign(r), MathF.Sign(got.Value.X - 270));
            // The centre of the screen is (270, 480); an offset of zero lies on it and has no side
            // to check.
            if (u != 0) Assert.Equal(MathF.Sign(u), MathF.Sign(got.Value.Y - 480));
            var clip = Vector4.Transform(new Vector4(world, 1), vp);
            // Depth after the divide has to stay within -1 to 1, the range OpenGL clips to by
            // default.
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
        // A point 3 units behind the camera has no place on screen and must give null, not a
        // mirrored position.
        Assert.Null(ViewProjection.ToScreen(vp, camPos - fwd * 3, 540, 960));
    }

    [Fact]
    public void Camera_shake_moves_the_picture_by_whole_logical_pixels()
    {
        var p0 = ViewProjection.Projection(60, 0.5625f, 0.1f, 500);
        var p1 = ViewProjection.Projection(60, 0.5625f, 0.1f, 500, new Vector2(6, -4), new Vector2(540, 960));
        // No view matrix is used here, so the point is already in camera space, where negative z
        // lies ahead.
        var pt = new Vector3(0.4f, -0.3f, -5f);
        var a = ViewProjection.ToScreen(p0, pt, 540, 960)!.Value;
        var b = ViewProjection.ToScreen(p1, pt, 540, 960)!.Value;
        Assert.Equal(6f, b.X - a.X, 0.01f);
        Assert.Equal(-4f, b.Y - a.Y, 0.01f);
    }

    /// <summary>
    /// The narrower fit decides the size: 1920 by 1080 is limited by height, 1080 * 9 / 16 = 607.5
    /// becomes 608, and the bars are (1920 - 608) / 2 = 656 wide. 540 by 2000 is limited by width,
    /// leaving (2000 - 960) / 2 = 520 above and below.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Windows => new()
    {
        // window w, h → view x, y, w, h
        { 540, 960, 0, 0, 540, 960 },
        { 1920, 1080, 656, 0, 608, 1080 },
        { 720, 1280, 0, 0, 720, 1280 },
        { 800, 800, 175, 0, 450, 800 },
        { 540, 2000, 0, 520, 540, 960 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Letterbox_keeps_nine_by_sixteen_centred(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh, 540, 960);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        // the window's corners of the view are the logical corners, y up from the bottom
        Assert.Equal(new Vector2(0, 960), box.ToLogical(new Vector2(x, y)));
        var br = box.ToLogical(new Vector2(x + w, y + h));
        Assert.Equal(540, br.X, 0.01f); Assert.Equal(0, br.Y, 0.01f);
        // An off-centre point, 0.3 across and 0.7 down, would expose a swapped or flipped axis in
        // the round trip.
        var mid = box.ToWindow(box.ToLogical(new Vector2(x + w * 0.3f, y + h * 0.7f)));
        Assert.Equal(x + w * 0.3f, mid.X, 0.01f); Assert.Equal(y + h * 0.7f, mid.Y, 0.01f);
        // a pointer on a bar is held to the edge of the view
        Assert.Equal(0, box.ToLogical(new Vector2(-50, y + h / 2)).X);
    }
}
