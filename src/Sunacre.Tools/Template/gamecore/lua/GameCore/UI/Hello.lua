-- The first screen: a sprite, a text, a button that counts its presses and a timer that counts seconds.
-- UI positions are pixels from the top left of the parent; anchors and pivots are fractions, {0, 0} the top left.
local SceneObject = CS.Sunacre.Engine.SceneObject
local RectTransform = CS.Sunacre.Engine.RectTransform
local Color = CS.Sunacre.Engine.Color
local Vector2 = CS.System.Numerics.Vector2
local ZrUtil = CS.ZrLogic.ZrUtil
local Timers = CS.ZrCore.ZrTimerManager

local GameName = "GameCore"

Hello = Hello or {}

local presses, seconds = 0, 0
local counter, clock = nil, nil

local function node(parent, name, anchor, pivot, size, position)
  local o = SceneObject(name, RectTransform())
  local t = o.Transform
  if parent ~= nil then t:SetParent(parent.Transform) end
  t.AnchorMin = Vector2(anchor[1], anchor[2])
  t.AnchorMax = Vector2(anchor[3] or anchor[1], anchor[4] or anchor[2])
  t.Pivot = Vector2(pivot[1], pivot[2])
  t.SizeDelta = Vector2(size[1], size[2])
  t.AnchoredPosition = Vector2(position[1], position[2])
  return o
end

local function image(o, color, sprite)
  local i = o:AddComponent("Sunacre.Engine.Image")
  i.Color = color
  if sprite ~= nil then i.Sprite = sprite end
  return i
end

local function text(o, content, size, color)
  local t = o:AddComponent("Sunacre.Engine.Text")
  t.Content = content
  t.FontSize = size
  t.Color = color
  t.RaycastTarget = false
  return t
end

-- The greeting comes from the game's text asset "hello" (gamecore/text/hello.txt).
local function greeting()
  local asset = CS.ZrApp.ResMgr:LoadAsset(GameName, "hello")
  if asset == nil then return "Hello" end
  return (string.gsub(asset.Text, "%s+$", ""))
end

function Hello.Show()
  local screen = node(nil, "HelloScreen", { 0, 0, 1, 1 }, { 0.5, 0.5 }, { 0, 0 }, { 0, 0 })
  screen:AddComponent("Sunacre.Engine.Canvas")
  screen:AddComponent("Sunacre.Engine.EventSystem")
  image(screen, Color(0.11, 0.16, 0.22, 1))

  image(node(screen, "Sun", { 0.5, 0 }, { 0.5, 0 }, { 96, 96 }, { 0, 80 }), Color(1, 1, 1, 1), ZrUtil.LoadSprite(GameName, "sun"))
  text(node(screen, "Greeting", { 0, 0, 1, 0 }, { 0.5, 0 }, { -48, 40 }, { 0, 200 }), greeting(), 32, Color(1, 0.82, 0.25, 1))
  clock = text(node(screen, "Clock", { 0, 0, 1, 0 }, { 0.5, 0 }, { -48, 24 }, { 0, 250 }), "0 s", 20, Color(0.85, 0.9, 0.95, 1))

  local buttonObject = node(screen, "Button", { 0.5, 0 }, { 0.5, 0 }, { 200, 56 }, { 0, 320 })
  local face = image(buttonObject, Color(0.25, 0.55, 0.3, 1))
  face.RaycastTarget = true
  local button = buttonObject:AddComponent("Sunacre.Engine.Button")
  button.TargetGraphic = face
  counter = text(node(buttonObject, "Label", { 0, 0, 1, 1 }, { 0.5, 0.5 }, { -40, -16 }, { 0, 0 }), "Press me", 22, Color(1, 1, 1, 1))
  button.OnClick:AddListener(function()
    presses = presses + 1
    counter.Content = string.format("Pressed %d", presses)
    print("Button pressed " .. presses .. " times")
  end)

  -- A timer of the framework: every second, not the first call at once, and repeating.
  Timers.Instance:OnTimeInvoke(1, function()
    seconds = seconds + 1
    clock.Content = string.format("%d s", seconds)
  end, false, false)
end

-- Called every frame from Update in Main.lua.
function Hello.Update(deltaTime) end

return Hello
