using Spindown.Engine;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Level;

/// <summary>On an audience member: its throw clip calls <see cref="ThrowMoney"/> when the hand lets go.</summary>
public sealed class MoneyThrower : Component
{
    public ParticleSystem money;

    public void ThrowMoney() => money?.Play();
}
