using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;

namespace Spindown.Game.Level;

/// <summary>
/// Recorded gem positions and the three authoring actions on them: place gems at the positions, empty the list,
/// and read the positions back from placed gems after they were moved by hand. A data asset.
/// </summary>
public sealed class CoinLoader
{
    /// <summary>Name of the group object that placing makes and reading back looks for.</summary>
    public const string GroupName = "CoinP";

    /// <summary>Gem positions in world space, in recording order.</summary>
    public List<Vector3> coinPoses = new();
    public Template coin;
    public bool spawn;
    public bool clear;
    public bool reassign;

    /// <summary>
    /// Runs on every edit of the asset: exactly one action, the first whose switch is on (place, then empty,
    /// then read back), which turns its own switch off again.
    /// </summary>
    public CoinLoaderOutcome OnValidate(Scene scene)
    {
        if (spawn)
        {
            spawn = false;
            if (coin == null) return CoinLoaderOutcome.NoGemTemplate;
            var group = scene.CreateObject(GroupName);
            group.Transform.Position = Vector3.Zero;
            var runtime = scene.Runtime;
            foreach (var p in coinPoses)
            {
                if (runtime != null && runtime.Scene == scene) runtime.Instantiate(coin, p, Quaternion.Identity, group.Transform);
                else
                {
                    var gem = coin.Build(scene, group.Transform);
                    gem.Transform.Position = p;
                    gem.Transform.Rotation = Quaternion.Identity;
                }
            }
            return CoinLoaderOutcome.Spawned;
        }
        if (clear)
        {
            coinPoses = new List<Vector3>();
            clear = false;
            return CoinLoaderOutcome.Cleared;
        }
        if (reassign)
        {
            reassign = false;
            var group = scene.Find(GroupName);
            if (group == null) return CoinLoaderOutcome.NoGroupFound;
            var poses = new List<Vector3>(group.Transform.ChildCount);
            for (int i = 0; i < group.Transform.ChildCount; i++) poses.Add(group.Transform.GetChild(i).Position);
            coinPoses = poses;
            return CoinLoaderOutcome.Reassigned;
        }
        return CoinLoaderOutcome.Nothing;
    }
}
