namespace ZrUpdate;

public enum ZrDownLoadType
{
    /// <summary>Delete the destination, write the whole response to it, no verification.</summary>
    NewFile = 0,
    /// <summary>Write to destination + ".tmp", resume from its length, verify, then move.</summary>
    CacheResumeFile = 1,
}

public enum ZrDownloadState
{
    None = 0,
    Init = 1,
    Loading = 2,
    Finished = 3,
}
