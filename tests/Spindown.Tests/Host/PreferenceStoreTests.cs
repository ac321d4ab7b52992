/*
 * Checks the preference store through its public calls and through the files it leaves on disk,
 * chiefly prefs.json and the prefs.json.bad-* copies. Each test works in a temporary directory of
 * its own: it opens a store there, changes values, then reads the JSON directly or opens the store
 * again to see what survived. An open store holds its directory, so it has to be disposed before
 * another can open the same one. Changes made while a store stays open are waited for with
 * WaitWritten before the saved file is read. The last test runs PrefsWriterStress in a separate
 * process and kills it over and over.
 */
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
        // The inner block disposes the store before the file is read. That has to finish the
        // pending writes, as nothing here calls WaitWritten, and it frees the directory for the
        // second Open below.
        using (var store = FilePreferenceStore.Open(dir.Path))
        {
            store.SetInt("Current Level", 4);
            store.SetInt("DiamondsCollected", -25);
            store.SetString("unlock_chars", "100000000");
            store.SetString("quote \"and\" ünïcode", "é\n");
            store.SetInt("Chances Left", 3);
            // Set and then deleted, so the key must be missing from the JSON, and after reopening
            // a read must give the caller's own default, 7, not the old 3.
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

    /// <summary>The file's bytes: each character of the text is one byte, so the cases can hold bytes that are not UTF-8.</summary>
    static byte[] Bytes(string text) => System.Text.Encoding.Latin1.GetBytes(text);

    /// <summary>
    /// Latin-1 turns each character into the byte of the same number. FF never occurs in UTF-8, and
    /// C3 starts a two-byte sequence that the closing quote cannot complete, so both cases are
    /// broken below the level of JSON syntax.
    /// </summary>
    [Theory]
    [InlineData("{\"Current Level\": 3,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    // bytes that are not UTF-8, in a value and in a key
    [InlineData("{\"Current Level\": 3, \"name\": \"\u00ff\u00fe\"}")]
    [InlineData("{\"\u00c3\": 1}")]
    // valid JSON whose escapes make half a surrogate pair, which no text can hold
    [InlineData("{\"Current Level\": 3, \"name\": \"\\ud800\"}")]
    [InlineData("{\"\\udc00x\": \"a\"}")]
    public void An_unreadable_store_is_kept_aside_untouched_and_defaults_are_used(string content)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("prefs.json"), Bytes(content));
        var log = new MemoryLog();
        using (var store = FilePreferenceStore.Open(dir.Path, log))
        {
            // Several contents do hold a readable "Current Level": 3, yet the answer is 0: nothing
            // is salvaged from a file that fails as a whole.
            Assert.Equal(0, store.GetInt("Current Level"));
            Assert.Empty(store.Keys);
            Assert.NotNull(store.KeptAsidePath);
            Assert.Equal(Bytes(content), File.ReadAllBytes(store.KeptAsidePath));
            var line = Assert.Single(log.Lines);
            Assert.Contains(store.KeptAsidePath, line);
            Assert.Contains("started from defaults", line);
            // A normal save after the recovery, so the search by content at the end also shows
            // that new saves leave the kept file alone.
            store.SetInt("Current Level", 1);
        }
        // A second damaged file on the same second gets its own name: nothing kept aside is ever overwritten.
        File.WriteAllText(dir.File("prefs.json"), "{oops");
        using (FilePreferenceStore.Open(dir.Path, log)) { }
        // The names are not known in advance and the listing has no promised order, so the two
        // files are told apart by their contents.
        var aside = Directory.GetFiles(dir.Path, "prefs.json.bad-*");
        Assert.Equal(2, aside.Length);
        Assert.Contains(aside, f => File.ReadAllBytes(f).AsSpan().SequenceEqual(Bytes(content)));
        Assert.Contains(aside, f => File.ReadAllText(f) == "{oops");
    }

    [Fact]
    public void Values_of_a_kind_the_store_never_writes_read_as_absent_and_the_original_is_copied_aside()
    {
        using var dir = new TempDir();
        // Only "Current Level" and "buy_chars" are usable. 1.5 is not a whole number, 9999999999
        // is above the int maximum of 2147483647, and true and [1] are neither number nor text.
        // One bad value must not cost the player the good ones beside it.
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
        // One line from opening, one for "buy_chars" and one for "Current Level"; the repeated
        // read of "buy_chars" adds none.
        Assert.Equal(3, log.Lines.Count);
    }

    [Theory]
    [InlineData("linux", "XDG_DATA_HOME=/x/data HOME=/home/p", "/x/data/spindown")]
    [InlineData("linux", "XDG_DATA_HOME=relative HOME=/home/p", "/home/p/.local/share/spindown")]
    [InlineData("linux", "HOME=/home/p", "/home/p/.local/share/spindown")]
    [InlineData("macos", "XDG_DATA_HOME=/x/data HOME=/Users/p", "/Users/p/Library/Application Support/Spindown")]
    [InlineData("windows", "APPDATA=/C/Users/p/AppData/Roaming HOME=/home/p", "/C/Users/p/AppData/Roaming/Spindown")]
    public void Each_system_keeps_saves_where_its_own_programs_do(string system, string environment, string expected)
    {
        // Pairs are split at spaces and then at the equals sign, so a value in the cases can
        // contain neither. A variable the case leaves out reads as null.
        var env = environment.Split(' ').Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        var dir = FilePreferenceStore.DefaultDirectory(system, k => env.GetValueOrDefault(k));
        Assert.Equal(expected, dir.Replace('\\', '/'));
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_is_read_past()
    {
        using var dir = new TempDir();
        // The u8 literal adds no mark of its own, so the three bytes of the UTF-8 mark are put in
        // front by hand. The é shows that the rest is still decoded as UTF-8.
        File.WriteAllBytes(dir.File("prefs.json"), [0xEF, 0xBB, 0xBF, .. "{\"Current Level\": 12, \"buy_chars\": \"é\"}"u8]);
        var log = new MemoryLog();
        using var store = FilePreferenceStore.Open(dir.Path, log);
        Assert.Equal((12, "é"), (store.GetInt("Current Level"), store.GetString("buy_chars")));
        Assert.Null(store.KeptAsidePath);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("{\"Current Level\": \"12\", \"DiamondsCollected\": 40}", "Current Level", true)]
    [InlineData("{\"unlock_outfit\": 1100000000, \"DiamondsCollected\": 40}", "unlock_outfit", false)]
    public void A_value_read_as_the_other_kind_is_kept_in_a_copy_before_the_first_write_replaces_it(string original, string key, bool readAsNumber)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), original);
        var log = new MemoryLog();
        using var store = FilePreferenceStore.Open(dir.Path, log);
        // Both kinds are ones the store writes, so opening finds nothing wrong. The mismatch only
        // shows when the key is read as the other kind, and that read, not the later write, has to
        // make the copy.
        Assert.Null(store.KeptAsidePath);
        if (readAsNumber) Assert.Equal(0, store.GetInt(key));
        else Assert.Equal("", store.GetString(key));
        Assert.NotNull(store.KeptAsidePath);
        Assert.Equal(original, File.ReadAllText(store.KeptAsidePath));
        // the game writes the key as its own kind; the copy keeps what the player had
        if (readAsNumber) store.SetInt(key, 1); else store.SetString(key, "1000000000");
        Assert.Equal(original, File.ReadAllText(store.KeptAsidePath));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bad-*"));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Contains(store.KeptAsidePath));
    }

    [Fact]
    public void A_group_of_changes_is_one_write_and_nested_groups_commit_with_the_outermost()
    {
        using var dir = new TempDir();
        var files = new FailingFiles();
        using var store = FilePreferenceStore.Open(dir.Path, files: files);
        using (store.Group())
        {
            store.SetInt("DiamondsCollected", 70);
            using (store.Group()) store.SetInt("IsRestart", 0);
            store.SetInt("Current Level", 10);
            // The inner group has already closed here, so this shows that closing it does not
            // write while the outer one is still open.
            Assert.Empty(files.Calls);
            Assert.False(File.Exists(dir.File("prefs.json")));
        }
        store.WaitWritten();
        // One save is a write of the temporary file followed by a replace of prefs.json, so a
        // single pair means the three changes went out together.
        Assert.Equal(new[] { "write", "replace" }, files.Calls);
        var saved = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json"))).RootElement;
        Assert.Equal((70, 0, 10), (saved.GetProperty("DiamondsCollected").GetInt32(), saved.GetProperty("IsRestart").GetInt32(), saved.GetProperty("Current Level").GetInt32()));

        // a group that changes nothing writes nothing
        files.Calls.Clear();
        // The level is already 10, so setting it again is not a change.
        using (store.Group()) store.SetInt("Current Level", 10);
        Assert.Empty(files.Calls);
    }

    [Fact]
    public void A_change_that_cannot_be_written_keeps_the_game_going_and_is_saved_with_the_next_one()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using var store = FilePreferenceStore.Open(dir.Path, log);
        store.SetInt("Current Level", 1);
        store.WaitWritten();
        // Something in the way of the temporary file stands for a full or failing disk.
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));
        store.SetInt("Current Level", 2);
        store.SetInt("DiamondsCollected", 50);
        store.WaitWritten();
        Assert.False(store.IsSaved);
        // Memory runs ahead of the disk after a failed save: the game reads 2 while the file still
        // holds the complete older state with 1.
        Assert.Equal(2, store.GetInt("Current Level"));
        Assert.Contains("\"Current Level\": 1", File.ReadAllText(dir.File("prefs.json")));
        Assert.Single(log.Lines, l => l.Contains("cannot save"));

        Directory.Delete(dir.File("prefs.json.tmp"));
        // Only this key changes now, but each save writes the whole state, so it also carries the
        // level and gems that failed before.
        store.SetString("select_chars", "0");
        store.WaitWritten();
        Assert.True(store.IsSaved);
        var saved = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json"))).RootElement;
        Assert.Equal((2, 50), (saved.GetProperty("Current Level").GetInt32(), saved.GetProperty("DiamondsCollected").GetInt32()));
    }

    [Fact]
    public void A_second_instance_on_the_same_directory_refuses_and_the_lock_goes_with_its_owner()
    {
        using var dir = new TempDir();
        // Not a using declaration, because the lock has to be released partway through the test.
        var first = FilePreferenceStore.Open(dir.Path);
        var e = Assert.Throws<DataDirectoryInUseException>(() => FilePreferenceStore.Open(dir.Path));
        Assert.Contains(Path.GetFullPath(dir.Path), e.Message);

        var run = HostRun.Start(null, "--headless", "--frames", "1", "--data-dir", dir.Path);
        Assert.Equal(1, run.Code);
        Assert.StartsWith("spindown: another Spindown is already running with the data directory", run.ErrorText);
        // The refusal has to come before the log is opened, or the second run would write into the
        // directory of the first.
        Assert.False(File.Exists(dir.File("game.log")));

        first.Dispose();
        using var second = FilePreferenceStore.Open(dir.Path);
    }

    [Fact]
    public void Killed_while_writing_the_store_always_loads_a_complete_state_no_older_than_the_last_acknowledged_write()
    {
        using var dir = new TempDir();
        // The test assembly is also a program: its Main passes this verb on to
        // PrefsWriterStress.Run.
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
            // Output arrives on another thread, hence the volatile access. Data is null when the
            // stream ends, and that must not count as an acknowledgement.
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
            // Without a timeout this also waits until the redirected output has been handled to
            // its end, so the number read next is the last one printed.
            p.WaitForExit();
            int ackedBeforeKill = Volatile.Read(ref acked);

            // Opening also shows that the lock died with the killed process. The store is disposed
            // at the end of each round, which lets the next writer in.
            using var store = FilePreferenceStore.Open(dir.Path);
            Assert.Null(store.KeptAsidePath);
            int counter = store.GetInt("Current Level");
            // The file may be ahead: killed after saving level 12 but before printing it, the
            // writer leaves 12 on disk with 11 acknowledged. It may never be behind.
            Assert.True(counter >= ackedBeforeKill, $"kill {kill}: the file holds {counter}, but {ackedBeforeKill} was acknowledged");
            // One whole won level, never half of one: gems banked for a level that is still to be played would be
            // won again, and a level advanced without its gems would lose them.
            var state = (store.GetInt("DiamondsCollected"), store.GetString("counter text"), store.GetInt("IsRestart"));
            // Level 13 must come with 91 gems, "value 13" and a flag of 1. The writer sets the
            // flag to 0 first within the group, so a 0 beside an odd level would reveal a
            // half-saved group.
            Assert.True(state == (counter * PrefsWriterStress.GemsPerWin, "value " + counter, counter % 2),
                $"kill {kill}: level {counter} saved with {state}");
            Assert.Equal(64 * 1024, store.GetString("padding").Length);
            Assert.True(counter > lastAcked || kill == 0 || counter == lastAcked);
            lastAcked = counter;
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.bad-*"));
        // Each round acknowledges at least one new level, which gives 30; more than that needs
        // some round to get past its first.
        Assert.True(lastAcked > 30);
    }
}
