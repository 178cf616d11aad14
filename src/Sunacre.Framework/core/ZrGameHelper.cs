using System.Globalization;
using ZrLogic;

/// <summary>
/// Script search-path hooks of a game. A device build ships no plain script files, so both do nothing there;
/// a development build sets <see cref="LuaSearchPathFormat"/> to the folder that holds the game's scripts.
/// </summary>
public static class ZrGameHelper
{
    /// <summary>
    /// Folder of a game's plain scripts, {0} being the game's name and {1} the same in lower case; the folder
    /// holds the game's folder of modules ("GameCore/Main.lua"). Null: no plain script files (device build).
    /// </summary>
    public static string? LuaSearchPathFormat;

    public static void AddLuaSearchPath(string game)
    {
        if (SearchPath(game) is { } path) ZrLuaManager.Instance.AddSearchPath(path);
    }

    public static void RemoveLuaSearchPath(string game)
    {
        if (SearchPath(game) is { } path) ZrLuaManager.Instance.RemoveSearchPath(path);
    }

    /// <summary>The folder of the game's plain scripts, or null when there is none.</summary>
    public static string? SearchPath(string game) =>
        string.IsNullOrEmpty(LuaSearchPathFormat) || string.IsNullOrEmpty(game)
            ? null
            : string.Format(CultureInfo.InvariantCulture, LuaSearchPathFormat, game, game.ToLowerInvariant());
}
