namespace Sunacre.Scripts.Tests;

/// <summary>The Lua test files copied beside the tests: every cases/*.lua (helpers live in cases/lib/).</summary>
internal static class CaseFiles
{
    /// <summary>First line of a file whose cases each run in a process of their own (cases that may end the process).</summary>
    public const string IsolatedMarker = "-- isolated";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "cases");

    public static IEnumerable<string> All() =>
        Directory.EnumerateFiles(Folder, "*.lua").Select(Path.GetFileName).Order(StringComparer.Ordinal)!;

    public static string PathOf(string file) => Path.Combine(Folder, file);

    public static bool IsIsolated(string file) =>
        File.ReadLines(PathOf(file)).FirstOrDefault()?.StartsWith(IsolatedMarker, StringComparison.Ordinal) == true;
}
