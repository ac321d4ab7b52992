using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Spindown.Desktop.Desktop;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Spindown.Tests.Desktop;
using Xunit;

namespace Spindown.Tests.Host;

/// <summary>Saves that fail (a full disk, no permission, a file held by another program), and what the player hears of them.</summary>
public class SaveFailureTests
{
    static JsonElement Saved(TempDir dir) => JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json"))).RootElement;

    [Fact]
    public void A_failing_save_is_said_once_per_cause_and_the_next_change_after_it_clears_saves_everything()
    {
        using var dir = new TempDir();
        var files = new FailingFiles();
        var log = new WarningLog();
        using var store = FilePreferenceStore.Open(dir.Path, log, files);
        store.SetInt("Current Level", 1);
        store.WaitWritten();

        Exception fault = FailingFiles.DiskFull();
        files.Fault = (op, _) => op == "write" ? fault : null;
        for (int i = 2; i <= 5; i++) store.SetInt("Current Level", i);
        store.SetInt("DiamondsCollected", 30);
        store.WaitWritten();
        Assert.Equal("disk full", store.SaveProblem);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("cannot save to " + store.FilePath + ": disk full", warning);
        Assert.Equal(1, Saved(dir).GetProperty("Current Level").GetInt32());
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));

        // another cause is said again, once
        fault = new UnauthorizedAccessException("Access to the path is denied.");
        store.SetInt("Current Level", 6);
        store.SetInt("Current Level", 7);
        store.WaitWritten();
        Assert.Equal("no permission to write the data folder", store.SaveProblem);
        Assert.Equal(2, log.Warnings.Count);

        // a folder where the temporary file goes is named as such
        files.Fault = (_, _) => null;
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));
        store.SetInt("Current Level", 8);
        store.WaitWritten();
        Assert.Equal("a folder is in the way", store.SaveProblem);
        Directory.Delete(dir.File("prefs.json.tmp"));

        store.SetInt("select_chars", 2);
        store.WaitWritten();
        Assert.True(store.IsSaved);
        Assert.Null(store.SaveProblem);
        Assert.Contains(log.Lines, l => l.Contains("saved to " + store.FilePath + " again"));
        var saved = Saved(dir);
        Assert.Equal((8, 30, 2), (saved.GetProperty("Current Level").GetInt32(), saved.GetProperty("DiamondsCollected").GetInt32(), saved.GetProperty("select_chars").GetInt32()));
    }

    [Fact]
    public void A_replace_refused_while_another_program_holds_the_file_is_tried_again_briefly()
    {
        using var dir = new TempDir();
        var files = new FailingFiles();
        var log = new WarningLog();
        using var store = FilePreferenceStore.Open(dir.Path, log, files);
        store.SetInt("Current Level", 1);
        store.WaitWritten();

        int refusals = 2;
        files.Fault = (op, _) => op == "replace" && refusals-- > 0 ? FailingFiles.Held() : null;
        store.SetInt("Current Level", 2);
        store.WaitWritten();
        Assert.True(store.IsSaved);
        Assert.Equal(2, Saved(dir).GetProperty("Current Level").GetInt32());
        Assert.Equal(2, files.Pauses.Count);
        Assert.Empty(log.Warnings);

        // held for good: a few short waits, then the failure is said and the game goes on
        files.Pauses.Clear();
        files.Fault = (op, _) => op == "replace" ? FailingFiles.Held() : null;
        store.SetInt("Current Level", 3);
        store.WaitWritten();
        Assert.Equal("the file is in use by another program", store.SaveProblem);
        Assert.Equal(FilePreferenceStore.ReplaceTries - 1, files.Pauses.Count);
        Assert.True(files.Pauses.Sum() < 1000, $"waited {files.Pauses.Sum()} ms");
        Assert.Single(log.Warnings);
        Assert.Equal(2, Saved(dir).GetProperty("Current Level").GetInt32());
    }

    /// <summary>Writes a value every frame and waits for it, so a save is tried every frame.</summary>
    sealed class Saver : Component
    {
        int n;
        public override void Update()
        {
            Services.Prefs.SetInt("n", ++n);
            ((FilePreferenceStore)Services.Prefs).WaitWritten();
        }
    }

    [Fact]
    public void The_running_game_says_each_cause_once_in_game_log_and_on_standard_error_and_saves_when_it_can_again()
    {
        using var dir = new TempDir();
        int writes = 0;
        var files = new FailingFiles
        {
            Fault = (op, _) => op != "write" ? null : ++writes switch
            {
                >= 10 and < 30 => FailingFiles.DiskFull(),
                >= 30 and < 40 => new UnauthorizedAccessException("Access to the path is denied."),
                _ => null,
            },
        };
        var run = new HostRun(new CodeScenes(s => s.CreateObject("Saver").AddComponent<Saver>()));
        run.Host.StoreFiles = files;
        run.Code = run.Host.Run(new[] { "--headless", "--frames", "60", "--data-dir", dir.Path });

        Assert.Equal(0, run.Code);
        var log = File.ReadAllLines(dir.File("game.log"));
        var errors = run.ErrorText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var said in new[] { log, errors })
        {
            Assert.Single(said, l => l.Contains("cannot save") && l.Contains("disk full"));
            Assert.Single(said, l => l.Contains("cannot save") && l.Contains("no permission"));
        }
        Assert.Equal(2, errors.Length);
        Assert.Single(log, l => l.Contains("again"));
        Assert.Equal(60, Saved(dir).GetProperty("n").GetInt32());
    }

    [Fact]
    public void The_window_shows_a_notice_while_saving_fails_and_drops_it_once_a_save_succeeds()
    {
        using var dir = new TempDir();
        bool full = false;
        var window = new FakeWindow();
        var host = window.Host();
        host.Scenes = new CodeScenes(_ => { });
        host.StoreFiles = new FailingFiles { Fault = (op, _) => full && op == "write" ? FailingFiles.DiskFull() : null };
        var notices = new List<string>();
        window.Script = (frame, _) =>
        {
            // the writer has finished what the last frame handed it: the notice is at most a frame behind the save
            (host.Runtime?.Services.Prefs as FilePreferenceStore)?.WaitWritten();
            notices.Add(host.Controls?.SaveNotice);
            var input = FakeWindow.Idle();
            if (frame == 5) full = true;
            if (frame == 20) full = false;
            // the sound switch is a saved setting: M is a change to save
            input.MutePressed = frame is 5 or 10 or 30;
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "40", "--size", "540x960", "--data-dir", dir.Path }));

        // the notice shows from the frame the failed save's write is known on (the frame of the change or the next),
        // through a change that failed too and space coming back, and goes with the save that succeeds the same way
        int first = notices.FindIndex(n => n != null), last = notices.FindLastIndex(n => n != null);
        Assert.True(first is 6 or 7 && last is 30 or 31, $"the notice showed in frames {first} to {last}");
        for (int f = 0; f < notices.Count; f++)
            Assert.True(notices[f] == (f >= first && f <= last ? "Progress can't be saved: disk full" : null), $"frame {f}: {notices[f] ?? "no notice"}");
        Assert.Equal(0, Saved(dir).GetProperty(DesktopSettings.SoundKey).GetInt32());
    }
}
