using Spindown.Desktop.Host;
using Spindown.Tests.Package;
using Xunit;

namespace Spindown.Tests.Host;

/// <summary>
/// The warm-up compiles the game's methods itself only where the build left them to run time: it tells a release's
/// assemblies, compiled ahead, from a plain build's, and a file it cannot read from either.
/// </summary>
[Collection("release archives")]
public class CompiledAheadTests
{
    readonly ReleaseArchives archives;
    public CompiledAheadTests(ReleaseArchives archives) => this.archives = archives;

    [Fact]
    public void A_release_assembly_is_compiled_ahead_and_a_plain_build_or_an_unreadable_file_is_not()
    {
        // this test run's own build is a plain one
        Assert.False(StartupWarmup.CompiledAhead(typeof(StartupWarmup).Assembly));
        Assert.False(StartupWarmup.CompiledAhead(typeof(Spindown.Engine.Runtime).Assembly));
        using var dir = new TempDir();
        File.WriteAllText(dir.File("not an image.dll"), "text");
        foreach (var path in new[] { dir.File("not an image.dll"), dir.File("missing.dll"), "" })
            Assert.False(StartupWarmup.CompiledAhead(path));

        if (!OperatingSystem.IsLinux()) return;
        // the release's game and engine, taken out of the Linux archive
        string folder = $"spindown-{archives.Version}";
        var (code, text) = Spindown.Tests.Package.Run.Process("tar", new[] { "-xzf", archives.Archive("linux-x64"), "-C", dir.Path, $"{folder}/spindown.dll", $"{folder}/Spindown.Engine.dll" }, null);
        Assert.True(code == 0, text);
        Assert.True(StartupWarmup.CompiledAhead(Path.Combine(dir.Path, folder, "spindown.dll")));
        Assert.True(StartupWarmup.CompiledAhead(Path.Combine(dir.Path, folder, "Spindown.Engine.dll")));
    }
}
