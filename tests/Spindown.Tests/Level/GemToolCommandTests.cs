/*
 * Runs the coins commands through ContentTools.Run against a private copy of the content folder,
 * then judges them by the files they leave behind. Tool supplies the folder and captures the exit
 * code and both text streams, while Recorded and Placed read back the two places a gem position is
 * kept: the loader's list and the group template. The tests compare those two lists with each
 * other, or with their state before the command.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Spindown.Engine.Content;
using Spindown.Game.Content;
using Spindown.Game.Level;
using Xunit;

namespace Spindown.Tests.Level;

/// <summary>The gem tools as a command, on a throwaway copy of the game's content.</summary>
public sealed class GemToolCommandTests : IDisposable
{
    readonly string dir;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts from a fresh copy and
    /// may edit files without affecting another. The GUID keeps parallel runs apart.
    /// </summary>
    public GemToolCommandTests()
    {
        dir = Path.Combine(Path.GetTempPath(), "spindown-gems-" + Guid.NewGuid().ToString("N"));
        Copy(ContentLibrary.FindContentDirectory(), dir);
    }

    /// <summary>
    /// An IOException, such as from a file still held open, is swallowed so that clean-up cannot
    /// fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    (int code, string output, string error) Tool(params string[] args)
    {
        // The content option goes last, after the caller's arguments. In the case that ends in
        // "--delay", the next token is therefore "--content" and not a number.
        var o = new StringWriter(); var e = new StringWriter();
        int code = ContentTools.Run(args.Concat(new[] { "--content", dir }).ToArray(), o, e);
        return (code, o.ToString(), e.ToString());
    }

    string LoaderFile(int level) => Path.Combine(dir, "data", "gems", LevelContent.GemLoaderName(level) + ".json");
    string GroupFile(int level) => Path.Combine(dir, "templates", "levels", "gems", LevelContent.GemGroupName(level) + ".json");
    /// <summary>
    /// Loads a new library on each call, so the result comes from what is on disk now and not from
    /// a list cached before the command ran.
    /// </summary>
    List<Vector3> Recorded(int level) => ContentLibrary.Load(dir).GetAsset<CoinLoader>(LevelContent.GemLoaderName(level)).coinPoses;

    /// <summary>
    /// Reads the group's JSON directly instead of building the template, so the positions are those
    /// written in the file, in child order.
    /// </summary>
    List<Vector3> Placed(int level)
    {
        var group = JsonNode.Parse(File.ReadAllText(GroupFile(level)))!;
        return group["children"]!.AsArray().Select(c =>
        {
            var p = c!["position"]!.AsArray();
            return new Vector3(p[0]!.GetValue<float>(), p[1]!.GetValue<float>(), p[2]!.GetValue<float>());
        }).ToList();
    }

    /// <summary>
    /// Compares by index, so the same gems in a different order fail. The tolerance of 0.001
    /// absorbs rounding on the way through JSON.
    /// </summary>
    static void Near(IReadOnlyList<Vector3> a, IReadOnlyList<Vector3> b)
    {
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++) Assert.True(Vector3.Distance(a[i], b[i]) < 1e-3f, $"{i}: {a[i]} vs {b[i]}");
    }

    [Fact]
    public void Clear_then_record_then_spawn_puts_gems_on_the_recorded_path()
    {
        var (code, _, _) = Tool("coins", "clear", "2");
        Assert.Equal(0, code);
        Assert.Empty(Recorded(2));

        (code, var said, _) = Tool("coins", "record", "2", "--speed", "6", "--delay", "0.5");
        Assert.Equal(0, code);
        var path = Recorded(2);
        Assert.True(path.Count > 10, said);
        // Zipping the list with itself shifted by one pairs each gem with the next, so a single
        // pair that is level or rising fails.
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second.Y < p.First.Y), "the path goes down");
        // Distance from the pole is measured in X and Z only, since the path runs down Y.
        Assert.All(path, p => Assert.InRange(new Vector2(p.X, p.Z).Length(), 0.05f, 1.2f));

        (code, _, _) = Tool("coins", "spawn", "2");
        Assert.Equal(0, code);
        Near(path, Placed(2));
        // the level loads with the new gems
        var lib = ContentLibrary.Load(dir);
        Assert.DoesNotContain(lib.CheckAll(), p => p.Contains("level 2"));
    }

    [Fact]
    public void Reassign_reads_hand_moved_gems_back_in_child_order()
    {
        var before = Recorded(3);
        var group = JsonNode.Parse(File.ReadAllText(GroupFile(3)))!.AsObject();
        // Only the gem at index 1 moves. Finding it at index 1 afterwards, with its neighbours
        // unchanged, proves that child order decides list order.
        group["children"]![1]!["position"] = new JsonArray(1.5f, -20f, 0.25f);
        File.WriteAllText(GroupFile(3), group.ToJsonString());

        var (code, said, _) = Tool("coins", "reassign", "3");
        Assert.Equal(0, code);
        Assert.Contains("read", said);
        var after = Recorded(3);
        Assert.Equal(before.Count, after.Count);
        Assert.Equal(new Vector3(1.5f, -20f, 0.25f), after[1]);
        Near(before.Where((_, i) => i != 1).ToList(), after.Where((_, i) => i != 1).ToList());
    }

    [Fact]
    public void Reassign_without_a_gem_group_leaves_the_list_and_says_so()
    {
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "templates", "levels", "level 4.json")))!.AsObject();
        var children = level["children"]!.AsArray();
        // Single throws unless the level has exactly one child named CoinP, so the test cannot go
        // on without having removed the group.
        children.Remove(children.Single(c => c!["name"]?.GetValue<string>() == "CoinP"));
        File.WriteAllText(Path.Combine(dir, "templates", "levels", "level 4.json"), level.ToJsonString());
        // The raw text is kept, not the parsed list, so even a rewrite with the same gems but
        // other formatting would show up.
        var before = File.ReadAllText(LoaderFile(4));

        var (code, _, error) = Tool("coins", "reassign", "4");
        Assert.NotEqual(0, code);
        Assert.Contains("no \"CoinP\"", error);
        Assert.Contains("unchanged", error);
        Assert.Equal(before, File.ReadAllText(LoaderFile(4)));
    }

    [Theory]
    [InlineData("coins", "spawn", "99")]
    [InlineData("coins", "spawn", "-1")]
    [InlineData("coins", "spawn", "two")]
    [InlineData("coins", "polish", "1")]
    [InlineData("coins", "record", "1", "--speed", "fast")]
    [InlineData("coins", "record", "1", "--delay")]
    [InlineData("dance")]
    public void Bad_commands_get_one_clear_message_and_change_nothing(params string[] args)
    {
        // Takes the text of all files before the command, keyed by path, so that the loop at the
        // end can compare them one by one.
        var before = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);
        var (code, _, error) = Tool(args);
        Assert.NotEqual(0, code);
        Assert.StartsWith("spindown tools:", error);
        // Lines of a .NET stack trace begin with this text, so its absence shows that the user
        // gets a message and not an exception dump.
        Assert.DoesNotContain("   at ", error);
        foreach (var (f, text) in before) Assert.Equal(text, File.ReadAllText(f));
    }
}
