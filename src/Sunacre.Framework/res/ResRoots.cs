using Sunacre.Engine;

namespace ZrRes;

/// <summary>The writable and package roots, until the application constants carry them.</summary>
internal static class ResRoots
{
    public static string PersistentDataPath => Application.DataFolder + "/Android/";
    public static string StreamPath => Application.PackageFolder + "/Android/";
}
