-- The rolling text (a news ticker) from scripts, on the manual clock: messages one after another, script
-- functions as callbacks, clearing while it scrolls.
local E = CS.Sunacre.Engine
local SceneObject, RectTransform, Vector2 = E.SceneObject, E.RectTransform, CS.System.Numerics.Vector2

local strips = {}
local function ticker()
  local canvas = SceneObject("Canvas", RectTransform())
  canvas.Transform:Stretch()
  canvas:AddComponent("Sunacre.Engine.Canvas")
  local strip = SceneObject("strip", RectTransform())
  strip.Transform:SetParent(canvas.Transform)
  strip.Transform.SizeDelta = Vector2(200, 30)
  strip:AddComponent("Sunacre.Engine.RectMask")
  local label = SceneObject("label", RectTransform())
  label.Transform:SetParent(strip.Transform)
  local text = label:AddComponent("Sunacre.Engine.Text")
  text.FontSize = 20
  local t = strip:AddComponent("ZrLogic.ZrRollingText")
  t.speed = 40
  strips[#strips + 1] = canvas
  return t, text
end

describe("rolling text", function()
  after_each(function()
    for _, o in ipairs(strips) do E.EngineObject.DestroyImmediate(o) end
    strips = {}
  end)

  it("scrolls the messages in order, each one's functions after it and the end functions after the last", function()
    local t, label = ticker()
    local calls, shown = {}, {}
    t:SetAllEndCallback(nil, function() calls[#calls + 1] = "end" end)
    for _, m in ipairs({ "one", "two", "three" }) do
      t:AddText(m, nil, function() calls[#calls + 1] = m end)
    end
    for _ = 1, 200 do
      if shown[#shown] ~= label.Content then shown[#shown + 1] = label.Content end
      if calls[#calls] == "end" then break end
      host.step()
    end
    assert.are.same({ "one", "two", "three" }, shown)
    assert.are.same({ "one", "two", "end" }, calls)
  end)

  it("clears while scrolling: the label empties and the end functions run at once", function()
    local t, label = ticker()
    local ends = 0
    t:SetAllEndCallback(function() ends = ends + 1 end, function() ends = ends + 10 end)
    t:AddText("harvest", nil, nil)
    host.step(3)
    t:ClearText()
    assert.are.same({ "", 11 }, { label.Content, ends })
    host.step(30)
    assert.are.equal(11, ends)
  end)

  it("ignores messages when it has no label", function()
    local strip = SceneObject("bare", RectTransform())
    strips[#strips + 1] = strip
    local t = strip:AddComponent("ZrLogic.ZrRollingText")
    local called = false
    t:AddText("x", nil, function() called = true end)
    t:ClearText()
    host.step(5)
    assert.is_false(called)
  end)
end)
