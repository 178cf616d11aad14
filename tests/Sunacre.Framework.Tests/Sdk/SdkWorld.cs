using Sunacre.Engine;
using Sunacre.Framework.Tests.Core;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Sdk;

/// <summary>A headless world with its own writable folder, the thread manager and the SDK bridge as start-up makes them.</summary>
public class SdkWorld : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    public readonly string Folder = Directory.CreateTempSubdirectory("sunacre-sdk-").FullName;
    public readonly HeadlessPlayer Player;
    public readonly LogCapture Log = new();

    public SdkWorld()
    {
        Player = new HeadlessPlayer(dataFolder: Folder);
        ZrAppConst.PersistentDataPath = Folder + "/Android/";
        Directory.CreateDirectory(ZrAppConst.PersistentDataPath);
        _ = ZrThreadManager.Instance;
        Sdk = ZrSDKManager.Instance;
        JavaBridge.ClearCalls();
        Log.Clear();
    }

    public ZrSDKManager Sdk { get; }
    public DesktopHostActivity Activity => DesktopHostActivity.Current!;

    /// <summary>The calls into the host activity, as "method(args)".</summary>
    public string[] HostCalls() =>
        JavaBridge.CallsTo(DesktopHostActivity.ActivityClass).Select(c => c.Signature).ToArray();

    /// <summary>Steps frames until <paramref name="condition"/> holds, letting the SDK threads answer between frames.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            SdkThread.WaitAllIdle(Bound);
            Player.Step();
        }
    }

    /// <summary>Lets every SDK thread finish, then runs <paramref name="frames"/> frames (of <paramref name="seconds"/> each).</summary>
    public void Settle(int frames = 2, float? seconds = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Assert.True(SdkThread.WaitAllIdle(Bound));
            Player.Step(seconds);
        }
    }

    public virtual void Dispose()
    {
        Log.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
