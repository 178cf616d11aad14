using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// The one door to the phone's own Java layer: the host activity's methods, called by name, and the host
/// messages it answers with, which reach the public methods of this component on the main thread. At creation
/// it tells the host its object's name, the target of every reply. Each kind of request keeps one callback:
/// a second request before the host answers replaces the first, and the answer goes to the latest.
/// </summary>
public partial class ZrSDKManager : ZrComponentSingleton<ZrSDKManager>
{
    private object? wechatAuthCallback;
    private object? wechatShareSuccess;
    private object? wechatShareCancle;
    private object? onSaveImageToAlumCallBack;
    private static JavaObject? mainActivity;
    // The Java player the cached activity came from: a new world has a new one.
    private static JavaStandIn? activityOwner;

    /// <summary>Progress of the package download, as the host reports it (a text handed on unchanged).</summary>
    public Action<string>? downloadProcessUpdateCallBack;
    /// <summary>Failure of the package download.</summary>
    public Action? downloadErrorCallBack;

    private int screenShotIndex;
    private string picName = "";
    public int ShareScreenType = 1;
    private OnSDKMessageListener? listener;

    protected override void OnCreated()
    {
        // The host's own package downloads go through the hot update's downloader on the desktop.
        DesktopHostActivity.PackageDownloader = new ZrHostPackageDownloader();
        // On a device without the host activity the bridge has logged why; the manager stays usable.
        try { Init(SceneObject.Name); }
        catch (JavaException) { }
    }

    /// <summary>Does nothing: start-up calls it so that the component exists.</summary>
    public void Initialize() { }

    public bool IsIsWXInstalled() => true;

    public void WeChat_Register() { }

    /// <summary>The host activity: the current activity of the engine's Java player, looked up once.</summary>
    internal static JavaObject MainActivity
    {
        get
        {
            var owner = JavaBridge.Find(JavaBridge.PlayerClass);
            if (mainActivity is not null && owner is not null && owner == activityOwner) return mainActivity;
            // The class handle is only for the lookup; it goes whether or not the lookup succeeds.
            using var player = new JavaClass(JavaBridge.PlayerClass);
            mainActivity = player.GetStatic<JavaObject>(JavaBridge.CurrentActivityField);
            activityOwner = owner;
            return mainActivity;
        }
    }

    /// <summary>The activity, or null where the device has none (no Java player).</summary>
    internal static JavaObject? TryMainActivity()
    {
        try { return MainActivity; }
        catch (JavaException) { return null; }
    }

    private static void CallHost(string method, params object?[] args) => MainActivity.Call(method, args);

    private static string CallHostText(string method, params object?[] args) => MainActivity.Call<string>(method, args);
}
