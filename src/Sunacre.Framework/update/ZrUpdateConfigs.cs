using Sunacre.Engine;
using ZrLogic;

namespace ZrUpdate;

/// <summary>
/// The update's configuration: an instance from the scene data publishes its tip records and time-outs into the
/// statics when it is created; the screen and the flows read only the statics.
/// </summary>
public class ZrUpdateConfigs : Behaviour
{
    public TimeConfig timeConfig = new();
    public CommonTipsConfig commonTipsConfig = new();
    public UpdateAppTipsConfig updateAppTipsConfig = new();
    public UpdateResTipsConfig updateResTipsConfig = new();
    public string updateKeFuUrl = "";

    public static TimeConfig TimeConfig = new();
    public static CommonTipsConfig CommonTipsConfig = new();
    public static UpdateAppTipsConfig UpdateAppTipsConfig = new();
    public static UpdateResTipsConfig UpdateResTipsConfig = new();
    public static string UpdateKeFuUrl = "";

    public static string StreamPath = ZrAppConst.StreamPath;
    public static string PersistentDataPath = ZrAppConst.PersistentDataPath;
    public static string DownLoadURLFormat = ZrAppConst.DOWNLOAD_URL_FORMAT;
    public static string? GameVersionUrl;

    /// <summary>Base64 Ed25519 key that verifies downloaded file lists; start-up sets it from the package.</summary>
    public static string? ListPublicKey;

    /// <summary>Bytes kept free beyond a download's size before it may start.</summary>
    public static long DiskSpaceMargin = 16L << 20;

    public const string FILES = "filelist.ab";
    public const string TMP_SUFFIX = ".tmp";

    protected override void OnCreated() => Publish();

    /// <summary>Copies this instance's scene values into the statics.</summary>
    public void Publish()
    {
        TimeConfig = timeConfig ?? new TimeConfig();
        CommonTipsConfig = commonTipsConfig ?? new CommonTipsConfig();
        UpdateAppTipsConfig = updateAppTipsConfig ?? new UpdateAppTipsConfig();
        UpdateResTipsConfig = updateResTipsConfig ?? new UpdateResTipsConfig();
        UpdateKeFuUrl = updateKeFuUrl ?? "";
    }
}
