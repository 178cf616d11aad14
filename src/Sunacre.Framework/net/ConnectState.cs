namespace ZrCore;

/// <summary>Connection states reported to the scripts, each with a reason text.</summary>
public enum ConnectState
{
    Connected = 0,
    Failed = 1,
    DisConnect = 2,
    Exception = 3,
}
