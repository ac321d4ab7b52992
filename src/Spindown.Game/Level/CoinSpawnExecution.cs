using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Rig;

namespace Spindown.Game.Level;

/// <summary>
/// The gem path recorder: once <see cref="execute"/> is on, it drops a gem at the dancer's gem spawn point every
/// <see cref="spawnDelay"/> seconds and records each gem's position in the loader, for as long as it lives.
/// </summary>
public sealed class CoinSpawnExecution : Component
{
    public bool execute;
    public float downSlideSpeed;
    public float spawnDelay;
    public GameObject coins;
    public Template coin;
    public CoinLoader coinLoader;
    bool firstexcute = true;
    public IRunController danceManager;

    public override void Update()
    {
        if (execute && firstexcute)
        {
            StartRoutine(Record());
            firstexcute = false;
        }
    }

    IEnumerator<float> Record()
    {
        while (true)
        {
            var spawnPoint = danceManager?.Player?.coinSpawnPos;
            if (spawnPoint != null && coin != null)
            {
                var gem = Instantiate(coin, spawnPoint.Position, Quaternion.Identity, coins?.Transform);
                coinLoader?.coinPoses.Add(gem.Transform.Position);
            }
            yield return spawnDelay;
        }
    }
}
