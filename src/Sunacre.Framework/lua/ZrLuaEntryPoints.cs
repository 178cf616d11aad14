namespace ZrLogic;

/// <summary>The editor stubs of the functions a game's scripts define and the framework calls (Main, Update, Game.*, Network.*).</summary>
public static class ZrLuaEntryPoints
{
    /// <summary>The stub file's name beside the stubs of the exported classes.</summary>
    public const string FileName = "EntryPoints.lua";

    /// <summary>The stub text: LuaLS annotations over empty functions.</summary>
    public static string Stub()
    {
        using var stream = typeof(ZrLuaEntryPoints).Assembly.GetManifestResourceStream("ZrLogic.ZrLuaEntryPoints.lua")
                           ?? throw new InvalidOperationException("the entry-point stubs are not in the framework assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
