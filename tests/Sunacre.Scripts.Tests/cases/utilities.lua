-- ZrUtil and ZrGlobalExtension as scripts use them.
local Util = CS.ZrLogic.ZrUtil
local Ext = CS.ZrLogic.ZrGlobalExtension
local SceneObject = CS.Sunacre.Engine.SceneObject
local Application = CS.Sunacre.Engine.Application

describe("hashes and identifiers", function()
  -- The test suite of RFC 1321.
  local vectors = {
    { "", "d41d8cd98f00b204e9800998ecf8427e" },
    { "a", "0cc175b9c0f1b6a831c399e269772661" },
    { "abc", "900150983cd24fb0d6963f7d28e17f72" },
    { "message digest", "f96b697d7cb7938d525a2f31aaf161d0" },
    { "abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b" },
    { "12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a" },
  }
  for _, v in ipairs(vectors) do
    it("md5 of '" .. v[1]:sub(1, 16) .. "' is " .. v[2], function()
      assert.are.equal(v[2], Util.md5(v[1]))
    end)
    it("md5bytes of '" .. v[1]:sub(1, 16) .. "' is " .. v[2], function()
      assert.are.equal(v[2], Util.md5bytes(v[1]))
    end)
  end

  it("md5file is the MD5 of the file's whole content", function()
    local path = host.data_folder .. "digest.txt"
    local f = assert(io.open(path, "wb"))
    f:write("message digest")
    f:close()
    assert.are.equal("f96b697d7cb7938d525a2f31aaf161d0", Util.md5file(path))
  end)

  it("GetGUID is a new lower-case identifier in groups of 8, 4, 4, 4 and 12", function()
    local a, b = Util.GetGUID(), Util.GetGUID()
    assert.is_truthy(a:match("^%x%x%x%x%x%x%x%x%-%x%x%x%x%-%x%x%x%x%-%x%x%x%x%-%x%x%x%x%x%x%x%x%x%x%x%x$"), a)
    assert.are.equal(a:lower(), a)
    assert.are_not.equal(a, b)
  end)
end)

describe("time", function()
  it("GetTime is the Unix clock in milliseconds as an integer", function()
    local before = os.time()
    local t = Util.GetTime()
    local after = os.time()
    assert.are.equal("integer", math.type(t))
    assert.is_true(t >= (before - 1) * 1000 and t <= (after + 1) * 1000, tostring(t))
  end)

  it("GetDateTime is a text", function()
    local text = Util.GetDateTime()
    assert.are.equal("string", type(text))
    assert.is_true(#text > 0)
  end)
end)

describe("script calls", function()
  after_each(function() Farm, Network = nil, nil end)

  it("CallMethod calls module.func with the arguments", function()
    local got
    Farm = { Sow = function(...) got = table.pack(...) end }
    Util.CallMethod("Farm", "Sow", "wheat", 3)
    assert.are.same({ n = 2, "wheat", 3 }, got)
  end)

  it("CallMethod reaches a function of a nested table", function()
    local got
    Farm = { Plot = { Sow = function(crop) got = crop end } }
    Util.CallMethod("Farm.Plot", "Sow", "corn")
    assert.are.equal("corn", got)
  end)

  it("CallMethod of a function that does not exist does nothing", function()
    Farm = {}
    Util.CallMethod("Farm", "Harvest", 1)
    Util.CallMethod("Nowhere", "Harvest")
  end)

  it("CallLuaMessage calls Network.OnLuaMessage with the id and the data", function()
    local data, got = { crop = "wheat" }, nil
    Network = { OnLuaMessage = function(id, value) got = { id, value } end }
    Util.CallLuaMessage("harvest", data)
    assert.are.equal("harvest", got[1])
    assert.is_true(rawequal(data, got[2]))
  end)
end)

describe("logging", function()
  it("SetLogLevel sets the logger's level", function()
    Util.SetLogLevel(5)
    local after = CS.ZrCore.ZrBaseLogger.level
    Util.SetLogLevel(0) -- All, as the world starts
    assert.are.equal(5, after)
  end)

  it("LogColor writes a coloured line", function()
    host.clear_log()
    Util.LogColor("ripe", CS.ZrColorCode.Green, true)
    assert.are.equal(1, host.logged("<color=#00FF00FF>ripe</color>"))
  end)
end)

describe("network state and addresses", function()
  after_each(function() Application.OverrideReachability(nil) end)

  -- One case for the three states: with today's binding a second failing call of the override ends the process.
  it("NetAvailable and IsWifi follow the reachability", function()
    local states = {
      { 0, false, false }, -- none
      { 1, true, false }, -- carrier
      { 2, true, true }, -- local network
    }
    for _, c in ipairs(states) do
      Application.OverrideReachability(c[1])
      assert.are.same({ c[1], c[2], c[3] }, { c[1], Util.NetAvailable, Util.IsWifi })
    end
  end)

  it("GetIPv6 answers the host as IPv4", function()
    assert.are.equal("farm.example&&ipv4", Util.GetIPv6("farm.example", "9000"))
  end)
end)

describe("scene helpers", function()
  local function with_children(name, n)
    local root = SceneObject(name)
    for i = 1, n do SceneObject(name .. i).Transform:SetParent(root.Transform, false) end
    return root
  end

  it("ClearChild destroys every child", function()
    local root = with_children("clear", 3)
    Util.ClearChild(root.Transform)
    host.step(1)
    assert.are.equal(0, root.Transform.ChildCount)
  end)

  it("ClearChild of a node without children does nothing", function()
    local root = SceneObject("alone")
    Util.ClearChild(root.Transform)
    host.step(1)
    assert.is_false(root.IsDestroyed)
  end)

  it("SetChildrenParent moves every child in order", function()
    local from, to = with_children("from", 5), SceneObject("to")
    Util.SetChildrenParent(from.Transform, to.Transform)
    local names = {}
    for i = 0, to.Transform.ChildCount - 1 do names[#names + 1] = to.Transform:GetChild(i).SceneObject.Name end
    assert.are.same({ "from1", "from2", "from3", "from4", "from5" }, names)
    assert.are.equal(0, from.Transform.ChildCount)
  end)

  it("setLayer with the root's own name in the ignore list changes nothing", function()
    local root = with_children("ignored", 2)
    Util.setLayer(root, 4, { "ignored" })
    assert.are.same({ 0, 0 }, { root.Layer, root.Transform:GetChild(0).SceneObject.Layer })
  end)

  it("setLayer reaches inactive objects of the tree", function()
    local root = with_children("tree", 1)
    root.Transform:GetChild(0).SceneObject:SetActive(false)
    Util.setLayer(root, 4)
    assert.are.equal(4, root.Transform:GetChild(0).SceneObject.Layer)
  end)
end)

describe("text", function()
  local cases = {
    { "FormatText turns backslash-n into a line break and @ into an ideographic space", Ext.FormatText, "a\\nb@c", "a\nb\u{3000}c" },
    { "FormatChatName turns spaces into ideographic spaces", Ext.FormatChatName, "Farmer Li", "Farmer\u{3000}Li" },
  }
  for _, c in ipairs(cases) do
    it(c[1], function()
      assert.are.equal(c[4], c[2](c[3]))
    end)
  end
end)

describe("callables and UI glue", function()
  it("Do calls a script function", function()
    local calls = 0
    Ext.Do(function() calls = calls + 1 end)
    assert.are.equal(1, calls)
  end)

  it("AddToggle calls the script function with the toggle's new value", function()
    local go = SceneObject("switch")
    local toggle = go:AddComponent("Sunacre.Engine.Toggle")
    local got = {}
    Util.AddToggle(go, function(on) got[#got + 1] = on end)
    toggle.IsOn = true
    toggle.IsOn = false
    assert.are.same({ true, false }, got)
  end)

  it("TweenTo calls the script function with the value at each step, ending on the end value", function()
    local seen = {}
    local tween = Util.TweenTo(function(v) seen[#seen + 1] = v end, 0, 10, 0.1)
    host.step(10)
    assert.is_true(tween.IsComplete)
    assert.is_true(#seen >= 2)
    assert.are.equal(10, seen[#seen])
    for i = 2, #seen do assert.is_true(seen[i] >= seen[i - 1]) end
  end)

  -- ClearMemory is in binding_errors.lua: after a call whose arguments could not be converted, today's binding
  -- ends the process on the collection.
end)
