/*
 * Holds an update's raw counters and derives sizes, ratio and completion from them on each read.
 */
namespace ZrUpdate;

/// <summary>Aggregate progress of a resource update: file counts, bytes present and to fetch, speed in KB/s.</summary>
public class ZrUpdateProgress
{
    public int SuccessNum { get; set; }
    public int FailedNum { get; set; }
    public int TotalNum { get; set; }
    public long Size { get; set; }
    public long TotalSize { get; set; }
    public float LoadSpeed { get; set; }

    public float SizeKB => Size / 1024f;
    public float SizeMB => Size / 1024f / 1024f;
    public float totalSizeKB => TotalSize / 1024f;
    public float TotalSizeMB => TotalSize / 1024f / 1024f;
    /// <summary>
    /// A fraction from 0, guarded against an empty total: 3 MB of 12 MB gives 0.25.
    /// </summary>
    public float Progress => TotalSize == 0 ? 0 : (float)Size / TotalSize;
    /// <summary>
    /// Failed files count as done, so check IsSuccess too.
    /// </summary>
    public bool IsFinish => SuccessNum + FailedNum == TotalNum;
    public bool IsSuccess => FailedNum == 0;

    public void Reset()
    {
        SuccessNum = FailedNum = TotalNum = 0;
        Size = TotalSize = 0;
    }
}
