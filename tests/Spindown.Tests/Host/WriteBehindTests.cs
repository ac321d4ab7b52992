using System.Text;
using System.Text.Json;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Xunit;

namespace Spindown.Tests.Host;

/// <summary>The store's writer thread: the game hands saves over and goes on; nothing is lost, reordered or left unsaid.</summary>
public class WriteBehindTests
{
    /// <summary>Files whose writes wait until the test lets them go, keeping what each write held.</summary>
    sealed class HeldFiles : StoreFiles
    {
        public readonly SemaphoreSlim Entered = new(0), Go = new(0);
        public readonly List<string> Written = new();
        public Func<Exception> Fault = () => null;
        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            lock (Written) Written.Add(Encoding.UTF8.GetString(bytes));
            Entered.Release();
            Go.Wait();
            var e = Fault();
            if (e != null) throw e;
            base.WriteDurably(path, bytes);
        }
    }

    static int Saved(TempDir dir, string key) => JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json"))).RootElement.GetProperty(key).GetInt32();

    [Fact]
    public void Saves_made_while_one_is_written_collapse_into_the_latest_and_closing_waits_for_it()
    {
        using var dir = new TempDir();
        var files = new HeldFiles();
        var store = FilePreferenceStore.Open(dir.Path, files: files);
        store.SetInt("Current Level", 1);
        Assert.True(files.Entered.Wait(5000));
        // the first write is held on the disk: the game goes on, reads what it set and sets more
        for (int i = 2; i <= 5; i++) store.SetInt("Current Level", i);
        using (store.Group()) { store.SetInt("DiamondsCollected", 40); store.SetInt("IsRestart", 1); }
        Assert.Equal((5, 40), (store.GetInt("Current Level"), store.GetInt("DiamondsCollected")));
        Assert.False(store.IsSaved);

        files.Go.Release(2);
        store.Dispose();
        // two writes: the first, then one holding every later change; the later one is what stays
        Assert.Equal(2, files.Written.Count);
        Assert.Contains("\"Current Level\": 1", files.Written[0]);
        Assert.Contains("\"Current Level\": 5", files.Written[1]);
        Assert.Equal((5, 40, 1), (Saved(dir, "Current Level"), Saved(dir, "DiamondsCollected"), Saved(dir, "IsRestart")));
        Assert.Equal(File.ReadAllText(dir.File("prefs.json")), files.Written[1]);
        using var again = FilePreferenceStore.Open(dir.Path);
        Assert.Equal(5, again.GetInt("Current Level"));
    }

    [Fact]
    public void What_a_write_found_is_said_on_the_game_thread_and_a_fault_that_is_not_the_disk_is_thrown_there()
    {
        using var dir = new TempDir();
        var files = new HeldFiles();
        var said = new List<(string line, int thread)>();
        var log = new ThreadLog(said);
        using var store = FilePreferenceStore.Open(dir.Path, log, files);
        files.Fault = FailingFiles.DiskFull;
        files.Go.Release(100);
        store.SetInt("Current Level", 1);
        store.WaitWritten();
        Assert.Equal("disk full", store.SaveProblem);
        var (line, thread) = Assert.Single(said);
        Assert.Contains("disk full", line);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);

        // a fault of the program rather than the disk is not swallowed by the writer: the game's next call meets it
        files.Fault = () => new InvalidOperationException("broken");
        store.SetInt("Current Level", 2);
        Assert.Throws<InvalidOperationException>(() => store.WaitWritten());
        files.Fault = () => null;
    }

    sealed class ThreadLog(List<(string, int)> lines) : IWarningLog
    {
        public void Log(string line) { lock (lines) lines.Add((line, Environment.CurrentManagedThreadId)); }
        public void Warn(string line) => Log(line);
    }

    [Fact]
    public void A_crash_on_another_thread_lets_the_write_in_hand_finish_before_the_process_ends()
    {
        using var dir = new TempDir();
        var files = new HeldFiles();
        using var store = FilePreferenceStore.Open(dir.Path, files: files);
        store.SetInt("Current Level", 7);
        Assert.True(files.Entered.Wait(5000));
        string atExit = null;
        var crash = new Thread(() => CrashReport.OnUnhandled(new InvalidOperationException("boom"), new string[0], dir.Path, TextWriter.Null,
            _ => atExit = File.Exists(dir.File("prefs.json")) ? File.ReadAllText(dir.File("prefs.json")) : "(none)"));
        crash.Start();
        // the crash is given a moment to reach its wait (were it not to wait, it would end before the write)
        Thread.Sleep(50);
        files.Go.Release();
        crash.Join();
        Assert.Contains("\"Current Level\": 7", atExit);
    }

    static void Play(JsonlAnalytics a, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            a.MissionStarted(i, new Dictionary<string, object> { ["Level"] = i, ["name"] = "é\n\"" + i });
            a.CustomEvent("LevelProgression", new Dictionary<string, object> { ["LevelNo"] = i });
            if (i % 2 == 0) a.MissionFailed(); else a.MissionCompleted();
        }
    }

    [Fact]
    public void Analytics_lines_reach_the_file_in_order_when_flushed_and_at_the_close_and_none_after_it()
    {
        using var dir = new TempDir();
        var expected = new StringWriter { NewLine = "\n" };
        Play(new JsonlAnalytics(expected), 0, 40);

        var analytics = new JsonlAnalytics(dir.Path);
        Play(analytics, 0, 20);
        analytics.Flush();
        var flushed = File.ReadAllText(analytics.FilePath);
        Play(analytics, 20, 40);
        analytics.Dispose();
        analytics.MissionFailed();
        var lines = expected.ToString().Split('\n');
        Assert.Equal(string.Join("\n", lines[..60]) + "\n", flushed);
        Assert.Equal(expected.ToString(), File.ReadAllText(analytics.FilePath));
    }
}
