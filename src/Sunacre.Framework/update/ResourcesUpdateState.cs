namespace ZrUpdate;

/// <summary>The states of the resource update, delivered as (isFinish, state, param).</summary>
public enum ResourcesUpdateState
{
    GetGameConfigs = 0,
    GetGameConfigsFailed = 1,
    DownLoadVersionFiles = 2,
    DownLoadVersionFilesFailed = 3,
    /// <summary>Param: int64 bytes to download, int32 games finished in this run.</summary>
    DownLoadFromNoWifi = 4,
    /// <summary>Param: int32 position of this game in the run, int32 number of internal games.</summary>
    UpdateGameProcess = 5,
    UpdateResourcesProgress = 6,
    UpdateResourcesFailed = 7,
    Success = 8,
    /// <summary>
    /// The writable folder lacks the space the downloads need; nothing was started. Param: int64 bytes needed,
    /// int64 bytes free. The run stays open: <c>BeginDownLoadRes(true)</c> checks again.
    /// </summary>
    NoDiskSpace = 9,
}
