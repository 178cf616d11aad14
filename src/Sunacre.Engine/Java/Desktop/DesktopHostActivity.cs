namespace Sunacre.Engine;

/// <summary>
/// The host activity on the desktop: every host method the game calls by name, answering as the phone's Java
/// layer does. Replies go as host messages to the object named by initSDK; those that take time (a download,
/// install parameters) come from the activity's own thread, those that wait for the player from the dialog of
/// <see cref="HostDialog"/>.
/// </summary>
public sealed partial class DesktopHostActivity : JavaInstance
{
    public const string ActivityClass = "com.brightkiln.sunacre2.MainActivity";

    /// <summary>The activity's worker, as the Java layer's own threads.</summary>
    public static readonly SdkThread Thread = new("host-activity");

    private readonly List<string> installs = [];
    private readonly List<string> launched = [];

    public DesktopHostActivity() : base(ActivityClass)
    {
        Method("initSDK", a => { ReplyTarget = a.Expect(1).Str(0); });
        Method("HideSplash", a => { a.Expect(0); });
        Method("GetInstallParams", a => GetInstallParams(a.Expect(2).Str(0), a.Long(1)));
        Method("OpenWXApp", a => { a.Expect(0); Log.Info("Desktop host: WeChat would open here"); });
        Method("cleanWXCache", a => { a.Expect(0); });
        Method("CopyTextToClipboard", a => { Clipboard.Text = a.Expect(1).Str(0) ?? ""; });
        Method("GetTextFromClip", a => { a.Expect(0); return Clipboard.Text; });
        Method("GetIMSI", a => { a.Expect(0); return HostProfile.Imsi; });
        Method("getWifiState", a => { a.Expect(0); return HostProfile.WifiState; });
        Method("startActivity", a => StartActivity(a.Expect(1).Obj(0)));
        AddWeChat();
        AddPackages();
    }

    /// <summary>The object the host's messages go to (the name initSDK gave); null before.</summary>
    public string? ReplyTarget { get; private set; }

    /// <summary>Package files handed to the installer, in order.</summary>
    public IReadOnlyList<string> Installs { get { lock (installs) return installs.ToArray(); } }

    /// <summary>Packages started through startActivity, in order.</summary>
    public IReadOnlyList<string> Launched { get { lock (launched) return launched.ToArray(); } }

    /// <summary>The activity of the current world (the Java player's current activity).</summary>
    public static DesktopHostActivity? Current =>
        JavaBridge.Find(JavaBridge.PlayerClass) is { } player && player.TryGet(JavaBridge.CurrentActivityField, out var a)
            ? a as DesktopHostActivity : null;

    /// <summary>Sends a host message to the registered object, as the phone's Java layer does.</summary>
    public void Reply(string? method, string? text)
    {
        if (string.IsNullOrEmpty(method)) return;
        if (ReplyTarget is null)
        {
            Log.Warning($"Desktop host: reply {method} dropped: no object registered with initSDK");
            return;
        }
        HostMessages.Send(ReplyTarget, method, text);
    }

    private void GetInstallParams(string? url, long outTime)
    {
        // The phone's install-attribution lookup answers on its own thread, when it has something.
        if (HostProfile.InstallParams is not { } data) return;
        Thread.Run(() => Reply("ReceiveUrlGameData", data));
    }

    private void StartActivity(JavaInstance? intent)
    {
        var package = intent?.Tag as string ?? "";
        lock (launched) launched.Add(package);
        Log.Info($"Desktop host: started {package}");
    }

    private void RecordInstall(string? path)
    {
        lock (installs) installs.Add(path ?? "");
        Log.Info($"Desktop host: package {path} handed to the installer (recorded; the desktop installs nothing)");
    }
}
