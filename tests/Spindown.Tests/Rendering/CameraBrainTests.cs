/*
 * Steps a real Runtime frame by frame to check how a camera with a CameraBrain follows whichever
 * CameraRig is active. One test runs on one scene from start to end: it follows a moving target,
 * eases over to a second rig, then jumps back to the first with a cut. Each block starts from the
 * camera pose the block before it left, so their order matters.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Xunit;

namespace Spindown.Tests.Rendering;

public class CameraBrainTests
{
    [Fact]
    public void The_camera_takes_the_live_rig_and_blends_to_a_newly_activated_one()
    {
        var rt = new Runtime(new Services());
        CameraRig run = null, shop = null;
        GameObject target = null, shopGo = null;
        rt.NewScene(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraBrain>().blendTime = 0.5f;
            target = s.CreateObject("Target");
            run = s.CreateObject("RunRig").AddComponent<CameraRig>();
            // Zero damping leaves no lag, so the camera can be compared with target position plus
            // offset exactly.
            run.follow = target.Transform; run.lookAt = target.Transform; run.offset = new Vector3(0, 2, -6); run.damping = 0;
            shopGo = s.CreateObject("ShopRig");
            shopGo.Transform.Position = new Vector3(50, 1, -5);
            shop = shopGo.AddComponent<CameraRig>();
            shopGo.SetActive(false);
        });
        for (int i = 0; i < 3; i++) rt.Frame(1 / 60f);
        var camT = rt.MainCamera.Transform;
        Assert.Equal(new Vector3(0, 2, -6), camT.Position);
        // looking at the target: it projects to the centre of the screen
        var sp = rt.MainCamera.WorldToScreenPoint(target.Transform.Position);
        // 270 and 480 are half of a 540 by 960 screen.
        Assert.Equal(270f, sp.X, 1);
        Assert.Equal(480f, sp.Y, 1);

        target.Transform.Position = new Vector3(0, -10, 0);
        rt.Frame(1 / 60f);
        // Target height -10 plus offset 2 gives -8.
        Assert.Equal(new Vector3(0, -8, -6), camT.Position);

        run.GameObject.SetActive(false);
        shopGo.SetActive(true);
        rt.Frame(1 / 60f);
        Assert.NotEqual(new Vector3(50, 1, -5), camT.Position);
        // Forty frames are about 0.67 s, longer than the 0.5 s blend.
        for (int i = 0; i < 40; i++) rt.Frame(1 / 60f);
        Assert.Equal(new Vector3(50, 1, -5), camT.Position);

        // a rig that asks to be cut to takes the camera on the frame it goes live
        run.cut = true;
        shopGo.SetActive(false);
        run.GameObject.SetActive(true);
        rt.Frame(1 / 60f);
        Assert.Equal(new Vector3(0, -8, -6), camT.Position);
    }
}
