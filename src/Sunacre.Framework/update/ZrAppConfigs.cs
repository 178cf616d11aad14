using System.Globalization;

namespace ZrUpdate;

/// <summary>The application configuration of the version check, and the dotted-version comparisons.</summary>
[Serializable]
public class ZrAppConfigs
{
    public int id;
    public string name = "";
    public string version = "";
    public string minAllowVersion = "";
    public string androidURL = "";
    public long apkSize;
    public string apkCrc = "";
    public string iosURL = "";
    public string resURL = "";

    /// <summary>The record in force: empty until a version check succeeds, then replaced as a whole.</summary>
    public static ZrAppConfigs AppConfigs = new();

    /// <summary>True when <paramref name="localVersion"/> needs no update (equal or newer).</summary>
    public bool CompareVersion(string localVersion)
    {
        if (string.IsNullOrEmpty(version)) version = "0";
        return Compare(string.IsNullOrEmpty(localVersion) ? "0" : localVersion, version) >= 0;
    }

    /// <summary>True when the update is forced: the installed version is below the allowed minimum, or no minimum is given.</summary>
    public bool CompareMiniAllowVersion(string localVersion)
    {
        if (string.IsNullOrEmpty(minAllowVersion)) return true;
        return CompareVersion(localVersion, minAllowVersion);
    }

    /// <summary>True when <paramref name="localVersion"/> is strictly lower than <paramref name="remoteVersion"/>.</summary>
    public static bool CompareVersion(string localVersion, string remoteVersion) => Compare(localVersion, remoteVersion) < 0;

    /// <summary>The component at <paramref name="index"/> as a decimal int, 0 beyond the array.</summary>
    public static int GetNumber(string[] arrays, int index) =>
        index < arrays.Length ? int.Parse(arrays[index], NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;

    private static int Compare(string a, string b)
    {
        var x = a.Split('.');
        var y = b.Split('.');
        var n = Math.Max(x.Length, y.Length);
        for (var i = 0; i < n; i++)
        {
            var l = GetNumber(x, i);
            var r = GetNumber(y, i);
            if (l != r) return l < r ? -1 : 1;
        }
        return 0;
    }
}
