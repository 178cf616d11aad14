-- The list, scroll, slider and tip components as scripts set and drive them.
local E = CS.Sunacre.Engine
local Z = CS.ZrLogic
local V2 = CS.System.Numerics.Vector2
local ui = require "lib.ui_input"

-- A vertical 600x400 scroll view whose content is the list's, cells 200x200, three per row.
local function list_of(count)
  local view = ui.rect(nil, "Scroll", 0, 0, 600, 400)
  local content = ui.rect(view.Transform, "Content", 0, 0, 600, 400, false)
  local scroll = view:AddComponent("Sunacre.Engine.ScrollView")
  scroll.Content = content.Transform
  scroll.Horizontal = false
  scroll.MovementType = E.ScrollMovement.Clamped
  local template = ui.rect(view.Transform, "Item", 0, 0, 200, 200)
  template:SetActive(false)
  local list = E.SceneObject("List"):AddComponent("ZrLogic.ZrUIDynamic")
  list.arrangement = Z.ZrUIDynamic.Arrangement.Vertical
  list.maxPerLine = 3
  list.scrollRect = scroll
  list.content = content.Transform
  list.goItemTemplate = template
  local shown = {}
  list.UpdateItem = function(go, index) shown[#shown + 1] = go.Name .. "=" .. index end
  list:Init(count)
  return list, scroll, shown
end

describe("ZrUIDynamic from a script", function()
  before_each(function() ui.clear() end)

  it("fills the window and tells which object shows which index", function()
    local list, _, shown = list_of(10)
    assert.are.same({ 10, 0 }, { list.useList.Count, list.curScrollPerLineIndex })
    assert.are.equal("00000=0", shown[1])
    assert.are.equal("00009=9", shown[10])
    E.EngineObject.DestroyImmediate(list.SceneObject)
  end)

  it("scrolling a row down refills only the new row", function()
    local list, scroll, shown = list_of(40)
    for i = #shown, 1, -1 do shown[i] = nil end
    scroll.ContentOffset = V2(0, 200)
    host.step()
    assert.are.same({ "00015=15", "00016=16", "00017=17" }, shown)
    E.EngineObject.DestroyImmediate(list.SceneObject)
  end)

  it("jumps to an index by centring its row", function()
    local list, scroll = list_of(300)
    list:JumpToIndex(150)
    host.step()
    assert.is_true(math.abs(scroll.VerticalNormalizedPosition - (1 - (50.5 * 200 - 200) / (100 * 200 - 400))) < 1e-3)
    local first = list.curScrollPerLineIndex * 3
    assert.is_true(first <= 150 and 150 < first + 15)
    E.EngineObject.DestroyImmediate(list.SceneObject)
  end)
end)

describe("input widgets from a script", function()
  before_each(function() ui.clear() end)

  it("ZrUIToggle refuses to switch on while its check answers false", function()
    local o = ui.rect(nil, "t", 0, 0, 100, 100)
    local toggle = o:AddComponent("ZrLogic.ZrUIToggle")
    local allow = false
    toggle:SetCheck(function() return allow end)
    ui.point(50, 50)
    E.Pointer.Click()
    host.step()
    local first = toggle.IsOn
    allow = true
    E.Pointer.Click()
    host.step()
    assert.are.same({ false, true }, { first, toggle.IsOn })
  end)

  it("ZrSliderCtrl eases towards cur/max and SetValue jumps", function()
    local o = ui.rect(nil, "bar", 0, 0, 300, 20)
    local slider = o:AddComponent("Sunacre.Engine.Slider")
    local ctrl = o:AddComponent("ZrLogic.ZrSliderCtrl")
    ctrl.slider = slider
    ctrl:UpdateValue(3, 4)
    assert.are.equal(0.75, ctrl.cur)
    host.step(300)
    assert.is_true(math.abs(slider.Value - 0.75) < 0.005)
    ctrl:UpdateValue(0.5)
    ctrl:SetValue(0.2)
    assert.is_true(math.abs(slider.Value - 0.2) < 1e-6)
  end)

  it("ZrPopupTipCtrl shows a tip with the text", function()
    local root = ui.rect(nil, "Tips", 0, 0, 720, 1280, false)
    local tipRoot = ui.rect(root.Transform, "TipRoot", 0, 0, 720, 1280, false)
    local template = ui.rect(tipRoot.Transform, "TipTemplate", 0, 0, 100, 40, false)
    ui.rect(template.Transform, "background", 0, 0, 100, 40)
    ui.rect(template.Transform, "Text", 0, 0, 100, 40, false):AddComponent("Sunacre.Engine.Text")
    local ctrl = root:AddComponent("ZrLogic.ZrPopupTipCtrl")
    ctrl:AddTips("丰收", 10, 4, 1)
    assert.are.same({ 1, "丰收" }, { ctrl.itemList.Count, ctrl.itemList[0].text.Content })
  end)

  it("ZrCenterOnChild announces the child it centres", function()
    local view = ui.rect(nil, "Scroll", 0, 0, 400, 200)
    local content = ui.rect(view.Transform, "Content", 0, 0, 1000, 200, false)
    for i = 0, 4 do ui.rect(content.Transform, "c" .. i, i * 200, 0, 200, 200) end
    local scroll = view:AddComponent("Sunacre.Engine.ScrollView")
    scroll.Content = content.Transform
    scroll.Vertical = false
    local center = view:AddComponent("ZrLogic.ZrCenterOnChild")
    local got = {}
    center.onCenter = function(go) got[#got + 1] = go.Name end
    center:CenterOn(3)
    center:RightMove()
    center:RightMove()
    center:CenterOn(2)
    host.step(100)
    assert.are.same({ "c3", "c4", "c4", "c2" }, got)
    assert.is_true(math.abs(scroll.ContentOffset.X - (200 - 2 * 200 - 100)) < 0.5)
  end)
end)

describe("the carousel and the 3D button from a script", function()
  before_each(function() ui.clear() end)

  it("ZrScrollCycleEffect brings a clicked item to the middle, then tells MoveEnd and the item's function", function()
    local strip = ui.rect(nil, "Strip", 100, 100, 500, 100)
    local items = {}
    for i = 0, 4 do
      items[i] = ui.rect(strip.Transform, "item" .. i, 0, 0, 80, 80):AddComponent("ZrLogic.ZrScrollCycleEffectItem")
    end
    local carousel = strip:AddComponent("ZrLogic.ZrScrollCycleEffect")
    carousel.Rect = strip.Transform
    host.step()
    assert.are.equal(items[2], carousel.Current)
    local got = {}
    carousel.MoveEnd = function(item) got[#got + 1] = "end " .. item.SceneObject.Name end
    for i = 0, 4 do items[i].LuaFunc = function(go) got[#got + 1] = "current " .. go.Name end end
    local r = items[3].Transform.ScreenRect
    ui.point(r.X + 40, r.Y + 40)
    E.Pointer.Click()
    host.step(100)
    assert.are.same({ "end item3", "current item3" }, got)
    assert.is_true(math.abs(items[3].v - 0.5) < 1e-3)
  end)

  it("ZrButton3D hands a click found by the physics ray caster to onClick", function()
    local cam = E.SceneObject("cam")
    cam.Tag = "MainCamera"
    cam.Transform.LocalPosition = CS.System.Numerics.Vector3(0, 0, -10)
    cam:AddComponent("Sunacre.Engine.Camera")
    cam:AddComponent("Sunacre.Engine.PhysicsRaycaster")
    local box = E.SceneObject("crate")
    box:AddComponent("Sunacre.Engine.BoxCollider").Size = CS.System.Numerics.Vector3(4, 4, 1)
    local b = box:AddComponent("ZrLogic.ZrButton3D")
    local got
    b.onClick = function(e) got = e.Button end
    ui.point(360, 640) -- the middle of the screen looks at the camera's x and y
    E.Pointer.Click(E.PointerButton.Right)
    host.step()
    E.EngineObject.DestroyImmediate(cam)
    E.EngineObject.DestroyImmediate(box)
    assert.are.equal(E.PointerButton.Right, got)
  end)
end)
