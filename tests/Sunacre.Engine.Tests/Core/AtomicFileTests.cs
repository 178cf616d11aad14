/*
 * Checks which leftover temporary files AtomicFile.RemoveStale deletes beside a saved file.
 * Leftovers are named after the target path plus an owner and a counter, and what decides their
 * fate is whether the owner is a process that has ended. The tests work in a temporary folder made
 * per test instance, which Dispose deletes with its contents.
 */
using System.Diagnostics;

namespace Sunacre.Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void RemoveStale_TakesWhatDeadProcessesLeftAndKeepsSavesStillUnderWay()
    {
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllText(path, "{}");
        // Must still be alive when RemoveStale looks, so it sleeps far longer than the test needs
        // and is killed in the finally block.
        using var running = Process.Start(new ProcessStartInfo("sleep", "30"))!;
        int gone;
        using (var finished = Process.Start(new ProcessStartInfo("true"))!)
        {
            finished.WaitForExit();
            gone = finished.Id;
        }
        string Tmp(object owner) => path + ".tmp-" + owner + "-1";
        foreach (var owner in new object[] { gone, running.Id, Environment.ProcessId, "not-a-process" })
            File.WriteAllText(Tmp(owner), "half");
        try
        {
            // Four leftovers are planted and one is removed: the exited process's.
            Assert.Equal(1, AtomicFile.RemoveStale(path));

            Assert.False(File.Exists(Tmp(gone)));
            Assert.True(File.Exists(Tmp(running.Id)));
            Assert.True(File.Exists(Tmp(Environment.ProcessId)));
            Assert.True(File.Exists(Tmp("not-a-process")));
            Assert.Equal("{}", File.ReadAllText(path));
        }
        finally
        {
            running.Kill();
        }
    }

    [Fact]
    public void RemoveStale_InAFolderThatIsNotThere_RemovesNothing() =>
        Assert.Equal(0, AtomicFile.RemoveStale(Path.Combine(folder, "missing", "prefs.json")));
}
