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

    /// <summary>The shared application key; empty keeps the built-in default. A setting so that no secret is fixed in code.</summary>
    public string? appKey;

    /// <summary>The 32-character key that signs the version check; shared with the configuration host.</summary>
    public string? reqSignKey;

    /// <summary>Upper bound of a game-server frame's body length in bytes; 0 keeps the default (16 MiB).</summary>
    public long maxFrameLength;

    /// <summary>Size in bytes at which the log file rotates; 0 keeps the default (64 MiB).</summary>
    public long maxLogBytes;

    /// <summary>Bound in bytes of received frames the game has not taken yet; 0 keeps the default (64 MiB).</summary>
    public long maxReceiveQueueBytes;

    /// <summary>Seconds a started game-server frame may take to complete; 0 keeps the default (30 s).</summary>
    public double frameTimeoutSeconds;

    /// <summary>Largest web response body in bytes; a larger one fails unread. 0 keeps the default (64 MiB).</summary>
    public long maxWebBodyBytes;

    /// <summary>Seconds a call from the framework into the scripts may run before the watchdog stops it (longer under a debugger); 0 keeps the default (5 s).</summary>
    public double luaDeadlineSeconds;

    /// <summary>Most bytes the scripts' environment may hold; 0 keeps the default (1 GiB).</summary>
    public long luaMemoryCapBytes;
}
