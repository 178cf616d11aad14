-- Sound as scripts use it: the sound manager's switches, volumes and effects, ExtAudioSource, the listener.
-- Frames are 0.02 s; the clips are silent WAV files of exact lengths on the silent backend.
local Sound = CS.ZrApp.SoundMgr
local Manager = CS.ZrLogic.ZrSoundManager
local Prefs = CS.Sunacre.Engine.Prefs
local SceneObject = CS.Sunacre.Engine.SceneObject
local res = CS.ZrApp.ResMgr

local games = 0
-- A game of its own with clips "Pluck" (0.2 s), "Chime" (1 s) and "Meadow" (4 s).
local function new_game()
  games = games + 1
  local game = "Barn" .. games
  host.pack_audio(game, "barn" .. games .. "/sounds", "Pluck=0.2,Chime=1,Meadow=4")
  return game
end

local function load_clip(game, name)
  local got = {}
  res:LoadAssetAsync(game, name, function(_, clip) got.clip = clip end)
  host.until_io(function() return got.clip ~= nil end, "the clip " .. name)
  return got.clip
end

-- The manager's first effect source: the one the fifth effect at once lands on.
local function first_effect_source()
  return Sound.SceneObject:GetComponent("ZrLogic.ExtAudioSource")
end

describe("switches and volumes", function()
  after_each(function()
    Sound.IsPlayMusic, Sound.IsPlayAudio = true, true
    Sound.MusicVolume, Sound.AduioVolume = 1, 1
  end)

  local volumes = {
    { "above 1 is stored as 1", 1.5, 1 },
    { "below 0 as 0", -0.5, 0 },
    { "within as it is", 0.25, 0.25 },
  }
  for _, v in ipairs(volumes) do
    it("a volume " .. v[1], function()
      Sound.MusicVolume = v[2]
      Sound.AduioVolume = v[2]
      assert.are.same({ v[3], v[3] }, { Sound.MusicVolume, Sound.AduioVolume })
      assert.are.same({ v[3], v[3] }, { Prefs.GetFloat(Manager.MusicVolumeKey, -1), Prefs.GetFloat(Manager.AudioVolumeKey, -1) })
    end)
  end

  it("the switches are written as 1 and 0 under their keys", function()
    Sound.IsPlayMusic = false
    Sound.IsPlayAudio = false
    assert.are.same({ false, false }, { Sound.IsPlayMusic, Sound.IsPlayAudio })
    assert.are.same({ 0, 0 }, { Prefs.GetInt("IsPlayMusicKey", -1), Prefs.GetInt("IsPlayAudioKey", -1) })
    Sound.IsPlayMusic = true
    assert.are.equal(1, Prefs.GetInt("IsPlayMusicKey", -1))
  end)

  it("the keys are the constants' texts", function()
    assert.are.same({ "IsPlayMusicKey", "IsPlayAudioKey", "MusicVolumeKey", "AudioVolumeKey" },
      { Manager.IsPlayMusicKey, Manager.IsPlayAudioKey, Manager.MusicVolumeKey, Manager.AudioVolumeKey })
  end)
end)

describe("effects", function()
  after_each(function()
    Sound.IsPlayAudio = true
    Sound:StopAllAudio()
  end)

  it("five at once fill the five sources, the first one last", function()
    local game = new_game()
    for _ = 1, 5 do Sound:PlayAudio(game, "Chime") end
    local first = first_effect_source()
    host.until_io(function() return first.isPlaying end, "the fifth effect")
    assert.are.equal("Chime", first.clip.name)
    assert.are.equal(game, first.clip.game)
  end)

  it("switching effects off stops them and gives their clips back; PlayAudio then does nothing", function()
    local game = new_game()
    for _ = 1, 5 do Sound:PlayAudio(game, "Chime") end
    local first = first_effect_source()
    host.until_io(function() return first.isPlaying end, "the fifth effect")
    Sound.IsPlayAudio = false
    assert.is_false(first.isPlaying)
    assert.is_nil(first.clip)
    for _ = 1, 5 do Sound:PlayAudio(game, "Chime") end
    host.step(20)
    assert.is_false(first.isPlaying)
  end)

  it("an effect ends with its clip", function()
    local game = new_game()
    for _ = 1, 5 do Sound:PlayAudio(game, "Pluck") end
    local first = first_effect_source()
    host.until_io(function() return first.isPlaying end, "the fifth effect")
    host.step(11) -- 0.2 s and a frame
    assert.is_false(first.isPlaying)
  end)

  it("an empty name or an asset the game lacks does nothing and writes nothing", function()
    local game = new_game()
    host.clear_log()
    Sound:PlayAudio(game, "")
    Sound:PlayAudio(game, "Thunder")
    Sound:PlayMusic(game, "")
    Sound:PlayMusic(game, "Thunder")
    host.step(10)
    assert.are.equal(0, host.logged("PlayMusic error"))
    assert.is_false(first_effect_source().isPlaying)
  end)

  it("a wrong argument is a Lua error naming the operation", function()
    assert.has_error_match(function() Sound:PlayAudio({}, "Pluck") end, "PlayAudio: bad argument #1")
  end)
end)

describe("ExtAudioSource", function()
  local obj, source, game
  before_each(function()
    game = new_game()
    obj = SceneObject("speaker")
    source = obj:AddComponent("ZrLogic.ExtAudioSource")
  end)
  after_each(function() CS.Sunacre.Engine.EngineObject.DestroyImmediate(obj) end)

  local function record(name)
    local r = CS.ZrLogic.ExtAudioClip()
    r:Init(game, load_clip(game, name))
    return r
  end

  it("plays a record's clip for its length and keeps the record", function()
    local chime = record("Chime")
    source:Play(chime)
    assert.is_true(rawequal(chime, source.clip))
    host.step(49)
    assert.is_true(source.isPlaying)
    host.step(2)
    assert.is_false(source.isPlaying)
  end)

  it("loops until stopped, and a one-shot plays over the loop", function()
    source.loop = true
    source:Play(record("Pluck"))
    host.step(50)
    assert.is_true(source.isPlaying)
    source:PlayOneShot(record("Chime"))
    assert.are.equal("Chime", source.clip.name)
    source:Stop()
    assert.is_false(source.isPlaying)
    source:Play() -- resumes the clip the engine source holds
    assert.is_true(source.isPlaying)
  end)

  it("clamps its volume to 0..1", function()
    source.volume = 3
    assert.are.equal(1, source.volume)
    source.volume = -1
    assert.are.equal(0, source.volume)
  end)

  it("a record without a clip has an empty name and gives nothing back", function()
    local r = CS.ZrLogic.ExtAudioClip()
    assert.are.equal("", r.name)
    r:UnLoad()
    source:Play(r)
    assert.is_false(source.isPlaying)
  end)
end)

describe("the listener", function()
  after_each(function() CS.Sunacre.Engine.AudioListener.Volume = 1 end)

  it("has a volume over every source, clamped to 0..1", function()
    local Listener = CS.Sunacre.Engine.AudioListener
    Listener.Volume = 0.5
    assert.are.equal(0.5, Listener.Volume)
    Listener.Volume = 2
    assert.are.equal(1, Listener.Volume)
  end)

  it("is on the manager's object", function()
    assert.is_not_nil(Sound.SceneObject:GetComponent("Sunacre.Engine.AudioListener"))
  end)
end)
