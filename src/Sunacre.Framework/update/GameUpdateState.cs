namespace ZrUpdate;

/// <summary>The states of the application package check and download, delivered as (isFinish, state, param).</summary>
public enum GameUpdateState
{
    DownNetWorkError = 0,
    DownLoadGameConfigs = 1,
    DownLoadGameConfigsError = 2,
    DownLoadGameConfigsFailed = 3,
    /// <summary>Param: the resource configuration text.</summary>
    NeedUpdateApp = 4,
    /// <summary>Param: the package download's progress record.</summary>
    DownLoadAPKProgress = 5,
    DownLoadAPKFailed = 6,
    /// <summary>Param: the package size in megabytes with two decimals.</summary>
    DownLoadAPKNetError = 7,
    /// <summary>Param: "apks/" + the package file name, relative to the writable root.</summary>
    DownLoadAPKScuess = 8,
    /// <summary>Param: the resource configuration text.</summary>
    Success = 9,
}
