using System.Text.Json;
using System.Text.Json.Serialization;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace ZrUpdate;

/// <summary>
/// Makes a new version of a game's files live all at once. Downloads go to a staging folder of the version
/// (writable root + ".staging/{Game}{version}/"), never over the live files. When every file is there, the plan
/// (moves into place, deletions, the version to save) is written as a journal, then carried out, then the version
/// is saved and the journal removed. A start that finds a journal carries it out again first (every step may
/// be repeated), so an interruption at any point leaves either the last complete version or the new one.
/// </summary>
public sealed class ZrUpdateCommit
{
    public const string JournalFile = "update-commit.json";
    public const string StagingFolder = ".staging/";

    [JsonPropertyName("game")] public string Game { get; set; } = "";
    [JsonPropertyName("version")] public int Version { get; set; }
    /// <summary>Resource names to move from the staging folder into place, the file list last.</summary>
    [JsonPropertyName("moves")] public List<string> Moves { get; set; } = [];
    /// <summary>Resource names to delete from the writable root.</summary>
    [JsonPropertyName("deletes")] public List<string> Deletes { get; set; } = [];

    /// <summary>Set by tests: the step after which a commit stops as if the process died there (moves, then deletes, then "save").</summary>
    internal static int? StopAfterStep;

    public static string Root => ZrAppConst.PersistentDataPath;
    public static string JournalPath => Root + JournalFile;
    public static string StagingOf(string game, int version) => Root + StagingFolder + game + version + "/";

    /// <summary>Writes the journal and carries it out; the version list is saved last, before the journal goes.</summary>
    public void Run()
    {
        AtomicFile.WriteAllText(JournalPath, JsonSerializer.Serialize(this));
        Apply(ZrVersionManager.Instance);
    }

    /// <summary>Carries out a journal left by an interrupted commit; true when there was one.</summary>
    public static bool Recover(ZrVersionManager versions)
    {
        AtomicFile.RemoveStale(JournalPath);
        if (!File.Exists(JournalPath)) return false;
        ZrUpdateCommit? plan;
        try { plan = JsonSerializer.Deserialize<ZrUpdateCommit>(File.ReadAllText(JournalPath)); }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Written atomically, so an unreadable journal was never a plan; the live files were not touched by it.
            ZrBaseLogger.LogError("update journal unreadable, dropped: " + e.Message);
            ZrFileUtil.DeleteFile(JournalPath);
            return false;
        }
        if (plan is null) return false;
        ZrBaseLogger.LogColor($"finishing the interrupted update of {plan.Game} to {plan.Version}", "FF0000FF", true);
        plan.Apply(versions);
        return true;
    }

    private void Apply(ZrVersionManager versions)
    {
        var staging = StagingOf(Game, Version);
        var step = 0;
        foreach (var name in Moves)
        {
            if (!ZrResourceName.IsValid(name, Root)) continue;
            // A move already made has no source left; the destination then holds the new file.
            ZrFileUtil.MoveFile(staging + name, Root + name);
            if (++step == StopAfterStep) return;
        }
        foreach (var name in Deletes)
        {
            if (!ZrResourceName.IsValid(name, Root)) continue;
            ZrFileUtil.DeleteFile(Root + name);
            ZrResumeMark.Delete(Root + name);
            if (++step == StopAfterStep) return;
        }
        versions.SaveVersion(Game, Version);
        if (++step == StopAfterStep) return;
        ZrFileUtil.DeleteFile(JournalPath);
        DeleteStaging(Game, keep: null);
    }

    /// <summary>Removes the game's staging folders except that of <paramref name="keep"/> (a version being downloaded).</summary>
    public static void DeleteStaging(string game, int? keep)
    {
        var dir = Root + StagingFolder;
        if (!Directory.Exists(dir)) return;
        foreach (var d in Directory.EnumerateDirectories(dir, game + "*"))
        {
            var name = Path.GetFileName(d);
            if (!int.TryParse(name.AsSpan(game.Length), out var v) || v == keep) continue;
            try { Directory.Delete(d, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ZrBaseLogger.LogWarning("staging not removed: " + e.Message); }
        }
        try { if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
