namespace ZrRes;

/// <summary>Resource roots and the bundle extension shared by the loaders. Both roots end with a slash.</summary>
public static class ZrResConfig
{
    public static string ABExtName = ".ab";
    public static string PersistentDataPath = "";
    public static string StreamPath = "";
}
