using System.Diagnostics;
using System.Text.Json;
using Spindown.Engine;
using Xunit;

namespace Spindown.Tests.Host;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_reopen_and_the_file_is_one_object_of_numbers_and_texts()
    {
        using var dir = new TempDir();
        using (var store = FilePreferenceStore.Open(dir.Path))
        {
            store.SetInt("Current Level", 4);
            store.SetInt("DiamondsCollected", -25);
            store.SetString("unlock_chars", "100000000");
            store.SetString("quote \"and\" ünïcode", "é\n");
            store.SetInt("Chances Left", 3);
            store.DeleteKey("Chances Left");
        }
        var doc = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json"))).RootElement;
        Assert.Equal(JsonValueKind.Number, doc.GetProperty("Current Level").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.GetProperty("unlock_chars").ValueKind);
        Assert.False(doc.TryGetProperty("Chances Left", out _));

        using var again = FilePreferenceStore.Open(dir.Path);
        Assert.Equal(4, again.GetInt("Current Level"));
        Assert.Equal(-25, again.GetInt("DiamondsCollected"));
        Assert.Equal("100000000", again.GetString("unlock_chars"));
        Assert.Equal("é\n", again.GetString("quote \"and\" ünïcode"));
        Assert.False(again.HasKey("Chances Left"));
        Assert.Equal(7, again.GetInt("Chances Left", 7));
        Assert.Null(again.KeptAsidePath);
    }

    [Theory]
    [InlineData("{\"Current Level\": 3,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void An_unreadable_store_is_kept_aside_untouched_and_defaults_are_used(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), content);
        var log = new MemoryLog();
        using (var store = FilePreferenceStore.Open(dir.Path, log))
        {
            Assert.Equal(0, store.GetInt("Current Level"));
            Assert.Empty(store.Keys);
            Assert.NotNull(store.KeptAsidePath);
            Assert.Equal(content, File.ReadAllText(store.KeptAsidePath));
            var line = Assert.Single(log.Lines);
            Assert.Contains(store.KeptAsidePath, line);
            Assert.Contains("started from defaults", line);
            store.SetInt("Current Level", 1);
        }
        // A second damaged file on the same second gets its own name: nothing kept aside is ever overwritten.
        File.WriteAllText(dir.File("prefs.json"), "{oops");
        using (FilePreferenceStore.Open(dir.Path, log)) { }
        var aside = Directory.GetFiles(dir.Path, "prefs.json.bad-*");
        Assert.Equal(2, aside.Length);
        Assert.Contains(aside, f => File.ReadAllText(f) == content);
        Assert.Contains(aside, f => File.ReadAllText(f) == "{oops");
    }

    [Fact]
    public void Values_of_a_kind_the_store_never_writes_read_as_absent_and_the_original_is_copied_aside()
    {
        using var dir = new TempDir();
        const string original = "{\"Current Level\": 5, \"IsRestart\": true, \"DiamondsCollected\": 1.5, \"select_chars\": [1], \"Big\": 9999999999, \"buy_chars\": \"1\"}";
        File.WriteAllText(dir.File("prefs.json"), original);
        var log = new MemoryLog();
        using var store = FilePreferenceStore.Open(dir.Path, log);
        Assert.Equal(5, store.GetInt("Current Level"));
        Assert.Equal("1", store.GetString("buy_chars"));
        foreach (var k in new[] { "IsRestart", "DiamondsCollected", "select_chars", "Big" })
        {
            Assert.False(store.HasKey(k));
            Assert.Equal(-1, store.GetInt(k, -1));
        }
        Assert.Equal(original, File.ReadAllText(store.KeptAsidePath));
        Assert.Single(log.Lines);

        // A text read as a number (or the other way round) gives the default, logged once per key.
        Assert.Equal(0, store.GetInt("buy_chars"));
        Assert.Equal(0, store.GetInt("buy_chars"));
        Assert.Equal("", store.GetString("Current Level"));
        Assert.Equal(3, log.Lines.Count);
    }

    [Fact]
    public void A_change_that_cannot_be_written_keeps_the_game_going_and_is_saved_with_the_next_one()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using var store = FilePreferenceStore.Open(dir.Path, log);
        store.SetInt("Current Level", 1);
        // Something in the way of the temporary file stands for a full or failing disk.
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));
        store.SetInt("Current Level", 2);
        store.SetInt("DiamondsCollected", 50);
        Assert.False(store.IsSaved);
        Assert.Equal(2, store.GetInt("Current Level"));
        Assert.Contains("\"Current Level\": 1", File.ReadAllText(dir.File("prefs.json")));
        Assert.Single(log.Lines, l => l.Contains("cannot save"));

        Directory.Delete(dir.File("prefs.json.tmp"));
        store.SetString("select_chars", "0");
        Assert.True(store.IsSaved);
        var saved = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json"))).RootElement;
        Assert.Equal((2, 50), (saved.GetProperty("Current Level").GetInt32(), saved.GetProperty("DiamondsCollected").GetInt32()));
    }

    [Fact]
    public void A_second_instance_on_the_same_directory_refuses_and_the_lock_goes_with_its_owner()
    {
        using var dir = new TempDir();
        var first = FilePreferenceStore.Open(dir.Path);
        var e = Assert.Throws<DataDirectoryInUseException>(() => FilePreferenceStore.Open(dir.Path));
        Assert.Contains(Path.GetFullPath(dir.Path), e.Message);

        var run = HostRun.Start(null, "--headless", "--frames", "1", "--data-dir", dir.Path);
        Assert.Equal(1, run.Code);
        Assert.StartsWith("spindown: another Spindown is already running with the data directory", run.ErrorText);
        Assert.False(File.Exists(dir.File("game.log")));

        first.Dispose();
        using var second = FilePreferenceStore.Open(dir.Path);
    }

    [Fact]
    public void Killed_while_writing_the_store_always_loads_a_complete_state_no_older_than_the_last_acknowledged_write()
    {
        using var dir = new TempDir();
        var exe = Path.Combine(AppContext.BaseDirectory, "Spindown.Tests.dll");
        var rng = new Random(7);
        int lastAcked = 0;
        for (int kill = 0; kill < 30; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(exe);
            psi.ArgumentList.Add(PrefsWriterStress.Verb);
            psi.ArgumentList.Add(dir.Path);
            using var p = Process.Start(psi)!;
            int acked = lastAcked;
            var firstAck = new ManualResetEventSlim();
            p.OutputDataReceived += (_, a) =>
            {
                if (a.Data != null && int.TryParse(a.Data, out int n)) { Volatile.Write(ref acked, n); firstAck.Set(); }
            };
            p.BeginOutputReadLine();
            if (!firstAck.Wait(TimeSpan.FromSeconds(30)))
            {
                p.Kill();
                Assert.Fail("the writer never acknowledged a write: " + p.StandardError.ReadToEnd());
            }
            Thread.Sleep(rng.Next(0, 40));
            p.Kill();
            p.WaitForExit();
            int ackedBeforeKill = Volatile.Read(ref acked);

            using var store = FilePreferenceStore.Open(dir.Path);
            Assert.Null(store.KeptAsidePath);
            int counter = store.GetInt("counter");
            Assert.True(counter >= ackedBeforeKill, $"kill {kill}: the file holds {counter}, but {ackedBeforeKill} was acknowledged");
            // One whole state of the writer's sequence: the text follows the number, at most one step behind.
            var text = store.GetString("counter text");
            Assert.True(text == "value " + counter || text == "value " + (counter - 1), $"kill {kill}: {counter} with \"{text}\"");
            Assert.Equal(64 * 1024, store.GetString("padding").Length);
            Assert.True(counter > lastAcked || kill == 0 || counter == lastAcked);
            lastAcked = counter;
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.bad-*"));
        Assert.True(lastAcked > 30);
    }
}
