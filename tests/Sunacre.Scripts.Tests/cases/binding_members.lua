-- Static and instance members, constructors, enums and extension operations.
local Util = CS.ZrLogic.ZrUtil
local AppConst = CS.ZrLogic.ZrAppConst
local Time = CS.Sunacre.Engine.Time
local SceneObject = CS.Sunacre.Engine.SceneObject

describe("static members", function()
  it("a method is called with a dot", function()
    assert.are.equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"))
  end)

  it("a constant is read", function()
    assert.are.equal("GameCore", AppConst.Platform)
  end)

  it("a field is written and read back", function()
    local before = AppConst.ChannelTag
    AppConst.ChannelTag = "orchard"
    local after = AppConst.ChannelTag
    AppConst.ChannelTag = before
    assert.are.equal("orchard", after)
  end)

  it("a property is read", function()
    assert.is_true(math.abs(Time.FixedDeltaTime - 0.02) < 1e-6)
  end)

  it("a property is written and read back", function()
    Time.TimeScale = 0.5
    local after = Time.TimeScale
    Time.TimeScale = 1
    assert.are.equal(0.5, after)
  end)

  it("a property written from a script is seen by C#", function()
    CS.Sunacre.Engine.Application.TargetFrameRate = 45
    assert.are.equal(45, CS.Sunacre.Engine.Application.TargetFrameRate)
  end)
end)

describe("constructors", function()
  it("a class called with arguments constructs an object", function()
    local barn = SceneObject("Barn")
    assert.are.equal("Barn", barn.Name)
  end)

  it("a class called without arguments uses its parameterless constructor", function()
    local buffer = CS.ZrLogic.ZrByteBuffer()
    buffer:WriteInt(1)
    assert.are.equal(4, #buffer:ToBytes())
  end)

  it("a value type called with its fields constructs a value", function()
    local v = CS.System.Numerics.Vector3(1, 2, 3)
    assert.are.same({ 1, 2, 3 }, { v.X, v.Y, v.Z })
  end)
end)

describe("enums", function()
  local values = {
    { "ZrCore.LogLevel.Error", function() return CS.ZrCore.LogLevel.Error end, 4 },
    { "ZrCore.LogLevel.All", function() return CS.ZrCore.LogLevel.All end, 0 },
    { "ZrCore.ConnectState.Connected", function() return CS.ZrCore.ConnectState.Connected end, 0 },
    { "ZrCore.ConnectState.Exception", function() return CS.ZrCore.ConnectState.Exception end, 3 },
    { "Sunacre.Engine.Ease.InQuad", function() return CS.Sunacre.Engine.Ease.InQuad end, 1 },
    { "Sunacre.Engine.TriggerRule.Include", function() return CS.Sunacre.Engine.TriggerRule.Include end, 2 },
  }
  for _, c in ipairs(values) do
    it(c[1] .. " is the integer " .. c[3], function()
      local v = c[2]()
      assert.are.equal("integer", math.type(v))
      assert.are.equal(c[3], v)
    end)
  end

  it("an enum-typed field reads as an integer and takes one", function()
    local Logger = CS.ZrCore.ZrBaseLogger
    local before = Logger.level
    Logger.level = CS.ZrCore.LogLevel.Warn
    local after = Logger.level
    Logger.level = before
    assert.are.equal("integer", math.type(after))
    assert.are.equal(3, after)
  end)

  it("an enum-typed property of an enum that is not exported reads as an integer", function()
    local v = CS.Sunacre.Engine.Application.Reachability
    assert.are.equal("integer", math.type(v))
  end)

  it("an enum argument is given as an integer and comes back as one", function()
    local tween = CS.Sunacre.Engine.Tweens.To(function() end, 0, 1, 1)
    tween:SetEase(4) -- InCubic
    local ease = tween.Ease
    tween:Kill(false)
    assert.are.equal("integer", math.type(ease))
    assert.are.equal(4, ease)
  end)
end)

describe("instance members", function()
  it("a method is called with a colon", function()
    local go = SceneObject("Shed")
    go:SetActive(false)
    assert.is_false(go.ActiveSelf)
  end)

  it("a property is written and read back", function()
    local go = SceneObject("Shed")
    go.Name = "Silo"
    go.Layer = 4
    assert.are.same({ "Silo", 4 }, { go.Name, go.Layer })
  end)

  it("a field is written and read back", function()
    local res = CS.ZrApp.ResMgr
    res.isLoading = true
    local after = res.isLoading
    res.isLoading = false
    assert.is_true(after)
  end)

  it("a member inherited from a base class is reached", function()
    local go = SceneObject("Shed")
    assert.are.equal(go, go.Transform.SceneObject)
  end)

  it("a method returning an object gives an object with members", function()
    local parent, child = SceneObject("Farm"), SceneObject("Field")
    child.Transform:SetParent(parent.Transform, false)
    assert.are.equal(1, parent.Transform.ChildCount)
    assert.are.equal("Field", parent.Transform:GetChild(0).SceneObject.Name)
  end)
end)

describe("extension operations", function()
  it("are methods of the extended type", function()
    local go = SceneObject("Sign")
    go:HideByXScale()
    assert.are.equal(0, go.Transform.LocalScale.X)
  end)

  it("stay callable on their static class", function()
    local go = SceneObject("Sign")
    CS.ZrLogic.ZrGlobalExtension.HideByXScale(go)
    assert.are.equal(0, go.Transform.LocalScale.X)
  end)

  it("choose their overload by the argument's Lua type", function()
    local go = SceneObject("Sign")
    go:SetLayer("UI")
    local byName = go.Layer
    go:SetLayer(4)
    assert.are.same({ 5, 4 }, { byName, go.Layer })
  end)

  it("with more arguments take them after the object", function()
    local go = SceneObject("Sign")
    go:SetActiveByScale(false)
    assert.are.equal(0, go.Transform.LocalScale.Y)
  end)
end)
