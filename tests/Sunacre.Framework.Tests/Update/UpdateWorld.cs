/*
 * Gives an update test its own temporary folders, a headless player over them and a log it can
 * query. The constructor redirects the static update paths into the folders, sets a logger flag
 * and a request key, and adds the log sink; Dispose puts the paths back, clears the flag and key,
 * and removes the sink and folders. That state is shared by the whole process, so two worlds must
 * not be alive at once.
 */
using Sunacre.Engine;
using ZrLogic;
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

/// <summary>A headless world with its own package and writable folders, the update's roots pointing at them.</summary>
internal sealed class UpdateWorld : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("sunacre-update-").FullName;
    public readonly HeadlessPlayer Player;
    public readonly MemoryLogSink Log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the paths as they were
    /// before the redirection.
    /// </summary>
    private readonly string savedData = ZrAppConst.PersistentDataPath, savedStream = ZrAppConst.StreamPath;

    public UpdateWorld()
    {
        Directory.CreateDirectory(PackageRoot);
        Directory.CreateDirectory(DataRoot);
        Directory.CreateDirectory(Path.Combine(Root, "package", "Resources"));
        Player = new HeadlessPlayer(1f / 30f, Path.Combine(Root, "package"), Path.Combine(Root, "data"));
        ZrAppConst.PersistentDataPath = ZrUpdateConfigs.PersistentDataPath = DataRoot;
        ZrAppConst.StreamPath = ZrUpdateConfigs.StreamPath = PackageRoot;
        ZrCore.ZrBaseLogger.isDebug = true;
        ZrGameConfigTools.ReqSignKey = "TestRequestSigningKey0123456789a";
        Sunacre.Engine.Log.AddSink(Log);
    }

    /// <summary>
    /// The closing slash matters: UpdateServer.Package appends names to this by plain
    /// concatenation.
    /// </summary>
    public string PackageRoot => Path.Combine(Root, "package", "Android") + "/";
    public string DataRoot => Path.Combine(Root, "data", "Android") + "/";
    public string ResourcesFolder => Path.Combine(Root, "package", "Resources");

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Text);
    public IEnumerable<string> Lines => Log.Entries.Select(e => e.Text);

    /// <summary>Frames until the condition holds, waiting on real I/O for at most ten seconds.</summary>
    public void RunUntil(Func<bool> condition, string what = "condition") =>
        Assert.True(Player.RunUntilIo(condition, TimeSpan.FromSeconds(10), ZrThreadDownloader.Changed), what + " not reached");

    public void Dispose()
    {
        Sunacre.Engine.Log.RemoveSink(Log);
        ZrCore.ZrBaseLogger.isDebug = false;
        ZrGameConfigTools.ReqSignKey = null;
        ZrAppConst.PersistentDataPath = ZrUpdateConfigs.PersistentDataPath = savedData;
        ZrAppConst.StreamPath = ZrUpdateConfigs.StreamPath = savedStream;
        Player.Stop();
        // A file still held open must not fail a test that has passed; the folder is then left
        // behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
