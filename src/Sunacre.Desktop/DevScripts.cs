using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Desktop;

/// <summary>
/// The desktop's development settings for scripts: where a game's plain scripts are (file mode finds the main
/// script there), file mode itself, and the restart when a script changes.
/// </summary>
internal static class DevScripts
{
    public static void Configure(DesktopOptions options)
    {
        var checkout = Program.FindCheckout(AppContext.BaseDirectory);
        ZrGameHelper.LuaSearchPathFormat = options.ScriptsFolder is { } given
            ? Path.GetFullPath(given)
            : checkout is null ? null : Path.Combine(checkout, "game", "{1}", "lua");
        // File-mode resources come from the content folders that the pack configurations name.
        if (options.ContentFolder is { } content) ZrRes.ZrDevResLoader.ContentRoot = Path.GetFullPath(content);
        else if (checkout is not null) ZrRes.ZrDevResLoader.ContentRoot = Path.Combine(checkout, "game");
    }

    /// <summary>After the start scene applied its settings: file mode overrides the bundle switches.</summary>
    public static void AfterSettings(DesktopOptions options)
    {
        if (!options.FileMode) return;
        ZrAppConst.bundleMode = false;
        ZrAppConst.luaBundleMode = false;
        Log.Info("File mode: scripts from " + (ZrGameHelper.LuaSearchPathFormat ?? "(no script folder)"));
    }

    public static IDisposable? Watch(DesktopOptions options, Player player)
    {
        if (!options.Watch) return null;
        var folder = ZrGameHelper.SearchPath(ZrAppConst.Platform);
        if (folder is null || !Directory.Exists(folder))
        {
            Log.Warning("--watch: no script folder to watch" + (folder is null ? "" : " at " + folder));
            return null;
        }
        Log.Info("Watching scripts below " + folder);
        return new ZrLuaScriptWatcher(folder, player);
    }
}
