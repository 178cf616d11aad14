-- out parameters, overloads chosen by the arguments' Lua types, and params arrays.
local Util = CS.ZrLogic.ZrUtil
local SceneObject = CS.Sunacre.Engine.SceneObject
local Vector3 = CS.System.Numerics.Vector3

-- A box collider of size 1 centred 5 units along +Z, and a ray from the origin along +Z.
local boxes = {}
local function box_ahead()
  local box = SceneObject("box")
  boxes[#boxes + 1] = box
  box.Transform.Position = Vector3(0, 0, 5)
  box:AddComponent("Sunacre.Engine.BoxCollider")
  return box, CS.Sunacre.Engine.Ray(Vector3(0, 0, 0), Vector3(0, 0, 1))
end

describe("out parameters", function()
  after_each(function()
    for _, box in ipairs(boxes) do CS.Sunacre.Engine.EngineObject.DestroyImmediate(box) end
    boxes = {}
  end)

  it("of a method without a result are its results", function()
    local ip, family = Util.getIPType("10.0.0.1", "8080")
    assert.are.same({ "10.0.0.1", 2 }, { ip, family })
  end)

  it("come after the method's result", function()
    local box, ray = box_ahead()
    local hit, info = Util.Physics_Raycast_1(ray)
    assert.is_true(hit)
    assert.are.equal(box, info.SceneObject)
    assert.are.equal(4.5, info.Distance)
  end)

  it("are left out of the arguments wherever they stand", function()
    local box, ray = box_ahead()
    local hit, info = Util.Physics_Raycast_4(ray, 100, -1, CS.Sunacre.Engine.TriggerRule.Ignore)
    assert.is_true(hit)
    assert.are.equal(box, info.SceneObject)
  end)

  it("come back on a miss too", function()
    local _, ray = box_ahead()
    local hit, info = Util.Physics_Raycast_2(ray, 1)
    assert.is_false(hit)
    assert.is_nil(info.SceneObject)
  end)
end)

describe("overloads", function()
  local Bus = CS.ZrLogic.ZrGlobalEvent
  local function noop() end

  it("are chosen by the number of arguments", function()
    Bus.add("calls.a", noop, false)
    Bus.add("calls.b", noop, false)
    Bus.add("calls.c", noop, false)
    Bus.remove("calls.a", noop) -- keeps the id
    Bus.remove("calls.b")
    local after_two = { Bus.hasEvent("calls.a"), Bus.hasEvent("calls.b"), Bus.hasEvent("calls.c") }
    Bus.remove()
    assert.are.same({ true, false, true }, after_two)
    assert.is_false(Bus.hasEvent("calls.c"))
  end)

  it("are chosen by a string or an integer argument", function()
    local go = SceneObject("layered")
    CS.ZrLogic.ZrGlobalExtension.SetLayer(go, "Water")
    local by_name = go.Layer
    CS.ZrLogic.ZrGlobalExtension.SetLayer(go, 2)
    assert.are.same({ 4, 2 }, { by_name, go.Layer })
  end)

  it("are chosen by an integer or a table argument", function()
    local root, child = SceneObject("root"), SceneObject("child")
    child.Transform:SetParent(root.Transform, false)
    child.Layer = 1
    Util.setLayer(root, 3, 1) -- every object not on layer 1
    assert.are.same({ 3, 1 }, { root.Layer, child.Layer })
  end)

  it("of a constructor are chosen by the arguments", function()
    local reader = CS.ZrLogic.ZrByteBuffer("\7\0\0\0")
    local writer = CS.ZrLogic.ZrByteBuffer()
    assert.are.equal(7, reader:ReadInt())
    assert.is_false(pcall(function() writer:ReadInt() end)) -- a writer has nothing to read
  end)
end)

describe("params arrays", function()
  -- Layers.Mask(params string[]) with one and two trailing arguments, and with a table, is in binding_errors.lua:
  -- today's binding can end the process on those calls.
  it("take no trailing argument as an empty array", function()
    assert.are.equal(0, CS.Sunacre.Engine.Layers.Mask())
  end)

  it("of objects take values of any type after the fixed arguments", function()
    local got
    Probe = { Take = function(...) got = table.pack(...) end }
    Util.CallMethod("Probe", "Take", 1, "two", 3.5)
    Util.CallMethod("Probe", "Take")
    local last = got
    Util.CallMethod("Probe", "Take", 1, "two", 3.5)
    Probe = nil
    assert.are.equal(0, last.n)
    assert.are.same({ n = 3, 1, "two", 3.5 }, got)
  end)

  it("of objects reach a format", function()
    host.clear_log()
    CS.ZrCore.ZrBaseLogger.LogFormat("{0} rows of {1}", 3, "wheat")
    assert.are.equal(1, host.logged("3 rows of wheat"))
  end)
end)
