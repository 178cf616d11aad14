using System.Text;

namespace ZrRes;

/// <summary>Picks a bundle file: a downloaded copy in the writable root wins over the package copy.</summary>
public static class ZrPathHelper
{
    private static readonly StringBuilder builder = new(256);

    /// <summary>The writable copy when it exists, else the package path (not checked).</summary>
    public static string GetFullPath(string path)
    {
        builder.Clear();
        builder.Append(ZrResConfig.PersistentDataPath).Append(path);
        var persistent = builder.ToString();
        if (File.Exists(persistent)) return persistent;
        builder.Clear();
        return ZrResConfig.StreamPath + path;
    }
}
