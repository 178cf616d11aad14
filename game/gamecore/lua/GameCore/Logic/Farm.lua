-- The player's farm, kept by the game server: log in with the device id, load the farm, plant one crop each
-- start (and one more for each Farm.Plant), save. Offline, crops are planted here only, and go onto the farm
-- the server holds once a connection logs in. The farm data is ours to lay out: int layout (1), int crop count, then per crop
-- string kind and long plantedAtMs (server time).
require "GameCore/Logic/Network"
local Log = require "Common/Log"

local ByteBuffer = CS.ZrLogic.ZrByteBuffer
local Msg = Network.Msg

local Farm = {}

Farm.Layout = 1
Farm.MaxCrops = 10000
Farm.Kinds = { "wheat", "carrot", "corn", "pumpkin", "strawberry" }

-- The state of this session: the farm as last loaded or saved, plus the crops planted on it since.
local crops = {}
local revision = 0
local serverTimeMs = 0
local playerId = nil
local loaded = false
-- Crops of this session not yet stored: this start's one, then one per Farm.Plant.
local unsaved = 1
-- The revision a save in flight started from, and how many of the unsaved crops it carries.
local saving = nil
local savingCount = 0
local changeListeners = {}
-- The server's refusals come at its pace, not ours: the log gets a line a second at most.
local warnRefused = Log.Limited()

--- The crops in data form.
function Farm.Encode(list)
  local b = ByteBuffer()
  b:WriteInt(Farm.Layout)
  b:WriteInt(#list)
  for _, crop in ipairs(list) do
    b:WriteString(crop.kind)
    b:WriteLong(crop.plantedAt)
  end
  local bytes = b:ToBytes()
  b:Close()
  return bytes
end

--- The crops of the data, or nil and why when the data is not of our layout.
function Farm.Decode(bytes)
  if #bytes == 0 then return {} end
  local b = ByteBuffer(bytes)
  local ok, result = pcall(function()
    local layout = b:ReadInt()
    if layout ~= Farm.Layout then error(string.format("layout %d is not known", layout), 0) end
    local n = b:ReadInt()
    if n < 0 or n > Farm.MaxCrops then error(string.format("crop count %d", n), 0) end
    local list = {}
    for i = 1, n do
      local kind = b:ReadString()
      list[i] = { kind = kind, plantedAt = b:ReadLong() }
    end
    return list
  end)
  b:Close()
  if ok then return result end
  return nil, tostring(result)
end

--- "no crops", "1 crop (1 wheat)", "7 crops (2 wheat, 2 carrot, 1 corn, 1 pumpkin, 1 strawberry)".
function Farm.Describe(list)
  if #list == 0 then return "no crops" end
  local counts, order = {}, {}
  for _, crop in ipairs(list) do
    if counts[crop.kind] == nil then
      counts[crop.kind] = 0
      order[#order + 1] = crop.kind
    end
    counts[crop.kind] = counts[crop.kind] + 1
  end
  local parts = {}
  for _, kind in ipairs(order) do parts[#parts + 1] = counts[kind] .. " " .. kind end
  return string.format("%d crop%s (%s)", #list, #list == 1 and "" or "s", table.concat(parts, ", "))
end

function Farm.Crops()
  return crops
end

function Farm.Revision()
  return revision
end

--- The logged-in player's id, or nil before the first login.
function Farm.Player()
  return playerId
end

--- Whether the farm has been loaded from the game server this session.
function Farm.IsLoaded()
  return loaded
end

--- listener(crops, event, index): event is "loaded", "planted" (index: the new crop) or "saved".
function Farm.ListenChanges(listener)
  changeListeners[#changeListeners + 1] = listener
end

local function changed(event, index)
  for _, listener in ipairs(changeListeners) do
    local ok, err = pcall(listener, crops, event, index)
    if not ok then Log.Error("Farm listener failed on %s: %s", event, tostring(err)) end
  end
end

local function load()
  Network.Send(Msg.LoadFarm)
end

local function save()
  local data = Farm.Encode(crops)
  saving = revision
  savingCount = unsaved
  Log.Info("Saving the farm on revision %d (%d bytes)", revision, #data)
  Network.Send(Msg.SaveFarm, function(b)
    b:WriteInt(revision)
    b:WriteInt(#data)
    b:WriteBytes(data)
  end)
end

local function plant()
  local kind = Farm.Kinds[#crops % #Farm.Kinds + 1]
  crops[#crops + 1] = { kind = kind, plantedAt = serverTimeMs }
  Log.Info("Planted %s: %s", kind, Farm.Describe(crops))
  changed("planted", #crops)
end

local function onConnectState(state)
  if state ~= Network.State.Connected then return end
  local device = CS.Sunacre.Engine.Device.UniqueId
  -- The device id is the player's login: only its start goes into the log.
  Log.Info("Logging in with device %s…", string.sub(device, 1, 8))
  Network.Send(Msg.Login, function(b) b:WriteString(device) end)
end

local function onLoginResult(body)
  local isNew
  playerId, isNew = body:ReadLong(), body:ReadByte()
  serverTimeMs = body:ReadLong()
  Log.Info("Logged in: player %d (%s)", playerId, isNew == 1 and "new" or "returning")
  load()
end

local function onFarmState(body)
  local rev = body:ReadInt()
  local data = body:ReadBytes()
  local list, why = Farm.Decode(data)
  if list == nil then
    -- Saving over data we cannot read would destroy it: leave it as it is.
    Log.Warn("Farm on revision %d (%d bytes) cannot be read (%s): it is left unchanged", rev, #data, why)
    return
  end
  crops, revision, loaded = list, rev, true
  Log.Info("Farm loaded: revision %d, %s", revision, Farm.Describe(crops))
  CS.ZrApp.SoundMgr:PlayAudio("GameCore", "chime")
  changed("loaded")
  if unsaved > 0 then
    for _ = 1, unsaved do plant() end
    save()
  end
end

local function onSaveResult(body)
  revision = body:ReadInt()
  unsaved = unsaved - savingCount
  saving, savingCount = nil, 0
  Log.Info("Farm saved: revision %d, %s", revision, Farm.Describe(crops))
  changed("saved")
  -- Crops planted while that save was on its way go in the next one.
  if unsaved > 0 then save() end
end

local function onError(code, requestId, text)
  if requestId == Msg.SaveFarm and code == 4 then
    -- Saved elsewhere since we loaded it: load the newer farm; this start's crop goes onto it.
    Log.Info("Farm was saved elsewhere since revision %d: loading it again", saving or revision)
    saving, savingCount = nil, 0
    load()
    return
  end
  warnRefused("Game server refused message %d: error %d, %s", requestId, code, text)
end

--- Plants the next crop: stored at once when the farm is loaded and connected, else as soon as it can be.
--- Returns true when it is on its way to the server, false when it is only planted here (offline).
function Farm.Plant()
  unsaved = unsaved + 1
  plant()
  if not loaded or not Network.IsConnected() then return false end
  if saving == nil then save() end
  return true
end

--- Connects to the game server of the settings; without one the game plays offline.
function Farm.Start()
  Network.Listen(Msg.LoginResult, onLoginResult)
  Network.Listen(Msg.FarmState, onFarmState)
  Network.Listen(Msg.SaveResult, onSaveResult)
  Network.ListenError(onError)
  Network.ListenState(onConnectState)
  local host, port = Network.ServerAddress()
  if host == nil then
    Log.Warn("No game server for this session (the selected server entry has no tcp://host:port URL): playing offline")
    return
  end
  Network.Connect(host, port)
end

return Farm
