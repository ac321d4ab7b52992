/*
 * Runs the whole game host headless, with pointer input read from a script, and checks that the
 * tutorial can be won that way. Each test gives the host a fresh temporary data directory, so play
 * starts from an empty store, and deletes it at the end even on failure. After Run returns, the
 * results come from the files written there and from the scene still held by host.Runtime. The
 * first test stops at the level complete panel; the second goes one press further, into the next
 * level.
 */
using Spindown.Desktop.Host;
using Xunit;

namespace Spindown.Tests.Run;

/// <summary>The game as a player starts it, headless, with the pointer played from an input script.</summary>
public class ScriptedTutorialTests
{
    [Fact]
    public void The_scripted_tutorial_runs_from_the_first_touch_to_the_level_complete_panel()
    {
        var script = Path.Combine(Spindown.Tests.Window.XvfbRun.RepoRoot(), "tests/Spindown.Tests/Run/tutorial.input");
        var dir = Directory.CreateTempSubdirectory("spindown-tutorial-");
        try
        {
            var host = new GameHost { Out = new StringWriter() };
            int code = host.Run(new[] { "--headless", "--frames", "1500", "--input", script, "--data-dir", Path.Combine(dir.FullName, "data") });
            // The host's captured output becomes the failure message, as the exit code alone would
            // not tell what went wrong.
            Assert.True(code == 0, host.Out.ToString());

            var events = File.ReadAllLines(Path.Combine(dir.FullName, "data", "analytics.jsonl"))
                .Where(l => l.Contains("\"progress\"")).ToList();
            // Exactly one start and one completion: a failed attempt or a second start would add a
            // line.
            Assert.Equal(2, events.Count);
            Assert.Contains("\"event\":\"started\",\"mission\":1", events[0]);
            Assert.Contains("\"missionStartedType\":\"new\"", events[0]);
            Assert.Contains("\"event\":\"completed\"", events[1]);

            var log = File.ReadAllText(Path.Combine(dir.FullName, "data", "game.log"));
            Assert.Contains("yoyo", log);   // the third tap window was taken
            Assert.Contains("passed", log); // and the dance ran to its end

            var m = host.Runtime.Scene.FindObjectOfType<Spindown.Game.Run.DanceManager>();
            Assert.Equal(3, m.SuccessfulTapCount);
            // Winning has already advanced the level from 0 to 1 while the panel is still showing.
            Assert.Equal(1, m.currentLevel);
            Assert.True(host.Runtime.Scene.FindObjectOfType<Spindown.Game.Meta.UIManager>().levelCompletePanel.ActiveSelf);
        }
        finally { dir.Delete(true); }
    }
    [Fact]
    public void The_readme_example_script_plays_the_tutorial_and_takes_the_plain_gems()
    {
        var root = Spindown.Tests.Window.XvfbRun.RepoRoot();
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        // The search for the code fence begins at this heading, so examples earlier in the README
        // are not picked up.
        int section = readme.IndexOf("### Input scripts", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has no input script section");
        // The 4 skips the three backticks and the line break. The opening fence must therefore
        // carry no language tag.
        int open = readme.IndexOf("```\n", section, StringComparison.Ordinal) + 4;
        string example = readme[open..readme.IndexOf("```", open, StringComparison.Ordinal)];
        var dir = Directory.CreateTempSubdirectory("spindown-readme-script-");
        try
        {
            var script = Path.Combine(dir.FullName, "run.txt");
            File.WriteAllText(script, example);
            var data = Path.Combine(dir.FullName, "data");
            var host = new GameHost { Out = new StringWriter(), Error = new StringWriter() };
            int code = host.Run(new[] { "--headless", "--frames", "1100", "--input", script, "--data-dir", data });
            Assert.True(code == 0, host.Error.ToString());

            // the last line pressed the panel's plain-gems button: the tutorial is won and the next level has begun
            var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
            Assert.Equal(1, prefs.GetProperty("Current Level").GetInt32());
            var m = host.Runtime.Scene.FindObjectOfType<Spindown.Game.Run.DanceManager>();
            Assert.Equal(1, m.currentLevel);
            // Together with level 1, this shows that the next scene has loaded, not just that the
            // win was saved.
            Assert.False(m.Tutorial);
        }
        finally { dir.Delete(true); }
    }
}
