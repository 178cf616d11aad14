-- The resource facade as scripts use it: assets of a game's bundles, loaded with a Lua function as callback.
local res = CS.ZrApp.ResMgr

-- A game of its own for each case (a game's path configuration is read once, when the game is first named),
-- with one bundle of text assets whose texts are "<bundle>.ab:<name>".
local games = 0
local function new_game(...)
  games = games + 1
  local game = "Farm" .. games
  host.pack_game(game, "farm" .. games .. "/crops", table.concat({ ... }, ","))
  return game, "farm" .. games .. "/crops.ab:"
end

-- Starts an asynchronous load and returns a table that fills in when the callback runs.
local function load_async(game, name)
  local got = { calls = 0 }
  res:LoadAssetAsync(game, name, function(asset_name, asset)
    got.calls = got.calls + 1
    got.name, got.asset, got.thread = asset_name, asset, host.thread_id()
  end)
  return got
end

describe("loading with a Lua function", function()
  it("calls it with the asset's name and the asset", function()
    local game, prefix = new_game("Wheat", "Corn")
    local got = load_async(game, "Wheat")
    host.until_io(function() return got.calls > 0 end, "the callback")
    assert.are.same({ 1, "Wheat", prefix .. "Wheat" }, { got.calls, got.name, got.asset.Text })
  end)

  it("calls it on the main thread", function()
    local game = new_game("Wheat")
    local got = load_async(game, "Wheat")
    host.until_io(function() return got.calls > 0 end, "the callback")
    assert.are.equal(host.main_thread, got.thread)
  end)

  it("calls it with nil for an asset the game does not have", function()
    local game = new_game("Wheat")
    local got = load_async(game, "Pumpkin")
    host.until_io(function() return got.calls > 0 end, "the callback")
    assert.are.same({ 1, "Pumpkin" }, { got.calls, got.name })
    assert.is_nil(got.asset)
  end)

  it("calls each of two loads of one asset once", function()
    local game, prefix = new_game("Wheat")
    local a, b = load_async(game, "Wheat"), load_async(game, "Wheat")
    host.until_io(function() return a.calls > 0 and b.calls > 0 end, "both callbacks")
    host.step(2)
    assert.are.same({ 1, 1 }, { a.calls, b.calls })
    assert.is_true(rawequal(a.asset, b.asset))
    assert.are.equal(prefix .. "Wheat", a.asset.Text)
  end)

  it("calls one function given to two loads twice", function()
    local game = new_game("Wheat", "Corn")
    local names = {}
    local function loaded(name) names[#names + 1] = name end
    res:LoadAssetAsync(game, "Wheat", loaded)
    res:LoadAssetAsync(game, "Corn", loaded)
    host.until_io(function() return #names == 2 end, "both callbacks")
    table.sort(names)
    assert.are.same({ "Corn", "Wheat" }, names)
  end)

  it("loads without one, counting the load as a use", function()
    local game, prefix = new_game("Wheat")
    res:LoadAssetAsync(game, "Wheat", nil)
    local got = load_async(game, "Wheat")
    host.until_io(function() return got.calls > 0 end, "the callback")
    res:UnLoadAsset(game, "Wheat") -- the use of the load with a callback; the other keeps the asset
    host.step(2)
    assert.is_false(got.asset.IsDestroyed)
    assert.are.equal(prefix .. "Wheat", got.asset.Text)
  end)

  it("with an empty game name logs the error and never calls it", function()
    host.clear_log()
    local got = load_async("", "Wheat")
    host.step(5)
    assert.are.equal(0, got.calls)
    assert.are.equal(1, host.logged("CheckGame error:game is empty!"))
  end)
end)

describe("the facade", function()
  it("loads an asset at once", function()
    local game, prefix = new_game("Wheat")
    assert.are.equal(prefix .. "Wheat", res:LoadAsset(game, "Wheat").Text)
  end)

  it("knows a game's assets once the game is loaded", function()
    local game = new_game("Wheat")
    local before = res:HaveAsset(game, "Wheat")
    res:LoadAsset(game, "Wheat")
    assert.are.same({ false, true, false }, { before, res:HaveAsset(game, "Wheat"), res:HaveAsset(game, "Pumpkin") })
  end)

  it("unloads a game's assets", function()
    local game = new_game("Wheat")
    local asset = res:LoadAsset(game, "Wheat")
    res:UnLoadGame(game)
    host.step(1)
    assert.is_true(asset.IsDestroyed)
  end)
end)
