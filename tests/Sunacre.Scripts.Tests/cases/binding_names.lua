-- Names scripts reach under CS, and what an object of a type that is not exported allows.

describe("names under CS", function()
  local reachable = {
    { "a class of a namespace", "ZrLogic.ZrUtil" },
    { "a class of a dotted namespace", "Sunacre.Engine.SceneObject" },
    { "a class of the global namespace", "ZrApp" },
    { "a numerics value type", "System.Numerics.Vector3" },
    { "an enum", "ZrCore.ConnectState" },
    { "a closed generic type by its arguments' simple names", "Sunacre.Engine.UIEvent_Boolean" },
  }
  for _, c in ipairs(reachable) do
    it(c[1] .. " is reachable", function()
      local value = CS
      for part in c[2]:gmatch("[^.]+") do value = value[part] end
      assert.is_not_nil(value)
    end)
  end

  local refused = {
    { "an unknown class of a known namespace", function() return CS.ZrLogic.NoSuchClass end, "'CS.ZrLogic.NoSuchClass' is not exported to scripts" },
    { "an unknown namespace", function() return CS.Nowhere end, "'CS.Nowhere' is not exported to scripts" },
    { "a framework class that is not exported", function() return CS.ZrCore.SocketClient end, "'CS.ZrCore.SocketClient' is not exported to scripts" },
    -- The executable builds the next environment early; a script that could would leave one nobody takes.
    { "the start-up's environment prebuild", function() return CS.ZrLogic.ZrLuaManager.Prebuild end, "'Prebuild'" },
    -- The first name that is not exported is the one named.
    { "a namespace of the runtime", function() return CS.System.IO.File end, "'CS.System.IO' is not exported to scripts" },
  }
  for _, c in ipairs(refused) do
    it(c[1] .. " raises a naming error", function()
      assert.has_error_match(c[2], c[3], 1, true)
    end)
  end
end)

describe("objects of types that are not exported", function()
  -- The Lua manager's environment field holds a LuaHost, which scripts are not given.
  local function handle() return CS.ZrApp.LuaMgr.luaEnv end

  it("reach scripts as a value that is not nil", function()
    assert.is_not_nil(handle())
  end)

  it("refuse member reads naming their type", function()
    local h = handle()
    assert.has_error_match(function() return h.IsOpen end, "LuaHost is not exported to scripts", 1, true)
  end)

  it("refuse method calls naming their type", function()
    local h = handle()
    assert.has_error_match(function() return h:CollectGarbage() end, "LuaHost is not exported to scripts", 1, true)
  end)

  it("refuse member writes naming their type", function()
    local h = handle()
    assert.has_error_match(function() h.Anything = 1 end, "LuaHost is not exported to scripts", 1, true)
  end)

  it("compare equal to themselves", function()
    assert.is_true(handle() == handle())
  end)

  it("print as their C# text", function()
    assert.are.equal("Sunacre.Lua.LuaHost", tostring(handle()))
  end)

  it("pass back to C# unchanged", function()
    local h = handle()
    local got
    Probe = { Take = function(v) got = v end }
    CS.ZrLogic.ZrUtil.CallMethod("Probe", "Take", h)
    Probe = nil
    assert.is_true(got == h)
  end)
end)

describe("classes bound when first reached", function()
  it("an object of a class no script has named has its own members and its ancestors'", function()
    assert.is_nil(rawget(CS.Sunacre.Engine, "SphereCollider"))
    local go = CS.Sunacre.Engine.SceneObject("bound when reached")
    local collider = go:AddComponent("Sunacre.Engine.SphereCollider")
    collider.Radius = 2.5
    collider.IsTrigger = true
    assert.are.equal(2.5, collider.Radius)
    assert.is_true(collider.IsTrigger)
    assert.are.equal(go, collider.SceneObject)
    -- the class now sits in its namespace table, and naming it gives that one table
    assert.are.equal(CS.Sunacre.Engine.SphereCollider, rawget(CS.Sunacre.Engine, "SphereCollider"))
    assert.are.equal(2.5, go:GetComponent(CS.Sunacre.Engine.SphereCollider).Radius)
  end)

  it("a value of a type no script has named arrives as that value", function()
    assert.is_nil(rawget(CS.System.Numerics, "Quaternion"))
    local rotation = CS.Sunacre.Engine.SceneObject("turned").Transform.LocalRotation
    assert.are.equal(1, rotation.W)
    assert.are.equal(rotation, CS.System.Numerics.Quaternion.Identity)
  end)
end)
