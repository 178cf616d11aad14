-- Input as scripts post and read it, and the event relays they set.
local E = CS.Sunacre.Engine
local Z = CS.ZrLogic
local V2 = CS.System.Numerics.Vector2
local ui = require "lib.ui_input"

describe("input posted between frames", function()
  before_each(function() ui.clear() end)

  it("a press and release before one frame is a click that reaches a button", function()
    local o = ui.rect(nil, "button", 0, 0, 100, 100)
    local clicks = 0
    o:AddComponent("Sunacre.Engine.Button").OnClick:AddListener(function() clicks = clicks + 1 end)
    ui.point(50, 50)
    E.Pointer.Click()
    host.step()
    assert.are.same({ 1, true, true, false },
      { clicks, E.Pointer.GetButtonDown(E.PointerButton.Left), E.Pointer.GetButtonUp(E.PointerButton.Left), E.Pointer.GetButton(E.PointerButton.Left) })
  end)

  it("keys are seen down and up within their frame, and held after", function()
    E.Keyboard.Press(E.Key.A)
    host.step()
    assert.are.same({ true, true, false }, { E.Keyboard.GetKeyDown(E.Key.A), E.Keyboard.GetKey(E.Key.A), E.Keyboard.GetKeyUp(E.Key.A) })
    host.step()
    assert.is_false(E.Keyboard.GetKeyDown(E.Key.A))
    E.Keyboard.Release(E.Key.A)
    host.step()
    assert.are.same({ false, true }, { E.Keyboard.GetKey(E.Key.A), E.Keyboard.GetKeyUp(E.Key.A) })
    assert.are.equal(string.byte("A"), E.Key.A)
  end)

  it("typed text is the frame's input string", function()
    E.Keyboard.Type("种菜")
    host.step()
    assert.are.equal("种菜", E.Keyboard.InputString)
    host.step()
    assert.are.equal("", E.Keyboard.InputString)
  end)

  it("wheel steps add up over the frame", function()
    E.Pointer.Scroll(1)
    E.Pointer.Scroll(2)
    host.step()
    assert.are.equal(3, E.Pointer.ScrollDelta.Y)
  end)

  it("a button that is not a pointer button is refused", function()
    assert.has_error_match(function() E.Pointer.Press(7) end, "buttons 0")
  end)
end)

describe("EventTriggerListener", function()
  before_each(function() ui.clear() end)

  it("Get gives the listener already there", function()
    local o = ui.rect(nil, "a", 0, 0, 100, 100)
    assert.are.equal(Z.EventTriggerListener.Get(o), Z.EventTriggerListener.Get(o))
  end)

  it("pointer enter calls onTest with 2 first, then the slot with the object and the event", function()
    local o = ui.rect(nil, "a", 0, 0, 100, 100)
    local l = Z.EventTriggerListener.Get(o)
    local got = {}
    l.onTest = function(n) got[#got + 1] = "test " .. n end
    l.onPointerEnter = function(go, e) got[#got + 1] = "enter " .. go.Name .. " " .. math.floor(e.Position.X) end
    l.onPointerClick = function(go, e) got[#got + 1] = "click " .. e.Button end
    ui.point(40, 40)
    E.Pointer.Click(E.PointerButton.Right)
    host.step()
    assert.are.same({ "test 2", "enter a 40", "click 1" }, got)
  end)

  it("slots take added handlers and lose removed ones; empty slots do nothing", function()
    local o = ui.rect(nil, "a", 0, 0, 100, 100)
    local l = Z.EventTriggerListener.Get(o)
    local got = {}
    local function one() got[#got + 1] = "one" end
    local function two() got[#got + 1] = "two" end
    ui.point(40, 40)
    E.Pointer.Click()
    host.step()
    l:AddPointerClick(one)
    l:AddPointerClick(two)
    l:RemovePointerClick(one)
    E.Pointer.Click()
    host.step()
    assert.are.same({ "two" }, got)
  end)

  it("submit and move reach the selected object", function()
    local o = ui.rect(nil, "a", 0, 0, 100, 100)
    local l = Z.EventTriggerListener.Get(o)
    local got = {}
    l.onSubmit = function(go) got[#got + 1] = "submit " .. go.Name end
    l.onMove = function(go, e) got[#got + 1] = "move " .. e.MoveDir end
    ui.events:SetSelected(o)
    E.Keyboard.Press(E.Key.Up)
    E.Keyboard.Press(E.Key.Enter)
    host.step()
    assert.are.same({ "move " .. E.MoveDirection.Up, "submit a" }, got)
  end)
end)

describe("ZrUIButton", function()
  before_each(function() ui.clear() end)

  it("reports click, press and release with the pointer button", function()
    local o = ui.rect(nil, "b", 0, 0, 100, 100)
    local b = o:AddComponent("ZrLogic.ZrUIButton")
    local got = {}
    b.OnButtonPress:AddListener(function(n) got[#got + 1] = "press " .. n end)
    b.OnButtonRelease:AddListener(function(n) got[#got + 1] = "release " .. n end)
    b.OnButtonClick:AddListener(function(n) got[#got + 1] = "click " .. n end)
    ui.point(50, 50)
    E.Pointer.Click(E.PointerButton.Middle)
    host.step()
    assert.are.same({ "press 2", "release 2", "click 2" }, got)
  end)
end)
