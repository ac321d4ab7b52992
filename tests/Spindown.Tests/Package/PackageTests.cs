/*
 * Checks the release archives as a player would receive them. ReleaseArchives runs tools/package
 * once, on first use, and the test classes of the "release archives" collection share the result.
 * The Linux and Windows classes unpack an archive into a temporary folder and start the game
 * through Run, with an environment chosen by the test; ArchiveLayoutTests only reads entries, so
 * it also covers macOS. Folders made here are deleted in Dispose, after which the shared archives
 * are gone too.
 */
using System.Diagnostics;
using System.IO.Compression;
using Spindown.Tests.Window;
using Xunit;
using Xunit.Abstractions;

namespace Spindown.Tests.Package;

/// <summary>The release archives of every system, built once by tools/package for all the tests that need them.</summary>
public sealed class ReleaseArchives : IDisposable
{
    public readonly string Dist = Path.Combine(Path.GetTempPath(), "spindown-dist-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly string Version = Spindown.Desktop.Host.GameVersion.Number;
    /// <summary>
    /// Lazy runs Build once even if several threads ask, and it keeps an exception as well: after a
    /// failed build each later caller gets the same failure at once instead of another long build.
    /// </summary>
    readonly Lazy<string> build;

    /// <summary>
    /// Nothing is built here, so a run whose tests all skip or return early costs no packaging.
    /// </summary>
    public ReleaseArchives() { build = new Lazy<string>(Build); }

    /// <summary>The folder of the four archives; the first caller builds them.</summary>
    public string Folder => build.Value;

    /// <summary>
    /// Linux gets a .tar.gz and the other systems a .zip. Asking for a path goes through Folder and
    /// so triggers the build.
    /// </summary>
    public string Archive(string rid) => Path.Combine(Folder, $"spindown-{Version}-{rid}" + (rid == "linux-x64" ? ".tar.gz" : ".zip"));

    /// <summary>
    /// Allows ten minutes for all systems together, against the two minutes Run.Process gives by
    /// default.
    /// </summary>
    string Build()
    {
        var (code, output) = Run.Process("bash", new[] { Path.Combine(XvfbRun.RepoRoot(), "tools", "package"), "all", "--out", Dist }, null, 600_000);
        Assert.True(code == 0, "tools/package all failed:\n" + output);
        return Dist;
    }

    /// <summary>
    /// If no test asked for an archive the folder never existed; the DirectoryNotFoundException is
    /// an IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Dist, true); } catch (IOException) { } }
}

/// <summary>
/// xUnit makes one ReleaseArchives for all classes naming this collection and runs those classes
/// one after another.
/// </summary>
[CollectionDefinition("release archives")]
public sealed class ReleaseArchivesCollection : ICollectionFixture<ReleaseArchives> { }

/// <summary>
/// Starting programs and arranging what they can find on PATH.
/// </summary>
static class Run
{
    /// <summary>Runs a program with the environment given (null: this process's), returns its exit code and output.</summary>
    public static (int code, string output) Process(string file, IEnumerable<string> args, IDictionary<string, string> env, int timeoutMs = 120_000, string directory = null)
    {
        // Redirected output and an environment of its own both need UseShellExecute off.
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (directory != null) psi.WorkingDirectory = directory;
        // ArgumentList hands each argument over whole, so the space and dollar sign in the test
        // folders need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            // The start info begins with a copy of this process's variables. Without Clear,
            // DOTNET_ROOT and the like would leak into a run meant to do without them.
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read from the start. If the wait came first, a program that filled one
        // pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // The whole tree is killed because a surviving child could hold the pipes open, and
            // the reads below would not end. The program may also exit just before the kill, which
            // raises the exception ignored here.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        // Standard error follows all of standard output, so the two are not in the order they were
        // printed.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Splits on a colon, the Unix form of PATH, and passes over empty entries. A missing PATH
    /// finds nothing.
    /// </summary>
    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>A PATH of one folder holding only the tools named (linked from where they are), so no dotnet is in reach.</summary>
    public static string PathWithout(string folder, params string[] tools)
    {
        Directory.CreateDirectory(folder);
        foreach (var t in tools)
        {
            // Takes the first match in PATH order, as a shell would. A tool found nowhere is left
            // out without an error, and with no names given the folder stays empty.
            var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, t)).FirstOrDefault(File.Exists);
            if (found != null) File.CreateSymbolicLink(Path.Combine(folder, t), found);
        }
        return folder;
    }
}

/// <summary>
/// Unpacks and uses the Linux archive. xUnit makes a new instance for each test, so each has its
/// own root folder.
/// </summary>
[Collection("release archives")]
public class LinuxPackageTests : IDisposable
{
    readonly ReleaseArchives archives;
    readonly ITestOutputHelper output;
    // a folder name with a space and a dollar sign, as a player's download folder may have
    readonly string root = Path.Combine(Path.GetTempPath(), "spindown pkg $" + Guid.NewGuid().ToString("N")[..8]);

    public LinuxPackageTests(ReleaseArchives archives, ITestOutputHelper output) { this.archives = archives; this.output = output; }

    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// Relies on the archive holding a single top folder named after the version, and returns that
    /// folder. The root must exist first, since tar -C does not create it.
    /// </summary>
    string Unpack()
    {
        Directory.CreateDirectory(root);
        var (code, text) = Run.Process("tar", new[] { "-xzf", archives.Archive("linux-x64"), "-C", root }, null);
        Assert.True(code == 0, text);
        return Path.Combine(root, "spindown-" + archives.Version);
    }

    /// <summary>An environment with no .NET in reach: no dotnet on PATH, no DOTNET_ROOT, a home of its own.</summary>
    Dictionary<string, string> NoDotnet() => new()
    {
        ["HOME"] = Path.Combine(root, "home"),
        ["PATH"] = Run.PathWithout(Path.Combine(root, "bin")),
        ["LANG"] = "C.UTF-8",
    };

    /// <summary>
    /// Three runs of the same unpacked program: version, content check, then 3000 frames of
    /// automatic play. Each starts in the root and not in the game's folder, so the game has to
    /// find its content without help from the working directory.
    /// </summary>
    [Fact]
    public void The_unpacked_game_runs_without_dotnet_checks_its_content_and_plays_headless()
    {
        if (!OperatingSystem.IsLinux()) return;
        var game = Unpack();
        var exe = Path.Combine(game, "spindown");
        var env = NoDotnet();

        var (code, text) = Run.Process(exe, new[] { "--version" }, env, directory: root);
        Assert.True(code == 0, text);
        Assert.Equal("spindown " + archives.Version, text.Trim());

        (code, text) = Run.Process(exe, new[] { "--check-content" }, env, directory: root);
        Assert.True(code == 0, text);
        // As standard error is appended to the output, a complaint printed there would also break
        // this ending.
        Assert.EndsWith("content OK", text.Trim());

        var data = Path.Combine(root, "data");
        (code, text) = Run.Process(exe, new[] { "--headless", "--autopilot", "--frames", "3000", "--seed", "1", "--data-dir", data }, env, directory: root);
        Assert.True(code == 0, text);
        var log = File.ReadAllLines(Path.Combine(data, "game.log"));
        Assert.StartsWith($"spindown {archives.Version} started ", log[0]);
        // the autopilot got through the tutorial into the levels: scene reloads ran in the package too
        Assert.Contains(log, l => l.StartsWith("Mission level:1", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(data, "crash-*"));
    }

    /// <summary>
    /// Draws for real on a virtual display and judges the screenshot, which the headless run cannot
    /// do.
    /// </summary>
    [XvfbFact]
    public void The_unpacked_game_opens_its_window_and_draws_the_game()
    {
        var game = Unpack();
        var png = Path.Combine(root, "shot.png");
        // The game starts through /usr/bin/env, which replaces PATH and HOME and lets other
        // variables through, such as the display it must draw on. Only fc-match stays in reach.
        var env = new List<string> { "PATH=" + Run.PathWithout(Path.Combine(root, "bin"), "fc-match"), "HOME=" + Path.Combine(root, "home") };
        // The DOTNET_ variables of the test run would point the game at an installed runtime.
        // Their --unset options go to the front because env takes options before assignments.
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(n => n.StartsWith("DOTNET_", StringComparison.Ordinal)))
            env.Insert(0, "--unset=" + name);
        var (code, text) = XvfbRun.Run("/usr/bin/env", env.Concat(new[] { Path.Combine(game, "spindown"), "--frames", "120", "--autopilot", "--seed", "1",
            "--data-dir", Path.Combine(root, "data"), "--screenshot", png }));
        Assert.True(code == 0, text);
        var (w, h, rgba) = PngPixels.Load(png);
        Assert.Equal((540, 960), (w, h));
        // A window that opened but drew only a background would have few colours; more than 50
        // means a scene was drawn.
        Assert.True(PngPixels.DistinctColours(rgba) > 50, "the picture is nearly blank");
    }

    /// <summary>
    /// Runs both scripts against a home of the test's own. PATH is the real one this time, as the
    /// scripts may call system tools.
    /// </summary>
    [Fact]
    public void Install_puts_a_valid_menu_entry_and_the_icon_in_the_users_folders_and_uninstall_takes_them_out()
    {
        if (!OperatingSystem.IsLinux()) return;
        var game = Unpack();
        var share = Path.Combine(root, "home", "share");
        var env = new Dictionary<string, string> { ["HOME"] = Path.Combine(root, "home"), ["XDG_DATA_HOME"] = share, ["PATH"] = Environment.GetEnvironmentVariable("PATH") };
        var entry = Path.Combine(share, "applications", "spindown.desktop");
        var icon = Path.Combine(share, "icons", "hicolor", "256x256", "apps", "spindown.png");

        // started from somewhere else, as a file manager would
        var (code, text) = Run.Process(Path.Combine(game, "install.sh"), Array.Empty<string>(), env, directory: Path.GetTempPath());
        Assert.True(code == 0, text);
        Assert.True(File.Exists(entry) && File.Exists(icon), text);
        var (w, h, _) = PngPixels.Load(icon);
        Assert.Equal((256, 256), (w, h));
        // A folder named "spindown pkg $1a" is expected in the file as "spindown pkg \\$1a", with
        // two backslashes.
        var lines = File.ReadAllLines(entry);
        // the folder's space stays inside the quotes; its dollar sign is escaped as the entry format asks
        Assert.Contains($"Exec=\"{Path.Combine(game, "spindown").Replace("$", "\\\\$")}\"", lines);
        Assert.Contains("Icon=spindown", lines);
        if (Run.OnPath("desktop-file-validate"))
        {
            foreach (var file in new[] { entry, Path.Combine(game, "spindown.desktop") })
            {
                // Silence is required as well as exit code 0, so a mere warning fails too. Both
                // the installed entry and the one shipped in the archive are checked.
                var (valid, problems) = Run.Process("desktop-file-validate", new[] { file }, null);
                Assert.True(valid == 0 && problems.Trim().Length == 0, file + ": " + problems);
            }
        }
        else output.WriteLine("desktop-file-validate is not installed (apt-get install desktop-file-utils): the entry's format was not checked");

        (code, text) = Run.Process(Path.Combine(game, "uninstall.sh"), Array.Empty<string>(), env);
        Assert.True(code == 0, text);
        Assert.False(File.Exists(entry) || File.Exists(icon));
        // Uninstalling takes away only the menu entry and icon; the unpacked game stays.
        Assert.True(File.Exists(Path.Combine(game, "spindown")));
    }
}

/// <summary>
/// Reads the archives of all four systems without running them, so it needs none of those systems.
/// </summary>
[Collection("release archives")]
public class ArchiveLayoutTests
{
    readonly ReleaseArchives archives;
    public ArchiveLayoutTests(ReleaseArchives archives) { this.archives = archives; }

    static readonly string[] Licences = { "licenses/raylib.txt", "licenses/raylib-cs.txt", "licenses/jitter2.txt", "licenses/dotnet.txt" };

    /// <summary>Every file of an archive by its path, with the Unix permission bits where the archive keeps them.</summary>
    static Dictionary<string, int> Entries(string archive)
    {
        var entries = new Dictionary<string, int>();
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            // The upper 16 bits of the attributes hold the Unix mode, and 0x1FF keeps its nine
            // permission bits: octal 100755 becomes 755. Trimming the slash gives folders the same
            // kind of key as files.
            foreach (var e in zip.Entries) entries[e.FullName.TrimEnd('/')] = (e.ExternalAttributes >> 16) & 0x1FF;
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new System.Formats.Tar.TarReader(gz);
            while (tar.GetNextEntry() is { } e) entries[e.Name.TrimEnd('/')] = (int)e.Mode;
        }
        return entries;
    }

    /// <summary>
    /// On macOS the program files sit inside the app bundle, which gameDir names, while the readme
    /// and licences stay at the top on every system.
    /// </summary>
    [Theory]
    [InlineData("linux-x64", "", "spindown", "libraylib.so")]
    [InlineData("win-x64", "", "spindown.exe", "raylib.dll")]
    [InlineData("osx-x64", "Spindown.app/Contents/MacOS/", "spindown", "libraylib.dylib")]
    [InlineData("osx-arm64", "Spindown.app/Contents/MacOS/", "spindown", "libraylib.dylib")]
    public void Each_archive_holds_one_folder_with_the_game_its_content_native_library_readme_and_licences(string rid, string gameDir, string exe, string native)
    {
        var entries = Entries(archives.Archive(rid));
        var top = "spindown-" + archives.Version;
        // The slash in the prefix keeps out a sibling folder whose name merely begins like this
        // one.
        Assert.All(entries.Keys, k => Assert.True(k == top || k.StartsWith(top + "/", StringComparison.Ordinal), k));
        string In(string p) => top + "/" + gameDir + p;
        foreach (var f in new[] { exe, native, "spindown.dll", "Spindown.Engine.dll", "Spindown.Game.dll", "Jitter2.dll", "Raylib-cs.dll", "content/scenes" })
            Assert.True(entries.ContainsKey(In(f)), $"{rid}: {In(f)} is missing");
        foreach (var f in Licences.Append("README.txt"))
            Assert.True(entries.ContainsKey(top + "/" + f), $"{rid}: {f} is missing");
        // nothing a player does not need: no symbols, no test code, no other system's libraries
        Assert.DoesNotContain(entries.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal) || k.Contains("Tests", StringComparison.Ordinal)
            || k.Contains("/runtimes/", StringComparison.Ordinal) || k.Contains("createdump", StringComparison.Ordinal) || k.Contains("xunit", StringComparison.OrdinalIgnoreCase));
        // The same library has a different file name on each system, so the two names that are not
        // this one's must be absent.
        var otherNatives = new[] { "libraylib.so", "raylib.dll", "libraylib.dylib" }.Where(n => n != native);
        Assert.DoesNotContain(entries.Keys, k => otherNatives.Any(n => k.EndsWith("/" + n, StringComparison.Ordinal)));
        // 0x49 is octal 111, the execute bits of owner, group and others, and all three must be
        // set: 755 passes, 744 does not. Windows has no use for them.
        if (rid != "win-x64") Assert.True((entries[In(exe)] & 0x49) == 0x49, $"{rid}: {exe} is not executable");

        var readme = ReadEntry(archives.Archive(rid), top + "/README.txt");
        Assert.Contains("Spindown " + archives.Version, readme);
        Assert.DoesNotContain("@VERSION@", readme);
    }

    [Fact]
    public void The_linux_archive_brings_the_menu_entry_its_icon_and_the_install_scripts()
    {
        var entries = Entries(archives.Archive("linux-x64"));
        var top = "spindown-" + archives.Version + "/";
        foreach (var f in new[] { "spindown.desktop", "spindown.png" }) Assert.True(entries.ContainsKey(top + f), f);
        foreach (var f in new[] { "install.sh", "uninstall.sh" }) Assert.True((entries[top + f] & 0x49) == 0x49, f + " is not executable");
    }

    /// <summary>
    /// Reads the bundle's property list and opens the icon file it refers to.
    /// </summary>
    [Theory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void The_macos_bundle_names_its_executable_version_and_icon(string rid)
    {
        var top = "spindown-" + archives.Version + "/Spindown.app/Contents/";
        var plist = ReadEntry(archives.Archive(rid), top + "Info.plist");
        var doc = System.Xml.Linq.XDocument.Parse(plist, System.Xml.Linq.LoadOptions.None);
        var keys = doc.Root!.Element("dict")!.Elements().ToList();
        // A property list is flat: each key element is followed by its value as the next sibling.
        // For a missing key FindIndex gives -1, the lookup lands on the first element, and the
        // comparison fails on its text.
        string Value(string key) => (string)keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
        Assert.Equal("spindown", Value("CFBundleExecutable"));
        Assert.Equal(archives.Version, Value("CFBundleShortVersionString"));
        Assert.Equal("spindown", Value("CFBundleIconFile"));
        // A boolean is an empty element named true or false, so the name is compared and not the
        // text.
        Assert.Equal("true", keys[keys.FindIndex(e => e.Value == "NSHighResolutionCapable") + 1].Name.LocalName);

        using var zip = ZipFile.OpenRead(archives.Archive(rid));
        using var icns = new BinaryReader(zip.GetEntry(top + "Resources/spindown.icns")!.Open());
        Assert.Equal("icns", new string(icns.ReadChars(4)));
    }

    /// <summary>
    /// Returns one entry as text. A tar can only be read forwards, so its entries are passed one by
    /// one until the name matches, and the text is read before moving on; a zip is looked up by
    /// name.
    /// </summary>
    static string ReadEntry(string archive, string name)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            using var r = new StreamReader(zip.GetEntry(name)!.Open());
            return r.ReadToEnd();
        }
        using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new System.Formats.Tar.TarReader(gz);
        while (tar.GetNextEntry() is { } e)
            if (e.Name == name) { using var r = new StreamReader(e.DataStream!); return r.ReadToEnd(); }
        throw new FileNotFoundException(name);
    }
}

/// <summary>A test that runs Windows programs under Wine; skipped, saying so, where Wine is not installed.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    /// <summary>
    /// Looked up once for the process; null when neither name is on PATH.
    /// </summary>
    public static readonly string Wine = new[] { "wine", "wine64" }.FirstOrDefault(Run.OnPath);

    public WineFactAttribute()
    {
        // xUnit reports a test with Skip set as skipped, with this text as the reason, and does
        // not run its body.
        if (Wine == null) Skip = "Wine is not installed (apt-get install wine64)";
    }
}

/// <summary>
/// Runs the Windows build from a Unix system, with a Wine folder inside the test's root so that
/// Dispose removes it too.
/// </summary>
[Collection("release archives")]
public class WindowsPackageTests : IDisposable
{
    readonly ReleaseArchives archives;
    readonly string root = Path.Combine(Path.GetTempPath(), "spindown-wine-" + Guid.NewGuid().ToString("N")[..8]);

    public WindowsPackageTests(ReleaseArchives archives) { this.archives = archives; }

    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    [WineFact]
    public void The_windows_game_runs_under_wine_checks_its_content_and_plays_through_scene_reloads()
    {
        ZipFile.ExtractToDirectory(archives.Archive("win-x64"), root);
        var exe = Path.Combine(root, "spindown-" + archives.Version, "spindown.exe");
        // a Wine folder of its own, without the prompt to install its browser stand-in
        var env = new Dictionary<string, string>
        {
            ["HOME"] = root, ["WINEPREFIX"] = Path.Combine(root, "prefix"), ["WINEDEBUG"] = "-all",
            ["WINEDLLOVERRIDES"] = "mshtml=", ["PATH"] = Environment.GetEnvironmentVariable("PATH"),
        };
        // The finally block stops Wine's server even when an assertion fails, and before Dispose
        // deletes the folder that server works in.
        try
        {
            // Three minutes instead of two, because the first start also has to set up the new
            // Wine folder.
            var (code, text) = Run.Process(WineFactAttribute.Wine, new[] { exe, "--version" }, env, 180_000);
            Assert.True(code == 0, text);
            Assert.Contains("spindown " + archives.Version, text);

            (code, text) = Run.Process(WineFactAttribute.Wine, new[] { exe, "--check-content" }, env);
            Assert.True(code == 0, text);
            Assert.Contains("content OK", text);

            // the autopilot passes the tutorial and the first levels: each a scene reload, where emitted code was once freed
            var data = Path.Combine(root, "data");
            (code, text) = Run.Process(WineFactAttribute.Wine, new[] { exe, "--headless", "--autopilot", "--frames", "3000", "--seed", "1", "--data-dir", "Z:" + data.Replace('/', '\\') }, env);
            Assert.True(code == 0, text);
            Assert.DoesNotContain("Fatal error", text);
            // Wine shows the Unix root as drive Z:, so the folder passed to the game with
            // backslashes is the one read here by its Unix path.
            Assert.Contains("Mission level:1", File.ReadAllText(Path.Combine(data, "game.log")));
        }
        finally
        {
            // the Wine server of the test's own folder ends with it
            if (Run.OnPath("wineserver")) Run.Process("wineserver", new[] { "-k" }, env, 20_000);
        }
    }
}
