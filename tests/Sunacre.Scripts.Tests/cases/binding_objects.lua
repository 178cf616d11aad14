-- Exported objects in Lua: identity, text, and protected metatables.
local SceneObject = CS.Sunacre.Engine.SceneObject

describe("identity", function()
  it("the same C# object read twice is the same userdata", function()
    assert.is_true(rawequal(CS.ZrApp.LuaMgr, CS.ZrApp.LuaMgr))
  end)

  it("an object reached over another path is the same userdata", function()
    local go = SceneObject("Barn")
    assert.is_true(rawequal(go, go.Transform.SceneObject))
  end)

  it("an object is one key of a table", function()
    local go = SceneObject("Barn")
    local seen = { [go] = "barn" }
    assert.are.equal("barn", seen[go.Transform.SceneObject])
  end)

  it("two C# objects are two values", function()
    assert.is_false(SceneObject("Barn") == SceneObject("Barn"))
  end)

  it("a manager reached through two getters is the same userdata", function()
    assert.is_true(rawequal(CS.ZrApp.ThreadMgr, CS.ZrCore.ZrThreadManager.Instance))
  end)
end)

describe("text", function()
  local cases = {
    { "a scene object", function() return SceneObject("Barn") end, "Barn (SceneObject)" },
    { "a component", function() return SceneObject("Barn").Transform end, "Barn (Transform)" },
  }
  for _, c in ipairs(cases) do
    it("tostring of " .. c[1] .. " is its C# ToString()", function()
      assert.are.equal(c[3], tostring(c[2]()))
    end)
  end

  it("tostring of a value type is its C# ToString()", function()
    local rect = CS.Sunacre.Engine.Rect(1, 2, 3, 4)
    assert.are.equal("Rect { X = 1, Y = 2, Width = 3, Height = 4, XMax = 4, YMax = 6 }", tostring(rect))
  end)
end)

describe("metatables", function()
  local subjects = {
    { "an object", function() return SceneObject("Barn") end },
    { "a value type", function() return CS.System.Numerics.Vector3(1, 2, 3) end },
    { "a class", function() return CS.ZrLogic.ZrUtil end },
  }
  for _, c in ipairs(subjects) do
    it("of " .. c[1] .. " are not given out", function()
      local mt = getmetatable(c[2]())
      assert.is_true(type(mt) ~= "table" or (rawget(mt, "__index") == nil and rawget(mt, "__newindex") == nil),
        "getmetatable returned the real metatable")
    end)
  end

  it("of an object cannot be changed through what getmetatable returns", function()
    local go = SceneObject("Barn")
    local mt = getmetatable(go)
    local index, text
    if type(mt) == "table" then
      index, text = rawget(mt, "__index"), rawget(mt, "__tostring")
      pcall(rawset, mt, "__index", function() return "tampered" end)
      pcall(rawset, mt, "__tostring", function() return "tampered" end)
    end
    local name, shown = go.Name, tostring(go)
    -- Put back what a binding that gives the real metatable out lets a script change, for the cases after this.
    if type(mt) == "table" then
      pcall(rawset, mt, "__index", index)
      pcall(rawset, mt, "__tostring", text)
    end
    assert.are.equal("Barn", name)
    assert.are.equal("Barn (SceneObject)", shown)
  end)

  it("of an object cannot be replaced", function()
    local go = SceneObject("Barn")
    assert.is_false(pcall(setmetatable, go, {}))
    assert.is_false(pcall(debug.setmetatable, go, {}))
    assert.are.equal("Barn", go.Name)
  end)
end)
