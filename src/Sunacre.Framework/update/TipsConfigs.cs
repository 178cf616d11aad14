namespace ZrUpdate;

/// <summary>Texts of the update screen shared by both flows; the template's scene data may replace them.</summary>
[Serializable]
public class CommonTipsConfig
{
    public string DownLoadProgress = "下载进度:{0}/{1}MB ,下载速度:{2}KB/s";
    public string UpdateFinish = "更新完成,马上开始体验游戏,敬请期待";
    public string PreloadAsset = "正在预加载资源,此过程不消耗流量,请稍后";
    public string Cancel = "取消";
    public string Sure = "确定";
    public string Retry = "重试";
    public string Wait1 = "....";
    public string Wait2 = "请稍后";
    /// <summary>Box when the writable folder lacks the space a download needs: {0} megabytes needed, {1} free.</summary>
    public string NoDiskSpace = "存储空间不足,本次更新需要{0}MB,当前可用{1}MB,请清理后重试。";
}

/// <summary>Texts of the application package check.</summary>
[Serializable]
public class UpdateAppTipsConfig
{
    public string NetError = "当前网络不可用,请检查是否连接了可用的wifi或移动网络。";
    public string GetGameConfigs = "正在获取游戏配置中";
    public string GetGameConfigsFailed = "获取游戏配置失败,可能因为您的网络状况不佳,请检查网络连接后再次尝试。";
    public string DownNetWorkError = "获取游戏版本信息失败,可能因为您的网络状况不佳,请检查网络连接后再次尝试。";
    public string DownLoadGameConfigs = "正在获取版本信息";
    public string DownLoadGameConfigsFailed = "下载游戏版本信息失败,可能因为您的网络状况不佳,请检查网络连接后再次尝试。";
    public string DownLoadGameConfigsError = "下载游戏版本信息错误,可能因为您的网络状况不佳,请检查网络连接后再次尝试。";
    public string NeedForceUpdateApp = "您当前游戏版本过低,请安装最新版本修复问题!";
    public string NeedUpdateApp = "当前有新版本可以更新,尽享更好的游戏体验!";
    public string DownLoadAPKFailed = "下载安装文件失败,可能因为您的网络状况不佳,请检查网络连接后再次尝试。";
    public string DownLoadAPKNetError = "检测到版本更新{0}MB,当前非wifi环境,点击确定开始更新!";
}

/// <summary>Texts of the resource update.</summary>
[Serializable]
public class UpdateResTipsConfig
{
    public string GetGameConfigs = "正在获取资源配置";
    public string GetGameConfigsFailed = "获取资源版本失败,可能因为您的网络状况不佳,请检查网络连接后再次尝试。";
    public string DownLoadVersionFiles = "校验资源文件中";
    public string DownLoadVersionFilesFailed = "获取资源配置失败,可能因为您的网络状况不佳,请检查网络连接后再次尝试。";
    public string DownLoadFromNoWifi = "检测到资源更新{0}MB,当前非wifi环境,点击确定开始更新!";
    public string UpdateResourcesFailed = "下载资源文件失败,可能因为您的网络状况不佳,请检查网络连接后再次尝试。";
}
