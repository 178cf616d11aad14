using System.Globalization;
using ZrLogic;

namespace Sunacre.Scripts.Runner;

/// <summary>
/// Settings of the start scene's record a test file lowers for its own process, named on its first line after
/// "settings:" (<c>-- isolated settings: luaDeadlineSeconds=1 luaMemoryCapBytes=67108864</c>); applied before the
/// environment is made, as the record's values are at start-up.
/// </summary>
internal static class FileSettings
{
    public const string Marker = "settings:";

    /// <summary>Applies the file's settings; returns an error text for a line it cannot read, else null.</summary>
    public static string? Apply(string file)
    {
        var first = File.ReadLines(file).FirstOrDefault() ?? "";
        var at = first.IndexOf(Marker, StringComparison.Ordinal);
        if (!first.StartsWith("--", StringComparison.Ordinal) || at < 0)
            return null;
        foreach (var pair in first[(at + Marker.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=', 2);
            var value = parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0;
            if (value == 0)
                return $"setting '{pair}': expected name=value with a value above 0";
            switch (parts[0])
            {
                case nameof(SettingInfo.luaDeadlineSeconds): ZrLuaManager.DeadlineSetting = value; break;
                case nameof(SettingInfo.luaMemoryCapBytes): ZrLuaManager.MemoryCapSetting = (long)value; break;
                default: return $"setting '{parts[0]}' is not one a test file can set";
            }
        }
        return null;
    }
}
