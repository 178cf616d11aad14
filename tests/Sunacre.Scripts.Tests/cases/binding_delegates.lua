-- Lua functions where C# wants a delegate, and C# delegates in Lua's hands.
local Bus = CS.ZrLogic.ZrGlobalEvent

describe("a Lua function given as a delegate", function()
  after_each(function() Bus.dispose() end)

  it("added twice to one event is registered once", function()
    local calls = 0
    local function f() calls = calls + 1 end
    Bus.add("delegates.twice", f, false)
    Bus.add("delegates.twice", f, false)
    Bus.dispatch("delegates.twice", nil)
    assert.are.equal(1, calls)
  end)

  it("is removed by the same function", function()
    local calls = 0
    local function f() calls = calls + 1 end
    Bus.add("delegates.remove", f, false)
    Bus.remove("delegates.remove", f)
    Bus.dispatch("delegates.remove", nil)
    assert.are.equal(0, calls)
  end)

  it("is not removed by another function", function()
    local calls = 0
    local function f() calls = calls + 1 end
    Bus.add("delegates.other", f, false)
    Bus.remove("delegates.other", function() end)
    Bus.dispatch("delegates.other", nil)
    assert.are.equal(1, calls)
  end)

  it("two functions are two handlers, called in the order added", function()
    local order = {}
    Bus.add("delegates.two", function() order[#order + 1] = "a" end, false)
    Bus.add("delegates.two", function() order[#order + 1] = "b" end, false)
    Bus.dispatch("delegates.two", nil)
    assert.are.same({ "a", "b" }, order)
  end)

  it("is removed from a listener list by the same function", function()
    local ev = CS.Sunacre.Engine.SceneObject("toggle"):AddComponent("Sunacre.Engine.Toggle").OnValueChanged
    local got = {}
    local function f(on) got[#got + 1] = on end
    ev:AddListener(f)
    ev:AddListener(f)
    ev:RemoveListener(f)
    ev:Invoke(true)
    assert.are.same({ 1, { true } }, { ev.ListenerCount, got })
  end)

  it("without parameters is removed from a listener list by the same function", function()
    local ev = CS.Sunacre.Engine.UIEvent()
    local function f() end
    ev:AddListener(f)
    ev:RemoveListener(f)
    assert.are.equal(0, ev.ListenerCount)
  end)

  it("receives the delegate's arguments", function()
    local seen = {}
    local tween = CS.Sunacre.Engine.Tweens.To(function(v) seen[#seen + 1] = v end, 0, 10, 0.1)
    tween:SetEase(CS.Sunacre.Engine.Ease.Linear)
    host.step(10)
    assert.is_true(#seen > 0)
    assert.are.equal(10, seen[#seen])
  end)
end)

describe("a C# delegate given to Lua", function()
  it("is a callable function", function()
    local gm = CS.ZrApp.GameMgr
    local calls = 0
    local function f() calls = calls + 1 end
    gm:AddUpdateEvent(f, 0)
    local action = gm.UpdateAction
    gm:RemoveUpdateEvent(f)
    action()
    assert.are.equal(1, calls)
  end)

  it("made from a Lua function is gone once that function is removed", function()
    local gm = CS.ZrApp.GameMgr
    local function f() end
    gm:AddUpdateEvent(f, 0)
    gm:RemoveUpdateEvent(f)
    assert.is_nil(gm.UpdateAction)
  end)
end)
