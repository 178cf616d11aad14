-- The drawing side of the UI as scripts see it: filled images, texts, transparency groups, the canvas scaler,
-- and mesh effects added by name, read back through a graphic's mesh (own units, y up, the pivot at the
-- bottom left here, so x and y run from 0).
local E = CS.Sunacre.Engine
local SceneObject, RectTransform, Vector2 = E.SceneObject, E.RectTransform, CS.System.Numerics.Vector2

local made = {}
local function canvas()
  local o = SceneObject("Canvas", RectTransform())
  made[#made + 1] = o
  o.Transform:Stretch()
  o:AddComponent("Sunacre.Engine.Canvas")
  return o
end

local function box(name, w, h)
  local o = SceneObject(name, RectTransform())
  o.Transform:SetParent(canvas().Transform)
  local rt = o.Transform
  rt.AnchorMin = Vector2(0, 1)
  rt.AnchorMax = Vector2(0, 1)
  rt.Pivot = Vector2(0, 1)
  rt.SizeDelta = Vector2(w, h)
  return o
end

-- min x, max x, min y, max y over the mesh's vertices
local function bounds(mesh)
  local x0, x1, y0, y1 = math.huge, -math.huge, math.huge, -math.huge
  for i = 0, mesh.VertexCount - 1 do
    local p = mesh:GetVertex(i).Position
    x0, x1, y0, y1 = math.min(x0, p.X), math.max(x1, p.X), math.min(y0, p.Y), math.max(y1, p.Y)
  end
  return { x0, x1, y0, y1 }
end

describe("filled images", function()
  after_each(function()
    for _, o in ipairs(made) do E.EngineObject.DestroyImmediate(o) end
    made = {}
  end)

  local fills = {
    { "horizontal from the left", E.FillMethod.Horizontal, 0, 0.25, { 0, 25, 0, 40 } },
    { "horizontal from the right", E.FillMethod.Horizontal, 1, 0.5, { 50, 100, 0, 40 } },
    { "vertical from the bottom", E.FillMethod.Vertical, 0, 0.5, { 0, 100, 0, 20 } },
    { "vertical from the top", E.FillMethod.Vertical, 1, 0.25, { 0, 100, 30, 40 } },
  }
  for _, c in ipairs(fills) do
    it("a " .. c[1] .. " fill covers its share of the rectangle", function()
      local img = box("img", 100, 40):AddComponent("Sunacre.Engine.Image")
      img.Type = E.ImageType.Filled
      img.FillMethod = c[2]
      img.FillOrigin = c[3]
      img.FillAmount = c[4]
      assert.are.same(c[5], bounds(img.Mesh))
    end)
  end

  local amounts = { { 3, 1 }, { -1, 0 }, { 0.5, 0.5 } }
  for _, c in ipairs(amounts) do
    it("stores a fill amount of " .. c[1] .. " as " .. c[2], function()
      local img = box("img", 10, 10):AddComponent("Sunacre.Engine.Image")
      img.FillAmount = c[1]
      assert.are.equal(c[2], img.FillAmount)
    end)
  end
end)

describe("texts", function()
  after_each(function()
    for _, o in ipairs(made) do E.EngineObject.DestroyImmediate(o) end
    made = {}
  end)

  it("measure their widest line and all their lines", function()
    local t = box("label", 300, 100):AddComponent("Sunacre.Engine.Text")
    t.FontSize = 20
    t.Content = "ab"
    local one_w, one_h = t.PreferredWidth, t.PreferredHeight
    t.Content = "ab\n<color=#FF0000>abab</color>"
    assert.is_true(one_w > 0)
    assert.are.near(one_w * 2, t.PreferredWidth, 0.01)
    assert.are.near(one_h * 2, t.PreferredHeight, 0.01)
  end)

  local alignments = {
    { "UpperLeft", function(b) return b[1] < 5 and b[4] > 95 end },
    { "MiddleCenter", function(b) return math.abs((b[1] + b[2]) / 2 - 150) < 5 end },
    { "LowerRight", function(b) return b[2] > 295 and b[3] < 10 end },
  }
  for _, c in ipairs(alignments) do
    it("aligned " .. c[1] .. " sit where the alignment says", function()
      local t = box("label", 300, 100):AddComponent("Sunacre.Engine.Text")
      t.FontSize = 20
      t.Content = "HHHH"
      t.Alignment = E.TextAlignment[c[1]]
      assert.is_true(c[2](bounds(t.Mesh)))
    end)
  end
end)

describe("mesh effects added by name", function()
  after_each(function()
    for _, o in ipairs(made) do E.EngineObject.DestroyImmediate(o) end
    made = {}
  end)

  -- Vertex 0 is the quad's bottom-left corner, vertex 1 its top-left one.
  local effects = {
    { "ZrGradient", { 0, 0, 0, 255 }, { 255, 255, 255, 255 } },
    { "ZrUiEffect.ZrBlendColor", { 255, 255, 255, 255 }, { 255, 255, 255, 255 } },
    { "ZrUiEffect.ZrGradientAlpha", { 255, 255, 255, 255 }, { 255, 255, 255, 255 } },
  }
  local function rgba(c) return { c.R, c.G, c.B, c.A } end
  for _, c in ipairs(effects) do
    it(c[1] .. " with its defaults colours the quad's corners", function()
      local o = box("img", 50, 50)
      local img = o:AddComponent("Sunacre.Engine.Image")
      o:AddComponent(c[1])
      local mesh = img.Mesh
      assert.are.same(c[2], rgba(mesh:GetVertex(0).Color))
      assert.are.same(c[3], rgba(mesh:GetVertex(1).Color))
    end)
  end

  it("a destroyed effect no longer changes the mesh", function()
    local o = box("img", 50, 50)
    local img = o:AddComponent("Sunacre.Engine.Image")
    o:AddComponent("ZrGradient")
    assert.are.equal(0, img.Mesh:GetVertex(0).Color.R)
    E.EngineObject.DestroyImmediate(o:GetComponent("ZrGradient"))
    assert.are.equal(255, img.Mesh:GetVertex(0).Color.R)
  end)
end)

describe("groups and the scaler", function()
  local width, height = E.Device.ScreenWidth, E.Device.ScreenHeight
  after_each(function()
    for _, o in ipairs(made) do E.EngineObject.DestroyImmediate(o) end
    made = {}
    E.Device.ScreenWidth, E.Device.ScreenHeight = width, height
  end)

  local alphas = { { 0.5, 0.5 }, { 2, 1 }, { -3, 0 } }
  for _, c in ipairs(alphas) do
    it("a group's alpha of " .. c[1] .. " is stored as " .. c[2], function()
      local g = box("group", 10, 10):AddComponent("Sunacre.Engine.TransparencyGroup")
      g.Alpha = c[1]
      assert.are.equal(c[2], g.Alpha)
    end)
  end

  it("scales the 720x1280 layout to the 432x768 window", function()
    E.Device.ScreenWidth, E.Device.ScreenHeight = 432, 768
    local scaler = canvas():AddComponent("Sunacre.Engine.ReferenceScaler")
    host.step()
    assert.are.near(0.6, scaler.Scale, 1e-5)
    scaler.Mode = E.ScaleMode.ConstantPixelSize
    scaler.ScaleFactor = 2
    assert.are.equal(2, scaler.Scale)
  end)
end)
