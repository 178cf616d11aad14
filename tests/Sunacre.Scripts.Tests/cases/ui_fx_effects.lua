-- Particles, lines, cameras, curves and the effect helpers as scripts use them.
local E = CS.Sunacre.Engine
local SceneObject = E.SceneObject
local Vector3 = CS.System.Numerics.Vector3

local function canvas(order)
  local go = SceneObject("canvas")
  local c = go:AddComponent("Sunacre.Engine.Canvas")
  c.SortingOrder = order
  return c
end

local function child(parent, name, kind, order)
  local go = SceneObject(name)
  go.Transform:SetParent(parent.Transform, false)
  local r = go:AddComponent(kind)
  r.SortingOrder = order or 0
  return r
end

describe("particle systems", function()
  it("emit at their rate for their lifetime, and stop", function()
    local ps = SceneObject("fx"):AddComponent("Sunacre.Engine.ParticleSystem")
    ps.RateOverTime = 50
    ps.StartLifetime = 0.09
    ps.RandomSeed = 5
    host.step(5)
    assert.are.equal(5, ps.ParticleCount)
    host.step(10)
    assert.are.equal(5, ps.ParticleCount)
    ps:Stop(false)
    host.step(10)
    assert.are.equal(0, ps.ParticleCount)
    assert.is_false(ps.IsPlaying)
  end)

  it("take start values, spaces and scaling modes as numbers", function()
    local ps = SceneObject("fx"):AddComponent("Sunacre.Engine.ParticleSystem")
    ps.SimulationSpace = E.ParticleSpace.World
    ps.ScalingMode = E.ParticleScaling.Hierarchy
    ps.StartSize = 3
    ps.StartColor = E.Color(1, 0, 0, 1)
    assert.are.equal(1, ps.SimulationSpace)
    assert.are.equal(E.ParticleScaling.Hierarchy, ps.ScalingMode)
    ps:Emit(3)
    assert.are.equal(3, ps.ParticleCount)
    assert.are.equal(1, ps.StartColor.R)
  end)

  it("bound a rate of 1e9 with one warning", function()
    host.clear_log()
    local ps = SceneObject("flood"):AddComponent("Sunacre.Engine.ParticleSystem")
    ps.RateOverTime = 1e9
    ps.MaxParticles = 200
    host.step(3)
    assert.are.equal(200, ps.ParticleCount)
    assert.are.equal(1, host.logged("'flood': rate"))
  end)

  it("are scaled by the particle scaler from scripts' scale", function()
    local root = SceneObject("scaled")
    local ps = child(root, "ps", "Sunacre.Engine.ParticleSystem")
    ps.StartSpeed = 2
    local scaler = root:AddComponent("ZrLogic.ZrParticleScaler")
    assert.is_truthy(scaler)
    assert.are.equal(2, ps.StartSpeed)
  end)
end)

describe("lines and chain lightning", function()
  it("a line renderer takes points one by one", function()
    local line = SceneObject("line"):AddComponent("Sunacre.Engine.LineRenderer")
    line.PositionCount = 2
    line:SetPosition(1, Vector3(4, 5, 6))
    assert.are.equal(2, line.PositionCount)
    assert.are.equal(5, line:GetPosition(1).Y)
  end)

  it("the bolt has 17 points from start to target with the defaults", function()
    local go = SceneObject("bolt")
    local line = go:AddComponent("Sunacre.Engine.LineRenderer")
    local bolt = go:AddComponent("UVChainLightning")
    local target = SceneObject("target")
    target.Transform.Position = Vector3(100, 0, 0)
    bolt.target = target.Transform
    bolt.yOffset = 1
    assert.are.equal(15, bolt.displacement)
    host.step()
    assert.are.equal(17, line.PositionCount)
    assert.are.equal(100, line:GetPosition(16).X)
    assert.are.equal(1, line:GetPosition(16).Y)
  end)

  it("a detail above the displacement gives a two-point line", function()
    local go = SceneObject("bolt")
    local line = go:AddComponent("Sunacre.Engine.LineRenderer")
    local bolt = go:AddComponent("UVChainLightning")
    bolt.detail = 20
    host.step()
    assert.are.equal(2, line.PositionCount)
  end)
end)

describe("effect ordering", function()
  it("ZrUIEffect ranks renderers just above its canvas", function()
    local c = canvas(100)
    local fx = SceneObject("fx")
    fx.Transform:SetParent(c.Transform, false)
    local a = child(fx, "a", "Sunacre.Engine.SpriteRenderer", 0)
    local b = child(fx, "b", "Sunacre.Engine.SpriteRenderer", 7)
    local effect = fx:AddComponent("ZrLogic.ZrUIEffect")
    host.step()
    assert.are.equal(101, a.SortingOrder)
    assert.are.equal(102, b.SortingOrder)
    effect:SetOffset(10)
    host.step()
    assert.are.equal(112, b.SortingOrder)
    assert.are.equal(c, effect.Canvas)
  end)

  it("ZrUIDepthAdapter keeps its canvas an offset above the target", function()
    local target = canvas(10)
    local panel = SceneObject("panel")
    panel.Transform:SetParent(target.Transform, false)
    local adapter = panel:AddComponent("ZrLogic.ZrUIDepthAdapter")
    adapter:SetOffset(5)
    host.step()
    assert.are.equal(15, adapter.canvas.SortingOrder)
    local other = canvas(40)
    adapter:ChangeTargetCanvas(other)
    host.step()
    assert.are.equal(45, adapter.canvas.SortingOrder)
    assert.are.equal(other, adapter:GetTargetCanvas())
  end)
end)

describe("cameras and curves", function()
  it("cameras keep depth, culling mask and target; an empty target warns once", function()
    host.clear_log()
    local cam = SceneObject("cam"):AddComponent("Sunacre.Engine.Camera")
    cam.Depth = 3
    cam.CullingMask = 5
    cam.ClearFlags = E.CameraClear.DepthOnly
    local rt = E.RenderTarget(0, 0, 0)
    cam.TargetTexture = rt
    assert.is_false(rt.IsValid)
    assert.are.equal(3, cam.Depth)
    assert.is_true(cam:Sees(2))
    assert.is_false(cam:Sees(1))
    host.step(3)
    assert.are.equal(1, host.logged("RenderTarget: size 0x0"))
  end)

  it("CaptureByCamera without a window logs an error and skips the action", function()
    host.clear_log()
    local cam = SceneObject("cam"):AddComponent("Sunacre.Engine.Camera")
    local called = false
    CS.ZrLogic.ZrUtil.CaptureByCamera(cam, E.Rect(0, 0, 8, 8), host.data_folder .. "cam.png", function() called = true end)
    host.step(2)
    assert.is_false(called)
    assert.is_nil(host.read_file(host.data_folder .. "cam.png"))
    assert.are.equal(1, host.logged("no renderer draws off-screen"))
  end)

  it("keyframed curves evaluate, wrap and take keys", function()
    local curve = E.KeyframeCurve.Linear(0, 0, 1, 10)
    assert.are.equal(5, curve:Evaluate(0.5))
    curve.PostWrap = E.CurveWrap.Loop
    assert.are.equal(5, curve:Evaluate(1.5))
    local c = E.KeyframeCurve()
    c:AddKey(1, 4)
    c:AddKey(0, 2, 0, 0)
    assert.are.equal(2, c.Length)
    assert.are.equal(0, c:KeyTime(0))
    assert.are.equal(4, c:KeyValue(1))
  end)
end)
