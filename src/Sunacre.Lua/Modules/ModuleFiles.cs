namespace Sunacre.Lua.Modules;

/// <summary>
/// The one place where the built-in modules read a file a script names (pb.loadfile, protoc's files and
/// imports). NOTE: file access is to be confined to the game's folders; point this method at that checked
/// resolver and retest pb.loadfile and protoc's loadfile/addpath.
/// </summary>
internal static class ModuleFiles
{
    /// <summary>
    /// The bytes of <paramref name="path"/>; or null, with <paramref name="failure"/> null when there is no such
    /// file and the reason when there is one that cannot be read.
    /// </summary>
    public static byte[]? Read(KeraLua.Lua lua, string path, out string? failure)
    {
        _ = lua; // the state whose script asks: the confined resolver decides per state
        failure = null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
            return null;
        }
    }
}
