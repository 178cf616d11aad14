/*
 * Exercises the static Prefs store against a real file in a fresh temporary folder. The
 * constructor starts a HeadlessPlayer on that folder and attaches a memory log sink, and Dispose
 * detaches the sink and deletes the folder. A test sets values, steps a frame so that they reach
 * the disk, then calls Restart so that later reads come from the file. Files planted or blocked by
 * hand imitate damaged stores, interrupted saves and failing disks, and the log entries show how
 * often each was reported.
 */
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-prefs-").FullName;
    private readonly MemoryLogSink log = new();
    private HeadlessPlayer player;

    public PrefsTests()
    {
        player = new HeadlessPlayer(dataFolder: dir);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Building a second player on the same folder imitates a new process. Step a frame after the
    /// last change before calling this, since saving happens at the end of a frame.
    /// </summary>
    private void Restart() => player = new HeadlessPlayer(dataFolder: dir);

    [Fact]
    public void Values_SavedAtEndOfFrame_SurviveRestart()
    {
        Prefs.SetInt("music", 1);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("name", "农场 farm");
        // The setters change memory only, so no file exists until Step finishes the frame.
        Assert.False(File.Exists(Prefs.FilePath));
        player.Step();
        Assert.True(File.Exists(Prefs.FilePath));

        Restart();
        Assert.Equal(1, Prefs.GetInt("music"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("农场 farm", Prefs.GetString("name"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal("", Prefs.GetString("music")); // wrong kind gives the default
    }

    [Theory]
    [InlineData("{\"music\": 1, \"vol")]          // truncated by a crash of some other writer
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void Load_DamagedFile_YieldsDefaultsAndOneWarning(string content)
    {
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), content);
        Restart();
        // A damaged file counts as an empty store. Even the truncated case, whose readable start
        // holds music = 1, gives the fallback 5 and no key.
        Assert.Equal(5, Prefs.GetInt("music", 5));
        Assert.False(Prefs.HasKey("music"));
        Assert.Single(log.Entries, e => e.Severity == LogSeverity.Warning && e.Text.Contains("unreadable"));
        Prefs.SetInt("music", 2);
        player.Step();
        Restart();
        Assert.Equal(2, Prefs.GetInt("music"));
    }

    [Fact]
    public void Save_LeavesNoTemporaryFilesAndReplacesWhole()
    {
        for (var i = 0; i < 20; i++) { Prefs.SetInt("k" + i, i); player.Step(); }
        // Twenty changed frames mean twenty saves, and the folder may hold nothing but the store
        // itself afterwards.
        Assert.Equal([Prefs.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Restart();
        Assert.Equal(19, Prefs.GetInt("k19"));
    }

    [Fact]
    public void Save_KilledMidWrite_OldStoreStaysWhole_LeftoversRemovedAtStart()
    {
        Prefs.SetInt("coins", 10);
        player.Step();
        // What kills between writing the temporary file and the rename leave behind, and a save under way now.
        var stale = new[] { Prefs.FilePath + ".tmp-" + DeviceIdTests.DeadProcess() + "-1", Prefs.FilePath + ".tmp-" + DeviceIdTests.DeadProcess() + "-7" };
        foreach (var f in stale) File.WriteAllText(f, "{\"coins\": 99");
        // This name carries the running process's own id, so the cleanup at start must take it for
        // a save under way and leave it.
        var live = Prefs.FilePath + ".tmp-" + Environment.ProcessId + "-99";
        File.WriteAllText(live, "{");

        Restart();
        // Getting 10 and not 99 shows that a leftover temporary file is never read as the store.
        Assert.Equal(10, Prefs.GetInt("coins"));
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(live));
        File.Delete(live);
        Prefs.SetInt("coins", 11);
        player.Step();
        Restart();
        Assert.Equal(11, Prefs.GetInt("coins"));
        Assert.DoesNotContain(log.Entries, e => e.Severity != LogSeverity.Info);
    }

    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "infinity")]
    [InlineData(float.NegativeInfinity, "-infinity")]
    public void SetFloat_NotFinite_RefusedAtTheCall_StoreStillSaves(float value, string named)
    {
        Prefs.SetFloat("volume", 0.5f);

        // The call throws before the stored value changes, so 0.5 is what the next save writes.
        var e = Assert.Throws<ArgumentException>(() => Prefs.SetFloat("volume", value));
        Assert.StartsWith($"Prefs.SetFloat('volume'): {named} is not a finite number", e.Message);
        player.Step();

        Restart();
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        Assert.DoesNotContain(log.Entries, x => x.Severity != LogSeverity.Info);
    }

    [Fact]
    public void Save_Fails_OneErrorAndTheOldFileStays_NextChangeSavesAgain()
    {
        Prefs.SetInt("coins", 10);
        player.Step();
        var old = File.ReadAllBytes(Prefs.FilePath);
        // A folder where this thread's temporary file goes: the write fails as a full or broken disk would.
        var blocker = Directory.CreateDirectory(Prefs.FilePath + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId);

        Prefs.SetInt("coins", 11);
        // The blocking folder's name ends in this thread's id, so it only gets in the way because
        // the save runs on the thread that steps the player. Five frames must still log a single
        // error.
        player.RunFrames(5);

        Assert.Single(log.Entries, e => e.Severity == LogSeverity.Error && e.Text.Contains("could not be saved"));
        Assert.Equal(old, File.ReadAllBytes(Prefs.FilePath));
        // A failed save loses nothing in memory: the store reads 11 while the file still holds 10.
        Assert.Equal(11, Prefs.GetInt("coins"));

        blocker.Delete();
        Prefs.SetInt("coins", 12);
        player.Step();
        Restart();
        Assert.Equal(12, Prefs.GetInt("coins"));
    }
}
