/*
 * Holds the figures of one download as raw byte counts, from which the KB, MB and fraction
 * properties are computed on each read.
 */
namespace ZrUpdate;

/// <summary>Progress of one download: bytes present (resumed part included), expected size, speed in KB/s.</summary>
public class ZrDownLoadProgress
{
    public long Size { get; private set; }
    public long TotalSize { get; private set; }
    public float LoadSpeed { get; private set; }

    public float SizeKB => Size / 1024f;
    public float SizeMB => Size / 1024f / 1024f;
    public float TotalSizeKB => TotalSize / 1024f;
    public float TotalSizeMB => TotalSize / 1024f / 1024f;
    /// <summary>
    /// Zero while the total is unknown, avoiding a division by zero; 150 of 100 bytes clamps to 1.
    /// </summary>
    public float Progress => TotalSize == 0 ? 0 : Math.Clamp((float)Size / TotalSize, 0f, 1f);

    public void UpdateProgress(long size, long totalSize, float speed)
    {
        Size = size;
        TotalSize = totalSize;
        LoadSpeed = speed;
    }

    public void Reset()
    {
        Size = 0;
        TotalSize = 0;
    }
}
