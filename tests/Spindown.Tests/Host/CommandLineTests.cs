/*
 * Feeds command lines to the game host and checks the exit code, the text printed and the files
 * left behind. Most tests go through HostRun.Start, which runs GameHost in this process and keeps
 * both output streams as strings, while a few call CommandLine.Parse alone to look at the parsed
 * values. Exit code 2 stands for refused arguments, 1 for a failure found later and 0 for success.
 * The content check builds GameHost itself, because it reads scene files from a folder instead of
 * scenes made in code.
 */
using System.Text.RegularExpressions;
using Spindown.Desktop.Host;
using Xunit;

namespace Spindown.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// Each message is only the start of the expected line, which is why the later --size rows can
    /// stop at WIDTHxHEIGHT. The arguments are split at single spaces, so no value here can contain
    /// one. A value may begin with one dash (-1 is read and then refused), but a following option
    /// is not taken as a value: "--frames --headless" reports a missing one.
    /// </summary>
    [Theory]
    [InlineData("--headless --ads maybe", "--ads takes watch, skip or none, not \"maybe\"")]
    [InlineData("--headless --ads", "--ads needs a value: watch, skip or none")]
    [InlineData("--headless --scene -1", "--scene takes a scene number, 0 or more, not \"-1\"")]
    [InlineData("--headless --scene two", "--scene takes a scene number, 0 or more, not \"two\"")]
    [InlineData("--headless --frames 1 --scene 7", "--scene takes a scene number from 0 to 1, not 7")]
    [InlineData("--headless --frames 1.5", "--frames takes a number of frames, 0 or more, not \"1.5\"")]
    [InlineData("--frames --headless", "--frames needs a value: a number of frames, 0 or more")]
    [InlineData("--headless --seed 99999999999", "--seed takes a whole number, not \"99999999999\"")]
    [InlineData("--size 540", "--size takes WIDTHxHEIGHT in pixels (90x160 to 8192x8192), for example 540x960, not \"540\"")]
    [InlineData("--size 0x0", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size -5x960", "--size takes WIDTHxHEIGHT")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --autopilot pro", "--autopilot takes expert, average or beginner, not \"pro\"")]
    [InlineData("--headless --autopilot=", "--autopilot takes expert, average or beginner, not \"\"")]
    [InlineData("--headless --fly", "unknown option --fly (spindown --help lists the options)")]
    [InlineData("--headless level3", "unexpected argument \"level3\"")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window; leave out --headless")]
    [InlineData("--headless --input /nonexistent/script.txt", "--input: cannot read /nonexistent/script.txt")]
    [InlineData("--headless --input /", "--input: cannot read /: it is a folder")]
    public void A_wrong_value_gets_one_line_naming_the_option_and_exit_code_2_and_touches_no_data_directory(string args, string message)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // The data directory comes first, so the parser has already met it when it reaches the
        // mistake. Its absence afterwards shows that nothing is created until the whole line is
        // accepted.
        var argv = new[] { "--data-dir", data }.Concat(args.Split(' ')).ToArray();
        // Two empty scenes make 0 and 1 the valid indexes, which is where "from 0 to 1, not 7"
        // gets its range.
        var run = HostRun.Start(new CodeScenes(_ => { }, _ => { }), argv);
        Assert.Equal(2, run.Code);
        var lines = run.ErrorText.Split('\n');
        // ErrorText is trimmed, so the newline that ends the message does not count as a second
        // line.
        Assert.Single(lines);
        Assert.StartsWith("spindown: " + message, lines[0]);
        Assert.False(Directory.Exists(data), "the refused run made the data directory");
    }

    [Fact]
    public void Values_are_read_in_both_spellings_and_the_last_one_given_wins()
    {
        // The ads mode is given as skip and then as none, so None must win. The -4 after --seed is
        // a value despite its dash, --frames 0 must be kept as a real limit of zero, and
        // --autopilot at the very end has nothing after it to read as a profile.
        var c = CommandLine.Parse(new[] { "--scene=1", "--seed", "-4", "--ads", "skip", "--size", "720x1280", "--frames", "0", "--ads=none", "--autopilot" });
        Assert.Equal((1, -4, Spindown.Engine.AdsMode.None, 720, 1280, 0, true), (c.Scene, c.Seed, c.Ads, c.Width, c.Height, c.Frames.Value, c.Autopilot));
    }

    [Theory]
    [InlineData("--autopilot", "expert")]
    [InlineData("--autopilot --headless", "expert")]
    [InlineData("--autopilot beginner --headless", "beginner")]
    [InlineData("--autopilot=average", "average")]
    public void The_autopilot_plays_as_the_expert_unless_a_profile_follows(string args, string profile)
    {
        // In "--autopilot --headless" the next word is an option, so it is left for the parser and
        // the profile stays expert.
        var c = CommandLine.Parse(args.Split(' '));
        Assert.True(c.Autopilot);
        Assert.Equal(profile, c.AutopilotProfile);
    }

    [Fact]
    public void Help_prints_the_usage_and_the_readme_lists_every_option()
    {
        var run = HostRun.Start(null, "--help");
        Assert.Equal(0, run.Code);
        var help = run.Out.ToString();
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        foreach (var option in CommandLine.Options)
        {
            Assert.Contains(option, help);
            // The word boundary keeps a longer word from standing in for an option: --ad would not
            // be found in --ads.
            Assert.Matches(new Regex(Regex.Escape(option) + @"\b"), readme);
        }
        // Every option the help shows is one the parser knows, and the other way round.
        var shown = Regex.Matches(help, @"(?<=\s)--[a-z-]+").Select(m => m.Value).Distinct().OrderBy(s => s);
        // Both sides are sorted and repeats in the help are folded, so only the sets of names
        // matter. The pattern wants whitespace before the dashes, so an option printed straight
        // after a bracket or quote would not be collected.
        Assert.Equal(CommandLine.Options.OrderBy(s => s), shown);
    }

    [Fact]
    public void An_unexpected_error_is_one_line_for_the_player_and_the_whole_story_in_the_log()
    {
        using var dir = new TempDir();
        var run = HostRun.Start(new CodeScenes(s => s.CreateObject("Bomb").AddComponent<ThrowsInUpdate>()),
            "--headless", "--frames", "3", "--data-dir", dir.Path);
        Assert.Equal(1, run.Code);
        // The exception message holds a newline, so this fails if the message is printed
        // unshortened.
        Assert.Single(run.ErrorText.Split('\n'));
        Assert.Contains("unexpected error: InvalidOperationException: the fuse is lit", run.ErrorText);
        // .NET stack trace lines begin with "at", so this catches a trace leaking to the player.
        // The log must hold it instead.
        Assert.DoesNotContain(" at ", run.ErrorText);
        var log = File.ReadAllText(dir.File("game.log"));
        Assert.Contains("ThrowsInUpdate.Update", log);
        Assert.DoesNotContain("ThrowsInUpdate.Update", run.Out.ToString());
    }

    sealed class ThrowsInUpdate : Spindown.Engine.Component
    {
        public override void Update() => throw new InvalidOperationException("the fuse is lit\nsecond line");
    }

    [Fact]
    public void A_dump_that_cannot_be_written_is_one_clear_line()
    {
        using var dir = new TempDir();
        // A folder already stands at the dump path. The arguments themselves are well formed, so
        // the exit code is 1 and not 2.
        Directory.CreateDirectory(dir.File("taken"));
        var run = HostRun.Start(null, "--headless", "--frames", "1", "--data-dir", dir.Path, "--dump", dir.File("taken"));
        Assert.Equal(1, run.Code);
        Assert.StartsWith($"spindown: --dump: will not write {dir.File("taken")}: it is a folder", run.ErrorText);
        Assert.Single(run.ErrorText.Split('\n'));
    }

    [Fact]
    public void Headless_frames_are_exactly_a_sixtieth_and_the_frame_limit_holds()
    {
        using var dir = new TempDir();
        var run = HostRun.Start(new CodeScenes(_ => { }), "--headless", "--frames", "120", "--data-dir", dir.Path);
        Assert.Equal(0, run.Code);
        Assert.Equal(120, run.Host.FramesRun);
        // 120 frames of 1/60 second make 2.0 seconds of game time. Four decimals leave room for
        // rounding, as a sixtieth has no exact binary form.
        Assert.Equal(2.0, run.Host.Runtime.Time.Now, 4);
    }

    public static string RepoRoot()
    {
        // Climbs from the folder the tests run in until one holds Spindown.sln. Parent is null
        // above the root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Spindown.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }
}

public class CheckContentTests
{
    [Fact]
    public void Check_content_prints_every_mistake_one_a_line_and_fails_or_says_content_OK()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("scenes"));
        // One file names an unknown component type and the other an unknown field on a known type.
        // With the mistakes in separate files, a check that stopped at the first would print one
        // line and fail the count below.
        File.WriteAllText(dir.File("scenes/0-main.json"), """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        File.WriteAllText(dir.File("scenes/1-other.json"), """{ "objects": [ { "name": "B", "components": [ { "type": "Camera", "fieldOfViewX": 3 } ] } ] }""");
        var host = new Spindown.Desktop.Host.GameHost { Out = new StringWriter(), Error = new StringWriter(), ContentDirectory = dir.Path };
        Assert.Equal(1, host.Run(new[] { "--check-content" }));
        var lines = host.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains(lines, l => l.Contains("0-main.json") && l.Contains("NoSuchThing"));
        Assert.Contains(lines, l => l.Contains("1-other.json") && l.Contains("fieldOfViewX"));
        // The mistakes go to standard output and the closing count to standard error, so each
        // stream is checked on its own.
        Assert.Equal("spindown: 2 content mistakes", host.Error.ToString().Trim());

        File.WriteAllText(dir.File("scenes/0-main.json"), """{ "objects": [ { "name": "A" } ] }""");
        File.Delete(dir.File("scenes/1-other.json"));
        // A new host brings empty writers; otherwise the mistakes of the first run would still be
        // in the output compared with "content OK".
        host = new Spindown.Desktop.Host.GameHost { Out = new StringWriter(), Error = new StringWriter(), ContentDirectory = dir.Path };
        Assert.Equal(0, host.Run(new[] { "--check-content" }));
        Assert.Equal("content OK", host.Out.ToString().Trim());
    }
}
