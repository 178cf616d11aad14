using ZrCore;

namespace ZrLogic;

/// <summary>The start scene's settings record; its author sets the values in the start scene file.</summary>
[Serializable]
public class SettingInfo
{
    public string? clientPlatform;
    public LogLevel logLevel;
    public bool isDebug;
    public bool bundleMode;
    public bool luaBundleMode;
    public bool isUpdate;
    public bool isGuide;
    public bool isAD;
    public int serverFlag;
    public string? UpdateUrl;
    public ServerInfo[]? serverInfos;
    public int currentServerIndex;
}
