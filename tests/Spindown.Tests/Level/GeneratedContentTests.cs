/*
 * Tests the content generator and the argument handling of the tools verbs by running
 * ContentTools.Run on a temporary folder. The first test generates the content afresh and compares
 * it, file by file, with the content folder the game uses. The second checks that help and wrong
 * arguments print the usage, return the right code and leave the folder empty.
 */
using Spindown.Engine.Content;
using Spindown.Game.Content;
using Xunit;

namespace Spindown.Tests.Level;

public class GeneratedContentTests
{
    [Fact]
    public void The_content_files_are_what_the_generator_writes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spindown-gen-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, ContentTools.Run(new[] { "content", "generate", "--content", dir }, TextWriter.Null, TextWriter.Null));
            var shipped = ContentLibrary.FindContentDirectory();
            var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
            // A lower bound, so that a generator that wrote almost nothing could not pass by
            // leaving the loop below with little to compare.
            Assert.True(files.Length > 60);
            // the layouts once written by other scripts come from the same verb
            var written = files.Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).ToHashSet();
            Assert.Superset(new HashSet<string>
            {
                "templates/ui/MetaScreens.json", "templates/ui/CharTile.json", "templates/ui/OutfitTile.json", "templates/ui/BootTile.json",
                "scenes/2-review.json", "scenes/3-demo.json",
            }, written);
            foreach (var f in files)
            {
                var rel = Path.GetRelativePath(dir, f);
                // gem paths belong to the gem tools once written
                if (rel.Replace('\\', '/').Contains("gems/")) continue;
                // The walk goes from generated files to shipped ones, so a shipped file that the
                // generator does not write is not reported.
                var mine = Path.Combine(shipped, rel);
                Assert.True(File.Exists(mine), $"{rel} is generated but not in the content folder (run: spindown tools content generate)");
                // Compares whole texts, so a change of formatting or key order counts as a
                // difference. Assert.True keeps the message down to the path and the command to
                // run.
                Assert.True(File.ReadAllText(mine) == File.ReadAllText(f), $"{rel} differs from what the generator writes (run: spindown tools content generate)");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData(0, "content", "generate", "--help")]
    [InlineData(0, "content", "generate", "--reset-gems", "-h")]
    [InlineData(0, "coins", "spawn", "1", "--help")]
    [InlineData(0, "coins", "record", "1", "--speed", "3", "--help")]
    [InlineData(2, "content", "generate", "--resetgems")]
    [InlineData(2, "content", "generate", "--content")]
    [InlineData(2, "coins", "spawn", "1", "--speed", "3")]
    [InlineData(2, "coins", "record", "1", "extra")]
    [InlineData(2, "content")]
    public void Every_tools_verb_answers_help_and_a_wrong_argument_with_its_usage_and_writes_nothing(int code, params string[] verb)
    {
        var dir = Path.Combine(Path.GetTempPath(), "spindown-gen-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder must exist first, because listing the entries of a missing directory
            // throws.
            Directory.CreateDirectory(dir);
            var output = new StringWriter();
            var error = new StringWriter();
            // The case ending in "--content" is passed as it stands, to test an option without its
            // value; appending the folder would repair it. The other cases get the folder added.
            var args = verb.Last() == "--content" ? verb : verb.Concat(new[] { "--content", dir }).ToArray();

            Assert.Equal(code, ContentTools.Run(args, output, error));

            // Help that was asked for (code 0) goes to the output stream, while a wrong argument
            // (code 2) sends the same usage to the error stream.
            Assert.Contains("usage: spindown tools content generate", (code == 0 ? output : error).ToString());
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
