namespace Sunacre.Scripts.Tests;

/// <summary>
/// The cases that fail on purpose with today's binding, from known-failures.txt beside the test files: one line
/// per case, "file.lua | case name | reason"; blank lines and lines starting with '#' are ignored.
/// </summary>
internal static class KnownFailures
{
    public const string FileName = "known-failures.txt";

    /// <summary>Case name to reason, for one test file.</summary>
    public static IReadOnlyDictionary<string, string> For(string file)
    {
        var known = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(CaseFiles.Folder, FileName);
        var number = 0;
        foreach (var raw in File.ReadLines(path))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(" | ", 3, StringSplitOptions.TrimEntries);
            if (parts.Length != 3 || parts.Any(p => p.Length == 0))
                throw new FormatException($"{FileName}:{number}: expected \"file.lua | case name | reason\", got \"{line}\"");
            if (parts[0] != file) continue;
            if (!known.TryAdd(parts[1], parts[2]))
                throw new FormatException($"{FileName}:{number}: '{parts[1]}' of {file} is listed twice");
        }
        return known;
    }
}
