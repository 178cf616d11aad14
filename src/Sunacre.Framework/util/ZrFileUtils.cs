using System.Text;
using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// Copies, moves, writes and deletes files and folders, creating missing parent folders on the way. Every path
/// must lie in the writable folder (the package folder too, for what is only read); one outside is refused.
/// CopyFile and the writes log their failures; the other operations let them pass to the caller.
/// </summary>
public static class ZrFileUtils
{
    private const string StackMarker = "  StackTrace::";
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void CopyFile(string inPath, string outPath)
    {
        try
        {
            var from = ZrFileRoots.Read(inPath);
            var to = ZrFileRoots.Write(outPath);
            MakeParent(to);
            File.Copy(from, to, overwrite: true);
        }
        catch (Exception e)
        {
            ZrBaseLogger.LogError("拷贝文件报错:" + e.Message + StackMarker + e.StackTrace);
        }
    }

    public static void CreateDirectory(string path)
    {
        var full = ZrFileRoots.Write(path);
        if (!Directory.Exists(full)) Directory.CreateDirectory(full);
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file.</summary>
    public static void WriteAllText(string path, string text)
    {
        try
        {
            var full = ZrFileRoots.Write(path);
            MakeParent(full);
            File.WriteAllText(full, text ?? "", Utf8NoBom);
        }
        catch (Exception e)
        {
            ZrBaseLogger.LogError("写文本报错:" + e.Message + StackMarker + e.StackTrace);
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        try
        {
            var full = ZrFileRoots.Write(path);
            MakeParent(full);
            File.WriteAllBytes(full, bytes ?? []);
        }
        catch (Exception e)
        {
            ZrBaseLogger.LogError("写文本报错:" + e.Message + StackMarker + e.StackTrace);
        }
    }

    /// <summary>Moves the file, replacing <paramref name="outFile"/>.</summary>
    public static void MoveFile(string inFile, string outFile)
    {
        var from = ZrFileRoots.Write(inFile);
        var to = ZrFileRoots.Write(outFile);
        MakeParent(to);
        if (File.Exists(to)) File.Delete(to);
        File.Move(from, to);
    }

    /// <summary>Replaces <paramref name="toDir"/> with a copy of <paramref name="fromDir"/>; nothing when the source is missing.</summary>
    public static void CopyDir(string fromDir, string toDir)
    {
        var from = ZrFileRoots.Read(fromDir);
        var to = ZrFileRoots.Write(toDir);
        if (!Directory.Exists(from)) return;
        // Either inside the other would delete the source or copy it into itself without end.
        if (Within(to, from) || Within(from, to))
            throw new IOException($"CopyDir: '{fromDir}' and '{toDir}' must not contain one another");
        if (Directory.Exists(to)) DeleteTree(to);
        Copy(from, to);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(ZrFileRoots.Read(file), Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(from))
            Copy(ZrFileRoots.Read(dir), Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Every file of the tree into <paramref name="allFiles"/>; into <paramref name="allDics"/> every folder below
    /// <paramref name="dir"/> (one with sub-folders after them), and <paramref name="dir"/> itself only when it
    /// has no sub-folders.
    /// </summary>
    public static void GetAllFilesInPath(string dir, List<string> allFiles, List<string> allDics)
    {
        var full = ZrFileRoots.Read(dir);
        if (!Directory.Exists(full)) return;
        foreach (var file in Directory.GetFiles(full)) allFiles.Add(Path.GetFullPath(file));
        var subs = Directory.GetDirectories(full);
        if (subs.Length == 0)
        {
            allDics.Add(full);
            return;
        }
        foreach (var sub in subs)
        {
            var path = Path.GetFullPath(sub);
            GetAllFilesInPath(path, allFiles, allDics);
            if (!allDics.Contains(path)) allDics.Add(path);
        }
    }

    /// <summary>Deletes the folder with everything in it; a link inside goes as a link, what it points at stays.</summary>
    public static void DeletePath(string path)
    {
        var full = ZrFileRoots.Write(path);
        if (Directory.Exists(full)) DeleteTree(full);
    }

    private static void DeleteTree(string dir)
    {
        foreach (var sub in Directory.GetDirectories(dir))
        {
            // The link is inside the folder; what it points at need not be.
            if (new DirectoryInfo(sub).LinkTarget is not null) Directory.Delete(sub);
            else DeleteTree(sub);
        }
        foreach (var file in Directory.GetFiles(dir)) File.Delete(file);
        Directory.Delete(dir);
    }

    /// <summary>Deletes the file when it exists.</summary>
    public static void Delete(string v)
    {
        var full = ZrFileRoots.Write(v);
        if (File.Exists(full)) File.Delete(full);
    }

    private static void MakeParent(string file)
    {
        var parent = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) Directory.CreateDirectory(parent);
    }

    private static bool Within(string path, string folder)
    {
        var p = Path.TrimEndingDirectorySeparator(path);
        var f = Path.TrimEndingDirectorySeparator(folder);
        return p == f || p.StartsWith(f + "/", StringComparison.Ordinal);
    }
}
