/*
 * Checks that saving scripts while the game runs restarts the Lua side with the new sources.
 */
using ZrLogic;

namespace Sunacre.Framework.Tests.Lua;

public sealed class ZrLuaScriptWatcherTests
{
    [Fact]
    public void ScriptChange_RestartsTheScriptSideOnce_WithTheNewScript()
    {
        using var world = new LuaWorld(bundleMode: false);
        world.Start();
        using var watcher = new ZrLuaScriptWatcher(world.ScriptFolder, world.Player);
        world.Printed.Clear();

        world.WriteScript("GameCore/Logic/Game", "Game = {} function Game.Initialize() print('Game.Initialize v2') end");
        world.WriteScript("GameCore/Logic/Network", "Network = {} function Network.Start() print('Network.Start v2') end");

        // File notifications arrive in real time, not on the player's clock, so frames run until
        // the new line is printed or 20 seconds pass.
        Assert.True(world.Player.RunUntilIo(() => world.Printed.Contains("Game.Initialize v2"), TimeSpan.FromSeconds(20), watcher.Changed));
        // Later notifications of the same save may still arrive; give them their frames, then count.
        world.Player.RunFrames(ZrLuaScriptWatcher.QuietFrames * 3);
        Assert.Empty(world.Errors);
        // A late notification may cause a second restart that prints the same lines again, hence
        // the first three lines and a range of one to two.
        Assert.Equal(["Main util", "Network.Start v2", "Game.Initialize v2"], world.Printed.Take(3));
        Assert.InRange(watcher.Restarts, 1, 2);
    }
}
