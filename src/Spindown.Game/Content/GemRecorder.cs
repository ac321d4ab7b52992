using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Level;

namespace Spindown.Game.Content;

/// <summary>
/// Records a level's gem path offline: a dancer slides down the level's pole, spinning, while the gem path
/// recorder drops a gem at her gem spawn point at its interval, until she reaches the stop point.
/// </summary>
public static class GemRecorder
{
    public static List<Vector3> Record(ContentLibrary library, Runtime rt, int level, float speed, float delay, int character)
    {
        var catalogue = library.GetAsset<LevelScriptable>(LevelContent.CatalogueName);
        var loader = new CoinLoader { coin = library.GetTemplate(LevelContent.GemTemplate) };
        LevelPrefabScript levelData = null;
        RecordingRun run = null;
        rt.NewScene(s =>
        {
            var lv = catalogue.levelPrefabs[level].Build(s, null);
            levelData = lv.GetComponent<LevelPrefabScript>();
            run = s.CreateObject("Recording Run").AddComponent<RecordingRun>();
            run.character = catalogue.Characters[character];
            run.speed = speed;
            var rec = s.CreateObject("Gem Recorder").AddComponent<CoinSpawnExecution>();
            rec.coins = s.CreateObject("Recorded Gems");
            rec.coin = loader.coin;
            rec.coinLoader = loader;
            rec.spawnDelay = delay;
            rec.danceManager = run;
            rec.execute = true;
        });
        float stop = levelData?.RotateStopPoint ?? -50;
        for (int frame = 0; frame < 60 * 600; frame++)
        {
            rt.Frame(1 / 60f);
            if (run.Player != null && run.Player.Transform.Position.Y < stop) break;
        }
        return loader.coinPoses.Select(p => new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3))).ToList();
    }
}
