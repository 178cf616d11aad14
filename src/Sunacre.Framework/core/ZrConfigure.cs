using ZrCore;

/// <summary>
/// A sectioned key-value text ("[section]" lines, "key = value ; comment" lines) read into memory, with typed
/// lookups through <see cref="ZrParser"/>. Sections and keys compare exactly.
/// </summary>
public static class ZrConfigure
{
    public static Dictionary<string, Dictionary<string, string>> content = new(StringComparer.Ordinal);

    /// <summary>True when the whole file was read; false when it is missing or a section line is bad. The map is emptied first.</summary>
    public static bool Init(string configPath)
    {
        content.Clear();
        if (!File.Exists(configPath)) return false;
        using var reader = new StringReader(File.ReadAllText(configPath));
        var section = "";
        var number = 0;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine(), number++)
        {
            var t = line.Trim();
            if (t.StartsWith('['))
            {
                var close = t.IndexOf(']');
                var name = close > 0 && t.AsSpan(close + 1).IsWhiteSpace() ? t[1..close].Trim() : "";
                if (name.Length == 0)
                {
                    ZrBaseLogger.LogFormat("Bad session format in {0} at line {1}", "config.txt", number + 1);
                    return false;
                }
                section = name;
                continue;
            }
            var eq = t.IndexOf('=');
            var semi = t.IndexOf(';');
            if (eq < 0 || (semi >= 0 && semi < eq))
            {
                ZrBaseLogger.LogFormat("Bad key-value format in :{0} at line {1} :{2}", configPath, number, t);
                continue;
            }
            var key = t[..eq].Trim();
            var value = (semi > eq ? t[(eq + 1)..semi] : t[(eq + 1)..]).Trim();
            if (key.Length == 0 || value.Length == 0) continue;
            if (!content.TryGetValue(section, out var pairs)) content[section] = pairs = new(StringComparer.Ordinal);
            pairs[key] = value;
        }
        return true;
    }

    /// <summary>The section names, in the order they were first met.</summary>
    public static List<string> GetSessions() => [.. content.Keys];

    public static string Get(string session, string key, string defaultVal) =>
        content.TryGetValue(session, out var pairs) && pairs.TryGetValue(key, out var v) ? v : defaultVal;

    /// <summary>The value converted by <see cref="ZrParser.As{T}"/>; <paramref name="def"/> when absent or not convertible.</summary>
    public static T Get<T>(string session, string key, T def)
    {
        if (!content.TryGetValue(session, out var pairs) || !pairs.TryGetValue(key, out var v)) return def;
        try { return ZrParser.As<T>(v); }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or NotSupportedException)
        {
            ZrBaseLogger.LogErrorFormat("{0}.{1} is not {2}", session, key, typeof(T).Name);
            return def;
        }
    }
}
