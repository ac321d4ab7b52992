/*
 * Turns the arguments of the tools command line into generated content or an edit of one level's
 * gem path, and reports the result as an exit code. Run picks the verb, lets CheckOptions vet what
 * follows it, and passes that on to Generate or Coins, which read their values through Option and
 * Number. Coins loads the content library and the level's CoinLoader, then either records new
 * positions or builds the level and lets OnValidate act on one flag. The loader changes in memory
 * first; SaveLoader then writes it to its file. Bad arguments travel as ToolError and end as exit
 * code 2, content and file errors as 1.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Level;

namespace Spindown.Game.Content;

/// <summary>
/// The authoring verbs behind <c>spindown tools ...</c>:
/// <c>content generate</c> writes every generated content file (characters, obstacles, levels and catalogue, the
/// review scene, the meta screens and their shop tiles, the demo scene);
/// <c>coins spawn|clear|reassign|record LEVEL</c> are the gem tools on a level's gem path.
/// Every verb answers <c>--help</c> (and a wrong argument) with its usage and writes nothing then.
/// Returns the process exit code; messages go to the writers given (standard output and error by default).
/// </summary>
public static class ContentTools
{
    /// <summary>
    /// Run prints this text for help, for an unknown command and after each ToolError. It is
    /// written by hand, so a verb or option changed in the code below needs its line changed here
    /// too.
    /// </summary>
    public const string Usage =
        "usage: spindown tools content generate [--content DIR] [--reset-gems]\n" +
        "       spindown tools coins spawn|clear|reassign LEVEL [--content DIR]\n" +
        "       spindown tools coins record LEVEL [--content DIR] [--speed UNITS] [--delay SECONDS] [--character N]\n" +
        "       spindown tools difficulty [--levels A-B] [--profiles LIST] [--seeds N] [--out DIR] (--help for more)\n" +
        "       spindown tools icon --out DIR [--size N]\n" +
        "  LEVEL is a level number (0 is the tutorial) of the catalogue.\n" +
        "  spawn    puts a gem at every recorded position of the level's gem path (its \"CoinP\" group)\n" +
        "  clear    empties the recorded positions\n" +
        "  reassign reads the positions back from the level's \"CoinP\" group after hand edits\n" +
        "  record   slides a dancer down the level and records where her gem spawn point passes\n" +
        "  icon     draws the game's icon for the release packages (PNG and the macOS icon set)";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // A ToolError means the command was typed wrongly, so the usage follows the message; the
        // other caught errors print the message alone. Exception types not listed below pass
        // through to the caller.
        try
        {
            // the difficulty report answers --help with its own, longer usage
            if (args.Length >= 1 && args[0] == "difficulty") return Difficulty.DifficultyTool.Run(args.Skip(1).ToArray(), output, error);
            // asked for help anywhere, a verb only says how it is used
            if (args.Length == 0 || args[0] == "help" || args.Any(a => a is "--help" or "-h")) { output.WriteLine(Usage); return 0; }
            if (args.Length >= 2 && args[0] == "content" && args[1] == "generate")
            {
                var rest = args.Skip(2).ToArray();
                // The two lists differ in shape: an option in the first takes the next argument as
                // its value, one in the second stands alone.
                CheckOptions(rest, 0, new[] { "--content" }, new[] { "--reset-gems" });
                return Generate(rest, output);
            }
            // Needs the action and the level as well as the verb. "coins spawn" alone has two
            // arguments, misses this branch and is answered as an unknown command with exit code
            // 2.
            if (args.Length >= 3 && args[0] == "coins")
            {
                var rest = args.Skip(3).ToArray();
                // The level is already cut off, so checking starts at 0. The speed, delay and
                // character options are accepted for record alone; "--speed" after spawn is an
                // unknown argument.
                CheckOptions(rest, 0, args[1] == "record" ? new[] { "--content", "--speed", "--delay", "--character" } : new[] { "--content" }, Array.Empty<string>());
                return Coins(args[1], args[2], rest, output, error);
            }
            error.WriteLine("spindown tools: unknown command \"" + string.Join(' ', args) + "\"");
            error.WriteLine(Usage);
            return 2;
        }
        catch (ToolError e) { error.WriteLine("spindown tools: " + e.Message); error.WriteLine(Usage); return 2; }
        catch (ContentException e) { error.WriteLine("spindown tools: " + e.Message); return 1; }
        catch (IOException e) { error.WriteLine("spindown tools: " + e.Message); return 1; }
        catch (UnauthorizedAccessException e) { error.WriteLine("spindown tools: " + e.Message); return 1; }
    }

    sealed class ToolError : Exception { public ToolError(string m) : base(m) { } }

    /// <summary>A wrong argument stops the verb before it reads or writes anything.</summary>
    static void CheckOptions(string[] args, int positional, string[] valued, string[] flags)
    {
        for (int i = positional; i < args.Length; i++)
        {
            if (valued.Contains(args[i]))
            {
                // Steps over the value so that it is not itself checked as an option. For
                // "--content x --reset-gems", i goes from 0 to 1 here and the loop resumes at 2;
                // for "--content" alone, i becomes 1, the length is 1, and the error names
                // args[0].
                if (++i >= args.Length) throw new ToolError(args[i - 1] + " needs a value");
                continue;
            }
            if (!flags.Contains(args[i])) throw new ToolError("unknown argument \"" + args[i] + "\"");
        }
    }

    /// <summary>
    /// Scans from the left and returns what follows the first match, so the first of two equal
    /// options wins. Callers pass null as the fallback when they must tell "not given" from a
    /// value.
    /// </summary>
    static string Option(string[] args, string name, string fallback)
    {
        for (int i = 0; i < args.Length; i++)
            if (args[i] == name)
            {
                if (i + 1 >= args.Length) throw new ToolError(name + " needs a value");
                return args[i + 1];
            }
        return fallback;
    }

    static float Number(string[] args, string name, float fallback, float min, float max)
    {
        var s = Option(args, name, null);
        if (s == null) return fallback;
        // Both bounds are inclusive. The invariant culture makes "0.5" read alike on every
        // machine, and "0,5" is refused. The fallback is returned above without a range check, so
        // callers must choose a valid one.
        if (!float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new ToolError($"{name} must be a number from {min} to {max}, got \"{s}\"");
        return v;
    }

    /// <summary>
    /// For verbs that edit existing content: the folder must already exist, whether it was named
    /// with --content or found by the library. Generate has its own, looser lookup.
    /// </summary>
    static string ContentDir(string[] args)
    {
        var dir = Option(args, "--content", null) ?? ContentLibrary.FindContentDirectory();
        if (dir == null || !Directory.Exists(dir)) throw new ToolError("no content folder found" + (dir != null ? " at " + dir : "") + " (give --content DIR)");
        return dir;
    }

    public static int Generate(string[] args, TextWriter output)
    {
        // Unlike ContentDir this does not ask for an existing folder; with no option and nothing
        // found it settles on "content" relative to the working directory.
        var dir = Option(args, "--content", null) ?? ContentLibrary.FindContentDirectory() ?? "content";
        bool reset = args.Contains("--reset-gems");
        // One list of obstacle kinds is handed to the obstacle, level and review writers, so all
        // three work from the same set.
        var kinds = ObstacleContent.All();
        CharacterContent.Write(dir);
        ObstacleContent.Write(dir, kinds);
        // Gem paths are kept unless --reset-gems is given, so that plain regeneration does not
        // discard recorded or hand-edited positions.
        LevelContent.Write(dir, kinds, keepGemPaths: !reset);
        ReviewContent.Write(dir, kinds);
        MetaScreensContent.Write(dir);
        DemoContent.Write(dir);
        output.WriteLine($"wrote {CharacterContent.Dancers.Length} characters, {kinds.Count} obstacle kinds, {LevelContent.LevelCount} levels, the review and demo scenes and the meta screens under {dir}");
        return 0;
    }

    static int LevelIndex(string s)
    {
        // NumberStyles.None admits digits only, so "+1", "-1" and " 1" fail to parse. Valid
        // indexes run from 0 to LevelCount - 1.
        if (!int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) || i < 0 || i >= LevelContent.LevelCount)
            throw new ToolError($"LEVEL must be a level number from 0 to {LevelContent.LevelCount - 1}, got \"{s}\"");
        return i;
    }

    static int Coins(string action, string level, string[] rest, TextWriter output, TextWriter error)
    {
        // Action, level, folder and gem path file are checked in that order before the library is
        // loaded, so a typing mistake fails early.
        if (action is not ("spawn" or "clear" or "reassign" or "record"))
            throw new ToolError($"unknown gem action \"{action}\" (spawn, clear, reassign or record)");
        int index = LevelIndex(level);
        var dir = ContentDir(rest);
        string loaderFile = Path.Combine(dir, "data", "gems", LevelContent.GemLoaderName(index) + ".json");
        string groupFile = Path.Combine(dir, "templates", "levels", "gems", LevelContent.GemGroupName(index) + ".json");
        if (!File.Exists(loaderFile)) throw new ToolError("level " + index + " has no gem path file " + loaderFile);

        var library = ContentLibrary.Load(dir);
        var loader = library.GetAsset<CoinLoader>(LevelContent.GemLoaderName(index));
        var rt = new Runtime(new Services());
        rt.SceneSource = library;

        if (action == "record")
        {
            // The three numbers are parsed while the call's arguments are evaluated, so a bad one
            // throws before Record starts. The cast drops any fraction: "--character 1.7" selects
            // dancer 1.
            var poses = GemRecorder.Record(library, rt, index,
                Number(rest, "--speed", 5f, 0.5f, 50f), Number(rest, "--delay", 0.35f, 0.05f, 10f), (int)Number(rest, "--character", 0, 0, CharacterContent.Dancers.Length - 1));
            loader.coinPoses = poses;
            SaveLoader(loaderFile, loader);
            output.WriteLine($"recorded {poses.Count} gem positions for level {index} (place them with: spindown tools coins spawn {index})");
            return 0;
        }

        Scene scene = null;
        // The callback hands the new scene out through the captured variable. OnValidate below
        // needs it filled with the built level, because reassign reads the positions from the
        // level's group.
        rt.NewScene(s =>
        {
            scene = s;
            library.GetTemplate(LevelContent.LevelName(index)).Build(s, null);
        });
        switch (action)
        {
            case "spawn": loader.spawn = true; break;
            case "clear": loader.clear = true; break;
            default: loader.reassign = true; break;
        }
        // Taken before OnValidate, which can change the list; the messages for clear and for a
        // missing group report this earlier count.
        int before = loader.coinPoses.Count;
        var outcome = loader.OnValidate(scene);
        switch (outcome)
        {
            case CoinLoaderOutcome.Spawned:
            {
                // If several roots carry the group name, the last one is read. Spawn writes the
                // gems into the group template file and leaves the loader's own file alone.
                var group = scene.Roots.Last(r => r.Name == CoinLoader.GroupName);
                var gems = group.Transform.Children.Select(c => c.Position).ToList();
                J.Write(groupFile, LevelContent.GemGroup(gems));
                output.WriteLine($"placed {gems.Count} gems on level {index} ({groupFile})");
                return 0;
            }
            case CoinLoaderOutcome.Cleared:
                SaveLoader(loaderFile, loader);
                output.WriteLine($"cleared the {before} recorded gem positions of level {index}");
                return 0;
            case CoinLoaderOutcome.Reassigned:
                SaveLoader(loaderFile, loader);
                output.WriteLine($"read {loader.coinPoses.Count} gem positions back from level {index}'s \"{CoinLoader.GroupName}\" group");
                return 0;
            case CoinLoaderOutcome.NoGroupFound:
                error.WriteLine($"spindown tools: level {index} has no \"{CoinLoader.GroupName}\" object; the {before} recorded positions are unchanged");
                return 1;
            case CoinLoaderOutcome.NoGemTemplate:
                error.WriteLine($"spindown tools: the gem path of level {index} names no gem template; nothing was placed");
                return 1;
            default:
                return 0;
        }
    }

    /// <summary>Writes the loader's positions back into its file, keeping whatever else the file says.</summary>
    static void SaveLoader(string file, CoinLoader loader)
    {
        // The file is read again and only four keys are replaced, so its other keys survive.
        // Comments are skipped while parsing and are therefore gone after saving. A file holding
        // an array or null gives a ToolError.
        var node = JsonNode.Parse(File.ReadAllText(file), documentOptions: new System.Text.Json.JsonDocumentOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
        }) as JsonObject ?? throw new ToolError(file + " is not a JSON object");
        node["coinPoses"] = J.Arr(loader.coinPoses.Select(p => (JsonNode)J.V(p)));
        // The flags are stored as they stand after OnValidate, not as Coins set them.
        node["spawn"] = loader.spawn; node["clear"] = loader.clear; node["reassign"] = loader.reassign;
        J.Write(file, node);
    }
}
