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
            Assert.True(files.Length > 60);
            foreach (var f in files)
            {
                var rel = Path.GetRelativePath(dir, f);
                // gem paths belong to the gem tools once written
                if (rel.Replace('\\', '/').Contains("gems/")) continue;
                var mine = Path.Combine(shipped, rel);
                Assert.True(File.Exists(mine), $"{rel} is generated but not in the content folder (run: spindown tools content generate)");
                Assert.True(File.ReadAllText(mine) == File.ReadAllText(f), $"{rel} differs from what the generator writes (run: spindown tools content generate)");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
