-- The farm screen: title bar, connection status, a grid of plots with the farm's crops, and the Plant button.
-- Built by script; the crops' sprites come from the game's "sprites" bundle. The farm logic does not depend on it.
local Log = require "Common/Log"
local Farm = require "GameCore/Logic/Farm"

local ZrUtil = CS.ZrLogic.ZrUtil
local SceneObject = CS.Sunacre.Engine.SceneObject
local RectTransform = CS.Sunacre.Engine.RectTransform
local Color = CS.Sunacre.Engine.Color
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3

local Game = "GameCore"

-- Global, as Network is: the frame relay in Main reaches it without loading it.
FarmView = FarmView or {}

FarmView.Columns = 4
FarmView.Rows = 4
FarmView.Cell = 96
FarmView.Gap = 8
FarmView.GridTop = 116

-- Colours of the screen, as "#RRGGBB".
FarmView.Colors = {
  background = "#2F4A2C", titleBar = "#7BB23A", title = "#FFFDF0", statusBar = "#22361F", text = "#E8E6CF",
  soil = "#6E4B2A", button = "#E0A93B", buttonText = "#3A2A12",
}

-- What the status line says of each network status.
local statusText = {
  idle = "<color=#B0B0A0>未连接</color> not connected",
  connecting = "<color=#F0D060>连接中…</color> connecting",
  connected = "<color=#8FE07A>已连接</color> connected",
  waiting = "<color=#F0D060>等待重连…</color> reconnecting soon",
  retrying = "<color=#F0D060>重连中…</color> reconnecting",
  offline = "<color=#F08060>离线</color> offline",
  closed = "<color=#F08060>离线</color> offline",
}

local screen = nil
local status, summary, button, label = nil, nil, nil, nil
local cells = {}
local sprites = {}
local shownStatus, shownPlayer = nil, nil

local function sprite(kind)
  if sprites[kind] == nil then
    sprites[kind] = ZrUtil.LoadSprite(Game, "crop_" .. kind) or false
    if not sprites[kind] then Log.Warn("No sprite for crop %s", kind) end
  end
  return sprites[kind] or nil
end

-- The crops shown: the most recent ones when the farm holds more than the grid.
local function firstShown(crops)
  return math.max(1, #crops - FarmView.Columns * FarmView.Rows + 1)
end

local function showCrops(crops, newIndex)
  local first = firstShown(crops)
  for i, cell in ipairs(cells) do
    local crop = crops[first + i - 1]
    if crop == nil then
      cell.crop:SetActive(false)
    else
      cell.image.Sprite = sprite(crop.kind)
      cell.crop:SetActive(true)
      local t = cell.crop.Transform
      t.LocalScale = Vector3.One
      if first + i - 1 == newIndex then
        ZrUtil.TweenTo(function(v) t.LocalScale = Vector3(v, v, 1) end, 0.2, 1, 0.35)
      end
    end
  end
  -- Texts do not wrap: the kinds go on a line of their own.
  local count, kinds = string.match(Farm.Describe(crops), "^(.-) %((.*)%)$")
  summary.Content = count ~= nil and string.format("农场 Farm: %s\n%s", count, kinds) or "农场 Farm: " .. Farm.Describe(crops)
end

local function showStatus()
  local s, player = Network.Status(), Farm.Player()
  if s == shownStatus and player == shownPlayer then return end
  shownStatus, shownPlayer = s, player
  local line = statusText[s] or s
  if player ~= nil then line = line .. string.format("   玩家 player %d", player) end
  status.Content = line
end

local function onPlant()
  CS.ZrApp.SoundMgr:PlayAudio("GameCore", "click")
  if not Farm.Plant() then Log.Info("Planted offline: stored once the game server has the farm") end
end

local function colour(hex)
  local r, g, b = string.match(hex, "^#(%x%x)(%x%x)(%x%x)$")
  return Color(tonumber(r, 16) / 255, tonumber(g, 16) / 255, tonumber(b, 16) / 255, 1)
end

-- A UI object under parent: anchors and pivot as {x, y} fractions ({0, 0} the top left), size and position in pixels.
local function node(parent, name, anchorMin, anchorMax, pivot, size, position)
  local o = SceneObject(name, RectTransform())
  local t = o.Transform
  if parent ~= nil then t:SetParent(parent.Transform) end
  t.AnchorMin = Vector2(anchorMin[1], anchorMin[2])
  t.AnchorMax = Vector2(anchorMax[1], anchorMax[2])
  t.Pivot = Vector2(pivot[1], pivot[2])
  t.SizeDelta = Vector2(size[1], size[2])
  t.AnchoredPosition = Vector2(position[1], position[2])
  return o
end

local function image(o, hex, hit)
  local i = o:AddComponent("Sunacre.Engine.Image")
  if hex ~= nil then i.Color = colour(hex) end
  i.RaycastTarget = hit == true
  return i
end

local function text(o, content, size, hex)
  local t = o:AddComponent("Sunacre.Engine.Text")
  t.Content = content
  t.FontSize = size
  t.Color = colour(hex)
  t.RaycastTarget = false
  return t
end

local function build()
  local c = FarmView.Colors
  screen = node(nil, "FarmScreen", { 0, 0 }, { 1, 1 }, { 0.5, 0.5 }, { 0, 0 }, { 0, 0 })
  screen:AddComponent("Sunacre.Engine.Canvas").SortingOrder = 10
  screen:AddComponent("Sunacre.Engine.EventSystem")
  image(screen, c.background)

  local bar = node(screen, "TitleBar", { 0, 0 }, { 1, 0 }, { 0.5, 0 }, { 0, 64 }, { 0, 0 })
  image(bar, c.titleBar)
  text(node(bar, "Title", { 0, 0 }, { 1, 1 }, { 0.5, 0.5 }, { -32, -18 }, { 0, 2 }), "Sunacre 农场", 30, c.title)

  local statusBar = node(screen, "Status", { 0, 0 }, { 1, 0 }, { 0.5, 0 }, { 0, 36 }, { 0, 64 })
  image(statusBar, c.statusBar)
  status = text(node(statusBar, "Text", { 0, 0 }, { 1, 1 }, { 0.5, 0.5 }, { -32, -16 }, { 0, 0 }), "", 16, c.text)

  local step = FarmView.Cell + FarmView.Gap
  local width, height = FarmView.Columns * step - FarmView.Gap, FarmView.Rows * step - FarmView.Gap
  local grid = node(screen, "Grid", { 0.5, 0 }, { 0.5, 0 }, { 0.5, 0 }, { width, height }, { 0, FarmView.GridTop })
  for i = 0, FarmView.Columns * FarmView.Rows - 1 do
    local cell = node(grid, "Cell" .. (i + 1), { 0, 0 }, { 0, 0 }, { 0, 0 }, { FarmView.Cell, FarmView.Cell },
      { (i % FarmView.Columns) * step, math.floor(i / FarmView.Columns) * step })
    image(cell, c.soil)
    local crop = node(cell, "Crop", { 0.5, 0.5 }, { 0.5, 0.5 }, { 0.5, 0.5 }, { 64, 64 }, { 0, 0 })
    local cropImage = image(crop)
    crop:SetActive(false)
    cells[#cells + 1] = { root = cell, crop = crop, image = cropImage }
  end

  summary = text(node(screen, "Summary", { 0, 0 }, { 1, 0 }, { 0.5, 0 }, { -24, 48 }, { 0, FarmView.GridTop + height + 18 }), "", 15, c.text)

  local plant = node(screen, "PlantButton", { 0.5, 1 }, { 0.5, 1 }, { 0.5, 1 }, { 240, 68 }, { 0, -56 })
  local face = image(plant, c.button, true)
  button = plant:AddComponent("Sunacre.Engine.Button")
  button.TargetGraphic = face
  button.OnClick:AddListener(onPlant)
  label = text(node(plant, "Label", { 0, 0 }, { 1, 1 }, { 0.5, 0.5 }, { -80, -30 }, { 0, 0 }), "Plant 种植", 26, c.buttonText)
  -- Texts draw from their rectangle's top left: centre the label by its measured width.
  local font = label.DrawFont
  if font ~= nil then
    label.Transform.SizeDelta = Vector2(ZrUtil.GetFontlen(label.Content, font, label.FontSize) - 240, -30)
  end
end

--- Shows the screen; a screen that cannot be built is logged and the game plays on without it.
function FarmView.Show()
  -- A restart of the scripts leaves the screen of the scripts that are gone, its button bound to them.
  local old = SceneObject.Find("FarmScreen")
  if old ~= nil then CS.Sunacre.Engine.EngineObject.DestroyImmediate(old) end
  local ok, err = pcall(build)
  if not ok then
    Log.Error("Farm screen not shown: %s", tostring(err))
    if screen ~= nil then CS.Sunacre.Engine.EngineObject.Destroy(screen) end
    screen = nil
    return false
  end
  Farm.ListenChanges(function(crops, event, index)
    if event ~= "saved" then showCrops(crops, event == "planted" and index or nil) end
  end)
  showCrops(Farm.Crops(), nil)
  showStatus()
  return true
end

function FarmView.Screen()
  return screen
end

--- The Plant button, for a press without a pointer.
function FarmView.PlantButton()
  return button
end

--- Called every frame: the status line follows the connection.
function FarmView.Update()
  if screen ~= nil then showStatus() end
end

return FarmView
