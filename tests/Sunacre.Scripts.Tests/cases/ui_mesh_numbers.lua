-- The number view from scripts: one digit item per decimal digit, negative values ignored, Clear. The world
-- has no digit pictures, so the items stay without one (as a missing picture does).
local E = CS.Sunacre.Engine
local SceneObject, RectTransform = E.SceneObject, E.RectTransform

local made = {}
local function number_view()
  local root = SceneObject("number", RectTransform())
  made[#made + 1] = root
  local digit = SceneObject("digit", RectTransform())
  digit.Transform:SetParent(root.Transform)
  digit:AddComponent("Sunacre.Engine.Image")
  local items = root:AddComponent("ZrCore.ZrUIItemsView")
  items.template = digit
  root:SetActive(false)
  local view = root:AddComponent("ZrLogic.ZrNumberView")
  view.timeView = items
  root:SetActive(true)
  return view, items
end

describe("number view", function()
  after_each(function()
    for _, o in ipairs(made) do E.EngineObject.DestroyImmediate(o) end
    made = {}
  end)

  local values = { { 1205, 4 }, { 0, 1 }, { 7, 1 }, { 2147483647, 10 } }
  for _, c in ipairs(values) do
    it("shows " .. c[1] .. " with " .. c[2] .. " digit items", function()
      local view, items = number_view()
      view.Value = c[1]
      assert.are.same({ c[1], c[2] }, { view.Value, items:GetUseList().Count })
    end)
  end

  it("ignores a negative value and clears to no items", function()
    local view, items = number_view()
    view.Value = 42
    view.Value = -3
    assert.are.same({ 42, 2 }, { view.Value, items:GetUseList().Count })
    view.Prefix = "Big_"
    view:Clear()
    assert.are.equal(0, items:GetUseList().Count)
  end)
end)
