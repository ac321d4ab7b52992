/*
 * Runs shipped scenes headless with a fixed seed and a small input script, then checks controller
 * fields in the JSON dump the host writes. DumpAfter does the run and returns the dump, and
 * Components picks out the parts of one type for the tests to examine.
 */
using System.Text.Json;
using Spindown.Desktop.Host;
using Xunit;

namespace Spindown.Tests.Host;

/// <summary>The run state of the shipped scenes' controllers, as the dump shows it after a short scripted run.</summary>
public class RunStateDumpTests
{
    static JsonElement DumpAfter(string scene, int frames, string input)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("run.txt"), input);
        var host = new GameHost { Out = new StringWriter(), Error = new StringWriter() };
        int code = host.Run(new[] { "--headless", "--scene", scene, "--frames", frames.ToString(), "--seed", "1", "--input", dir.File("run.txt"),
            "--dump", dir.File("dump.json"), "--data-dir", dir.File("data") });
        Assert.True(code == 0, host.Error.ToString());
        // Clone makes the element independent of its JsonDocument, and the text is fully read
        // before the temporary directory is disposed.
        return JsonDocument.Parse(File.ReadAllText(dir.File("dump.json"))).RootElement.Clone();
    }

    /// <summary>
    /// Components are keyed by type name within each object; objects lacking the type are skipped,
    /// so the result can be empty.
    /// </summary>
    static IEnumerable<JsonElement> Components(JsonElement dump, string type) =>
        dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("components").TryGetProperty(type, out _))
            .Select(o => o.GetProperty("components").GetProperty(type));

    [Fact]
    public void The_fire_pole_controller_shows_its_run_state()
    {
        var dump = DumpAfter("1", 40, "2 down\n");
        var m = Assert.Single(Components(dump, "FireFighterManager"));
        Assert.True(m.GetProperty("spin").GetBoolean());
        Assert.False(m.GetProperty("hit").GetBoolean());
        Assert.False(m.GetProperty("endRot").GetBoolean());
        Assert.Equal(1.0, m.GetProperty("holdCoeff").GetDouble(), 3);
        foreach (var name in new[] { "currentLevel", "currentDiamond", "CollectedDiamonds", "DiamondsCollectedInLevel" })
            Assert.Equal(JsonValueKind.Number, m.GetProperty(name).ValueKind);
    }

    [Fact]
    public void Each_obstacle_trigger_shows_whether_it_has_fired()
    {
        var dump = DumpAfter("0", 100, "5 down\n");
        var played = Components(dump, "ObstacleScript").Select(o => o.GetProperty("Played").GetBoolean()).ToList();
        // Both values are required: a field stuck at true or at false would fail one of the two
        // checks.
        Assert.Contains(true, played);
        Assert.Contains(false, played);
    }
}
