using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;

namespace Spindown.Tests.Animation;

/// <summary>A small rig (Dancer/Hips/Spine) with an animator, in a fresh runtime.</summary>
sealed class AnimRig
{
    public readonly Runtime Rt = new(new Services());
    public Animator Anim;
    public Receiver Rx;
    public Transform Hips, Spine;

    public AnimRig(AnimatorController controller)
    {
        Rt.NewScene(s =>
        {
            var root = s.CreateObject("Dancer");
            Hips = s.CreateObject("Hips", root.Transform).Transform;
            Spine = s.CreateObject("Spine", Hips).Transform;
            Anim = root.AddComponent<Animator>();
            Anim.controller = controller;
            Rx = root.AddComponent<Receiver>();
        });
    }

    public void Run(float seconds, float step = 0.05f)
    {
        int n = (int)MathF.Round(seconds / step);
        for (int i = 0; i < n; i++) Rt.Frame(step);
    }

    /// <summary>A clip moving Hips along x from <paramref name="x0"/> to <paramref name="x1"/> over its length.</summary>
    public static AnimationClip Slide(string name, float x0, float x1, float length = 1f, bool loop = false) =>
        new ClipBuilder(name, length, loop).Move("Hips", 0, new Vector3(x0, 0, 0)).Move("Hips", length, new Vector3(x1, 0, 0)).Build();

    /// <summary>A clip holding Hips at one x.</summary>
    public static AnimationClip Hold(string name, float x, float length = 1f) =>
        new ClipBuilder(name, length).Move("Hips", 0, new Vector3(x, 0, 0)).Build();
}
