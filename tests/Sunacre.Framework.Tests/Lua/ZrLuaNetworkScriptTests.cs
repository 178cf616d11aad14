/*
 * Checks the bridge from network events to the functions of the Lua table Network. The delegates
 * are fetched once and kept, as a caller would keep them, so they must stay harmless after the
 * environment is gone.
 */
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Lua;

public sealed class ZrLuaNetworkScriptTests
{
    [Fact]
    public void Callbacks_ReachTheNetworkTable_AndGoSilentWhenTheEnvironmentCloses()
    {
        using var world = new LuaWorld(bundleMode: false);
        world.Start();
        var side = new ZrLuaNetworkScript(ZrLuaManager.Instance);
        var receive = side.GetReceiveMsg()!;
        var state = side.GetOnConnectStateChanged()!;
        world.Printed.Clear();

        receive(1001, [1, 2, 3]);
        state(ConnectState.Failed, "refused");
        ZrUtil.CallLuaMessage("login", "ok");
        ZrApp.Instance.CallLuaMessage("bag", null);
        // Closes the environment while the delegates are still held; the two calls after it must
        // neither print nor throw.
        ZrLuaManager.Instance.Clear();
        receive(1002, [4]);
        ZrUtil.CallLuaMessage("late", "x");

        // The state reaches Lua as its number and a null argument as nil.
        Assert.Equal(["Network.ReceiveMsg 1001 3", "Network.OnConnectStateChanged 1 refused", "Network.OnLuaMessage login ok", "Network.OnLuaMessage bag nil"], world.Printed);
        Assert.Null(side.GetReceiveMsg());
    }

    [Fact]
    public void MissingFunctions_BindAsNone()
    {
        using var world = new LuaWorld(bundleMode: false);
        // Written before Start, which loads it, so the table has neither callback.
        world.WriteScript("GameCore/Logic/Network", "Network = {} function Network.Start() end");
        world.Start();

        var side = new ZrLuaNetworkScript(ZrLuaManager.Instance);

        Assert.Null(side.GetReceiveMsg());
        Assert.Null(side.GetOnConnectStateChanged());
    }
}
