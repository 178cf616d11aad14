using ZrCore;

namespace ZrUpdate;

/// <summary>File helpers of the update; file errors become none, 0 or false, with a debug warning.</summary>
public static class ZrFileUtil
{
    /// <summary>Opens for writing without truncating, at the start, making the folder and file as needed.</summary>
    public static FileStream? ForceOpenFileStream(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
        }
        catch (Exception e)
        {
            Warn("Failed to force open file stream: {0}, error {1}!", path, e.Message);
            return null;
        }
    }

    public static FileStream? OpenFileStream(string path)
    {
        try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); }
        catch (Exception e)
        {
            Warn("Failed to open file stream: {0}, error {1}", path, e.Message);
            return null;
        }
    }

    public static long GetFileBytesSize(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Replaces the destination with the source when the source exists; a missing source changes nothing.</summary>
    public static void MoveFile(string srcFilePath, string destFilePath)
    {
        if (!File.Exists(srcFilePath)) return;
        var dir = Path.GetDirectoryName(destFilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // One rename: the destination is the old file or the new one, never absent in between.
        File.Move(srcFilePath, destFilePath, overwrite: true);
    }

    public static bool DeleteFile(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            Warn("Failed to deleteFile file {0}: {1} StackTrace:{2}", path, e.Message, e.StackTrace);
            return false;
        }
    }

    public static List<string> GetAllFiles(string path)
    {
        var list = new List<string>();
        if (!Directory.Exists(path)) return list;
        try { list.AddRange(Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Warn("Failed to list {0}: {1}", path, e.Message); }
        return list;
    }

    private static void Warn(string format, params object?[] args)
    {
        if (ZrBaseLogger.isDebug) ZrBaseLogger.LogWarningFormat(format, args);
    }
}
