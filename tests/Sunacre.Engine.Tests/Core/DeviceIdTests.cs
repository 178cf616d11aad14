/*
 * Checks how Device.UniqueId reads, validates and replaces the id file in the player's data
 * folder. The constructor points a HeadlessPlayer at a temporary folder and then forgets the id
 * held in memory, so a test can prepare the file before its first read of UniqueId. Calling
 * ForgetId again stands in for a restart: the next read has to find the id on disk. Log entries go
 * to a memory sink, which Dispose removes before it deletes the folder.
 */
using System.Text;
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Core;

public sealed class DeviceIdTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-device-id-").FullName;
    private readonly MemoryLogSink log = new();
    private string IdPath => Path.Combine(dir, Device.IdFileName);

    public DeviceIdTests()
    {
        _ = new HeadlessPlayer(dataFolder: dir);
        Device.ForgetId();
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Device.ForgetId();
        Directory.Delete(dir, true);
    }

    public static TheoryData<string, byte[], string?> KeptFiles => new()
    {
        // what the file holds → the id kept from it, or null when a new one must replace it
        { "made by the client", "0123456789abcdef0123456789abcdef"u8.ToArray(), "0123456789abcdef0123456789abcdef" },
        { "a UUID and a line end", "3f2504e0-4f89-11d3-9a0c-0305e82c3301\n"u8.ToArray(), "3f2504e0-4f89-11d3-9a0c-0305e82c3301" },
        { "binary garbage", [0x00, 0xFF, 0x13, 0x88, .. new byte[40], 0x7F], null },
        { "10 MB of id characters", Encoding.ASCII.GetBytes(new string('a', 10_000_000)), null },
        { "129 characters", Encoding.ASCII.GetBytes(new string('b', 129)), null },
        { "too short", "abc123"u8.ToArray(), null },
        { "empty", [], null },
        { "a space inside", "0123456789abcdef 0123456789abcdef"u8.ToArray(), null },
        { "non-ASCII letters", Encoding.UTF8.GetBytes("农场农场农场农场农场农场农场农场"), null },
    };

    // Enumerated when run, not at discovery: the runner would otherwise serialise the 10 MB case byte by byte.
    [Theory, MemberData(nameof(KeptFiles), DisableDiscoveryEnumeration = true)]
    public void UniqueId_KeptFile_UsedOnlyWhenItHoldsAValidId(string kind, byte[] content, string? kept)
    {
        // Must come before UniqueId is read, since the id is then held in memory until ForgetId.
        File.WriteAllBytes(IdPath, content);

        var id = Device.UniqueId;

        if (kept is not null)
        {
            Assert.True(kept == id, $"{kind}: {id}");
            // A kept file is left byte for byte as it was: the UUID case returns the id without
            // its line end, yet the "\n" stays in the file.
            Assert.Equal(content, File.ReadAllBytes(IdPath));
            Assert.DoesNotContain(log.Entries, e => e.Severity != LogSeverity.Info);
            return;
        }
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdPath));
        Assert.Single(log.Entries, e => e.Severity == LogSeverity.Warning && e.Text.Contains("not a valid id"));
        // The new id is the one the next start finds.
        Device.ForgetId();
        Assert.Equal(id, Device.UniqueId);
    }

    [Fact]
    public void UniqueId_NoFile_MakesOneAndKeepsIt_RemovingWhatCrashedSavesLeft()
    {
        var stale = IdPath + ".tmp-" + DeadProcess() + "-1";
        File.WriteAllText(stale, "0123");

        var id = Device.UniqueId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        // Comparing the whole folder listing shows both that the id was saved and that neither the
        // planted leftover nor a new temporary file remains.
        Assert.Equal([Device.IdFileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Device.ForgetId();
        Assert.Equal(id, Device.UniqueId);
    }

    /// <summary>A process id that no running process has.</summary>
    internal static int DeadProcess()
    {
        // The id is read after the process has exited but before the using disposes the object.
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)));
        return p.Id;
    }
}
