using Spindown.Engine;

namespace Spindown.Game.FirePole.Content;

/// <summary>
/// The "hold to spread" prompt of the fire-pole scene: shows its children while the firefighter waits for the
/// first touch and hides them for good once the slide starts, she is thrown off or she reaches the bottom.
/// It sits on an object that stays active, so it keeps watching while the prompt is hidden.
/// </summary>
public sealed class FirePolePrompt : Component
{
    public FireFighterManager manager;

    bool gone;

    public override void Update()
    {
        if (gone || manager == null) return;
        if (manager.spin || manager.hit || manager.endRot)
        {
            gone = true;
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
        }
    }
}
