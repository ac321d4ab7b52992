/*
 * Turns the program's arguments into one settings object and holds the help text for them. Parse
 * starts from an object with its defaults and walks the list once, splitting each argument into a
 * name and an optional inline value, then a switch stores the result in the matching field. The
 * small parsers at the end check the text of a value and throw UsageException with a message fit
 * for the user. The local functions in Parse share the loop index, so reading a value also moves
 * the loop past it. Checks that involve two options wait until the loop has ended.
 */
using System.Globalization;
using Spindown.Engine;

namespace Spindown.Desktop.Host;

/// <summary>What the command line asks for. Defaults are those of a player starting the game.</summary>
public sealed class CommandLine
{
    public int Scene;
    public string DataDir;
    public int Seed;
    /// <summary>
    /// Tells an explicit --seed 0 from no seed at all, since Seed is 0 in both cases.
    /// </summary>
    public bool SeedGiven;
    public bool Headless;
    /// <summary>
    /// Null means the option was not given, which keeps it distinct from --frames 0.
    /// </summary>
    public int? Frames;
    public string InputFile;
    public AdsMode Ads = AdsMode.Watch;
    public bool Autopilot;
    /// <summary>How the autopilot plays: expert (the default), average or beginner.</summary>
    public string AutopilotProfile = "expert";
    /// <summary>
    /// The file fields stay null unless their option is given; Parse relies on that when it checks
    /// ScreenshotFile against Headless.
    /// </summary>
    public string DumpFile;
    public string ScreenshotFile;
    public string ProfileFile;
    public int Width = 540, Height = 960;
    /// <summary>--size was given: it overrides the saved window size for this run.</summary>
    public bool SizeGiven;
    public bool CheckContent;
    public bool Help;
    public bool Version;

    /// <summary>
    /// Plain text that nothing ties to the parser: a new option needs a line here, an entry in
    /// Options and a case in Parse.
    /// </summary>
    public const string Usage =
"""
Spindown: slide down the pole, hold to spin out, release to hug the pole, tap to the beat in the finale.
Hold the mouse button, Space, Enter or a gamepad's A (Cross) as the finger; Esc or Start pauses, M switches
sound, F11 full screen. On panels, in the shop and on the pause card the arrows or the d-pad and left stick move
the highlight, Enter or A presses it, Esc or B goes back. Options (on the pause card): reduce motion, colour-blind
safe, text size, music and sound volumes, relaxed speed (0.8x), vsync (on by default: frames at the
monitor's refresh), reset progress; saved in prefs.json as settings.reduceMotion, settings.colourSafe,
settings.largeText, settings.relaxed, settings.vsync (0 or 1) and settings.musicVolume, settings.soundVolume (0-100).

usage: spindown [options]

  --scene N           start in scene N (0 = main game, 1 = fire pole, 2 = review, 3 = layer demo; default 0)
  --data-dir DIR      where saves, analytics.jsonl and game.log live
                      (default: $XDG_DATA_HOME/spindown or ~/.local/share/spindown on Linux,
                      %APPDATA%\Spindown on Windows, ~/Library/Application Support/Spindown on macOS)
  --seed N            seed of the game's random numbers (default: 0 headless, the clock in the window)
  --headless          no window and no sound; frames of exactly 1/60 s as fast as possible
  --frames N          stop after N frames
  --input FILE        play a pointer script instead of real input
                      (lines "FRAME down|up|tap|move X Y|click PATH|key NAME|pad BUTTON [down|up]",
                      # comments; keys: escape enter space m f11 up down left right;
                      pad buttons: a b start up down left right)
  --ads MODE          adverts, MODE is watch, skip or none: watch (default) shows them and earns the
                      reward, skip shows them without the reward, none shows nothing
  --autopilot [P]     the game plays itself; P is how well: expert (default), average or beginner
  --dump FILE         at exit, write the scene as JSON to FILE
  --screenshot FILE   at exit, save the last frame as PNG (needs the window)
  --profile FILE      at exit, write the run's own figures as JSON to FILE (frame logic, allocation,
                      reloads, collections, start-up; the autopilot's own cost left out)
  --size WxH          window size in pixels for this run (default: the size saved last time, first 540x960)
  --check-content     check every content file, print each mistake, and exit
  --version           print the version and exit
  --help              print this help and exit
""";

    /// <summary>Every option, as the help lists them (the README lists the same).</summary>
    public static readonly string[] Options =
    {
        "--scene", "--data-dir", "--seed", "--headless", "--frames", "--input", "--ads", "--autopilot",
        "--dump", "--screenshot", "--profile", "--size", "--check-content", "--version", "--help",
    };

    /// <summary>Reads the arguments; a wrong one throws <see cref="UsageException"/> naming the option and what it takes.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg, inline = null;
            int eq = arg.IndexOf('=');
            // Only the first = splits, so a value may itself contain one: --input=a=b gives the
            // name --input and the value a=b. With eq > 2 at least one character must follow the
            // dashes, so --=x stays whole and ends up as an unknown option.
            if (arg.StartsWith("--") && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            string Value(string what)
            {
                if (inline != null) return inline;
                // A following argument that looks like a long option counts as a missing value, so
                // --dump --headless fails instead of writing to a file of that name. A single dash
                // passes, which lets --seed -5 work. A value that does begin with two dashes can
                // be given inline, as --dump=--name.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--") && args[i + 1].Length > 2))
                    throw new UsageException($"{name} needs a value: {what}");
                // Steps the loop's own index, so the value is not read again as an argument.
                return args[++i];
            }
            void NoValue()
            {
                // An empty inline value is not null, so --headless= is refused as well.
                if (inline != null) throw new UsageException($"{name} takes no value");
            }

            switch (name)
            {
                case "--scene": c.Scene = Int(name, Value("a scene number, 0 or more"), 0, 1000, "a scene number, 0 or more"); break;
                case "--data-dir": c.DataDir = Path(name, Value("a directory")); break;
                case "--seed": c.Seed = Int(name, Value("a whole number"), int.MinValue, int.MaxValue, "a whole number"); c.SeedGiven = true; break;
                case "--headless": NoValue(); c.Headless = true; break;
                case "--frames": c.Frames = Int(name, Value("a number of frames, 0 or more"), 0, int.MaxValue, "a number of frames, 0 or more"); break;
                case "--input": c.InputFile = Path(name, Value("a script file")); break;
                case "--ads": c.Ads = ParseAds(Value("watch, skip or none")); break;
                case "--autopilot":
                    // The next argument is taken only when it has no leading dash: --autopilot
                    // beginner consumes it, --autopilot --seed 3 leaves the profile alone. Any
                    // other word there must be a profile name, or Profile throws.
                    c.Autopilot = true;
                    // the profile is optional: a bare --autopilot plays as the expert
                    if (inline != null || (i + 1 < args.Count && !args[i + 1].StartsWith("-")))
                        c.AutopilotProfile = Profile(inline ?? args[++i]);
                    break;
                case "--dump": c.DumpFile = Path(name, Value("a file to write")); break;
                case "--screenshot": c.ScreenshotFile = Path(name, Value("a PNG file to write")); break;
                case "--profile": c.ProfileFile = Path(name, Value("a file to write")); break;
                case "--size": (c.Width, c.Height) = Size(Value("WIDTHxHEIGHT, for example 540x960")); c.SizeGiven = true; break;
                case "--check-content": NoValue(); c.CheckContent = true; break;
                // Parsing goes on after this, so a wrong argument later in the list still throws
                // even when help was asked for.
                case "--help" or "-h": NoValue(); c.Help = true; break;
                case "--version": NoValue(); c.Version = true; break;
                default:
                    throw new UsageException(arg.StartsWith('-')
                        ? $"unknown option {name} (spindown --help lists the options)"
                        : $"unexpected argument \"{arg}\" (spindown --help lists the options)");
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (c.Headless && c.ScreenshotFile != null)
            throw new UsageException("--screenshot needs the window; leave out --headless");
        return c;
    }

    static int Int(string option, string text, int min, int max, string what)
    {
        // Digits with an optional leading sign are accepted, without spaces or separators,
        // whatever the system's language. A number too large for an int makes TryParse fail, so it
        // gets the same message as a word would.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new UsageException($"{option} takes {what}, not \"{text}\"");
        return v;
    }

    /// <summary>
    /// Checks only that the text could be a path; whether it exists is not looked at here.
    /// </summary>
    static string Path(string option, string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.IndexOf('\0') >= 0)
            throw new UsageException($"{option} takes a path, not \"{text}\"");
        return text;
    }

    /// <summary>
    /// The lookup serves only as a check: the name itself is returned and stored, not the profile
    /// found.
    /// </summary>
    static string Profile(string text) => Spindown.Game.Autopilot.PlayerProfile.Named(text) != null
        ? text
        : throw new UsageException($"--autopilot takes {Spindown.Game.Autopilot.PlayerProfile.Names}, not \"{text}\"");

    /// <summary>
    /// The match is case-sensitive, so Watch is refused.
    /// </summary>
    static AdsMode ParseAds(string text) => text switch
    {
        "watch" => AdsMode.Watch,
        "skip" => AdsMode.Skip,
        "none" => AdsMode.None,
        _ => throw new UsageException($"--ads takes watch, skip or none, not \"{text}\""),
    };

    static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        // NumberStyles.None allows digits only, so -540x960 and "540 x 960" fail, and 540x960x2
        // fails for having three parts. Both limits are inclusive and differ per side: 90x160
        // passes, while 540x100 is refused for its height.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 90 and <= 8192 && h is >= 160 and <= 8192)
            return (w, h);
        throw new UsageException($"--size takes WIDTHxHEIGHT in pixels (90x160 to 8192x8192), for example 540x960, not \"{text}\"");
    }
}
