using Sunacre.Engine;

namespace ZrLogic;

public static partial class ZrUtil
{
    /// <summary>Calls the script function module.func; nothing happens while the script side is not running.</summary>
    public static void CallMethod(string module, string func, params object?[]? args)
    {
        if (!ZrLuaManager.HasInstance) return;
        var lua = ZrLuaManager.Instance;
        if (lua.CanUseLua()) lua.CallFunction(module + "." + func, args);
    }

    public static void CallLuaMessage(string msgID, object? data) => CallMethod("Network", "OnLuaMessage", msgID, data);

    /// <summary>A Lua collection when the scripts run, the engine's unused assets, then the managed heap.</summary>
    public static void ClearMemory()
    {
        if (ZrLuaManager.HasInstance) ZrLuaManager.Instance.LuaGC();
        Assets.UnloadUnused();
        GC.Collect();
    }

    public static Sprite? LoadSprite(string game, string spriteName) =>
        ZrResourcesManager.Instance.LoadAsset<Sprite>(game, spriteName);

    /// <summary>Loads the sprite asynchronously; <paramref name="shown"/> gets it, or none when the load failed.</summary>
    public static void LoadSpriteAsync(string game, string spriteName, Action<Sprite?>? shown) =>
        ZrResourcesManager.Instance.LoadAssetAsync<Sprite>(game, spriteName, (_, sprite) => shown?.Invoke(sprite));

    /// <summary>Sum of the characters' advances at <paramref name="fontsize"/>; a character the font lacks adds 0.</summary>
    public static int GetFontlen(string text, Font font, int fontsize)
    {
        font.RequestCharacters(text, fontsize);
        var len = 0;
        foreach (var rune in text.EnumerateRunes())
            if (font.HasCharacter(rune.Value)) len += (int)MathF.Round(font.GetAdvance(rune.Value, fontsize));
        return len;
    }
}
