/*
 * Checks that a script storing a NaN or infinite float gets a Lua error naming that value, while
 * frames keep running and the stored value stays finite. The fixture script returns its error
 * texts as one string, and the same error is then left uncaught to reach the host.
 */
using Sunacre.Engine;
using Sunacre.Lua;
using ZrLogic;

namespace Sunacre.Framework.Tests.Lua;

public sealed class PrefsScriptTests
{
    [Fact]
    public void SetFloat_NotFinite_IsALuaErrorNamingTheValue_TheGameGoesOn()
    {
        using var world = new LuaWorld(bundleMode: false);
        world.Start();
        var env = ZrLuaManager.Instance.luaEnv!;

        var errors = (string)env.Run(File.ReadAllBytes(Path.Combine(LuaWorld.Fixtures, "prefs_floats.lua")), "prefs_floats.lua")[0]!;
        world.Player.RunFrames(3);

        var lines = errors.Split('\n');
        Assert.Equal(3, lines.Length);
        foreach (var (line, named) in lines.Zip(["NaN", "infinity", "-infinity"]))
            Assert.Contains($"Prefs.SetFloat('volume'): {named} is not a finite number and cannot be stored", line);
        Assert.Empty(world.Errors);
        // Holds only if none of the three refused writes replaced the finite value.
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        // Not caught by the script, the error reaches the host with the message.
        var uncaught = Assert.Throws<LuaHostException>(() => env.Run("CS.Sunacre.Engine.Prefs.SetFloat('volume', 0/0)", "uncaught.lua"));
        Assert.Contains("NaN is not a finite number", uncaught.LuaMessage);
    }
}
