-- How values cross between Lua and C#: numbers, booleans, text, nil, byte arrays, arrays and lists,
-- small value types, and object parameters.
local Util = CS.ZrLogic.ZrUtil
local AppConst = CS.ZrLogic.ZrAppConst
local SceneObject = CS.Sunacre.Engine.SceneObject
local Vector3 = CS.System.Numerics.Vector3

-- Calls Probe.Take with the arguments through ZrUtil.CallMethod (object parameters) and returns what arrived.
local function through_objects(...)
  local got
  Probe = { Take = function(...) got = table.pack(...) end }
  Util.CallMethod("Probe", "Take", ...)
  Probe = nil
  return got
end

describe("numbers", function()
  it("an int result is a Lua integer", function()
    assert.are.equal("integer", math.type(AppConst.GameFrameRate))
  end)

  it("a long result is a Lua integer", function()
    assert.are.equal("integer", math.type(Util.GetTime()))
  end)

  it("a long keeps every bit of a Lua integer", function()
    local b = CS.ZrLogic.ZrByteBuffer()
    b:WriteLong(9007199254740993) -- 2^53 + 1: not a double
    local r = CS.ZrLogic.ZrByteBuffer(b:ToBytes())
    assert.are.equal(9007199254740993, r:ReadLong())
  end)

  it("a float result is a Lua float", function()
    assert.are.equal("float", math.type(CS.Sunacre.Engine.Time.FixedDeltaTime))
  end)

  it("a double keeps every bit of a Lua float", function()
    local b = CS.ZrLogic.ZrByteBuffer()
    b:WriteDouble(0.1)
    assert.are.equal(0.1, CS.ZrLogic.ZrByteBuffer(b:ToBytes()):ReadDouble())
  end)

  it("a Lua integer is taken where an int is wanted", function()
    assert.are.equal("UI", CS.Sunacre.Engine.Layers.LayerToName(5))
  end)
end)

describe("booleans, text and nil", function()
  it("a bool result is a Lua boolean", function()
    assert.are.equal("boolean", type(SceneObject("a").ActiveSelf))
  end)

  it("text crosses as UTF-8 both ways", function()
    assert.are.equal("a\u{3000}b", CS.ZrLogic.ZrGlobalExtension.FormatChatName("a b"))
  end)

  it("text is hashed as its UTF-8 bytes", function()
    assert.are.equal("7eca689f0d3389d9dea66ae112e5cfd7", Util.md5("你好"))
  end)

  it("a null result is nil", function()
    assert.is_nil(SceneObject.Find("no object has this name"))
  end)

  it("nil is taken where an object is wanted", function()
    local go = SceneObject("named")
    go.Name = nil
    assert.are.equal("", go.Name)
  end)
end)

describe("byte arrays", function()
  it("a byte[] result is a Lua string", function()
    local b = CS.ZrLogic.ZrByteBuffer()
    b:WriteInt(258)
    local bytes = b:ToBytes()
    assert.are.equal("string", type(bytes))
    assert.are.equal("\2\1\0\0", bytes)
  end)

  it("a Lua string is taken where a byte[] is wanted", function()
    assert.are.equal("0dd4df5b5be53b9566c53387ec9a7bac", Util.md5bytes("a\0b\255"))
  end)

  it("bytes that are not UTF-8 come back unchanged", function()
    local raw = "\0\255\254\128abc\0"
    assert.are.equal(raw, CS.ZrLogic.ZrByteBuffer(raw):DataByte())
  end)

  it("the empty string is the empty byte[]", function()
    assert.are.equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5bytes(""))
  end)
end)

describe("arrays and lists", function()
  it("a string[] result is indexed from 0 and has a length", function()
    local before = AppConst.GameConfig_Urls
    AppConst.GameConfig_Urls = { "http://a", "http://b" }
    local urls = AppConst.GameConfig_Urls
    AppConst.GameConfig_Urls = before
    assert.are.same({ "http://a", "http://b", 2, 2 }, { urls[0], urls[1], urls.Length, #urls })
  end)

  it("a Lua table is taken where a List<string> is wanted", function()
    local root, keep, skip = SceneObject("root"), SceneObject("Keep"), SceneObject("Skip")
    keep.Transform:SetParent(root.Transform, false)
    skip.Transform:SetParent(root.Transform, false)
    Util.setLayer(root, 4, { "Skip" })
    assert.are.same({ 4, 4, 0 }, { root.Layer, keep.Layer, skip.Layer })
  end)

  it("an object[] argument is made from a table's sequence", function()
    local got
    local function handler(args) got = { args.Length, args[0], args[1], args[2] } end
    CS.ZrLogic.ZrGlobalEvent.add("values.array", handler, false)
    CS.ZrLogic.ZrGlobalEvent.dispatch("values.array", { 7, "seven", true })
    CS.ZrLogic.ZrGlobalEvent.remove("values.array")
    assert.are.same({ 3, 7, "seven", true }, got)
  end)
end)

describe("object parameters", function()
  it("a table passes as a reference and comes back as the same table", function()
    local t = {}
    assert.is_true(rawequal(t, through_objects(t)[1]))
  end)

  it("a function passes as a reference and comes back as the same function", function()
    local f = function() end
    assert.is_true(rawequal(f, through_objects(f)[1]))
  end)

  it("an integer passes as an integer, a float as a float, a string as a string", function()
    local got = through_objects(3, 2.5, "x", true)
    assert.are.same({ "integer", "float", "x", true }, { math.type(got[1]), math.type(got[2]), got[3], got[4] })
    assert.are.same({ 3, 2.5 }, { got[1], got[2] })
  end)

  it("nil passes as null and comes back as nil", function()
    local got = through_objects(1, nil, 3)
    assert.are.same({ 3, 1, nil, 3 }, { got.n, got[1], got[2], got[3] })
  end)

  it("an exported object passes and comes back as the same object", function()
    local go = SceneObject("passed")
    assert.are.equal(go, through_objects(go)[1])
  end)
end)

describe("small value types", function()
  it("fields are readable and writable", function()
    local v = Vector3(1, 2, 3)
    v.X, v.Y, v.Z = 4, 5, 6
    assert.are.same({ 4, 5, 6 }, { v.X, v.Y, v.Z })
  end)

  it("a value read from a property is a copy", function()
    local t = SceneObject("moved").Transform
    local p = t.LocalPosition
    p.X = 9
    assert.are.equal(0, t.LocalPosition.X)
    t.LocalPosition = p
    assert.are.equal(9, t.LocalPosition.X)
  end)

  it("a value given to a property is copied", function()
    local t = SceneObject("moved").Transform
    local v = Vector3(1, 2, 3)
    t.LocalPosition = v
    v.X = 7
    assert.are.equal(1, t.LocalPosition.X)
  end)

  local operators = {
    { "+", function(a, b) return a + b end, { 5, 7, 9 } },
    { "-", function(a, b) return b - a end, { 3, 3, 3 } },
    { "* by a number", function(a) return a * 2 end, { 2, 4, 6 } },
    { "/ by a number", function(a) return a / 2 end, { 0.5, 1, 1.5 } },
    { "unary -", function(a) return -a end, { -1, -2, -3 } },
  }
  for _, c in ipairs(operators) do
    it("Vector3 " .. c[1] .. " is its C# operator", function()
      local r = c[2](Vector3(1, 2, 3), Vector3(4, 5, 6))
      assert.are.same(c[3], { r.X, r.Y, r.Z })
    end)
  end

  it("== compares by value", function()
    assert.is_true(Vector3(1, 2, 3) == Vector3(1, 2, 3))
    assert.is_false(Vector3(1, 2, 3) == Vector3(1, 2, 4))
  end)

  it("a Vector2 has X and Y and adds", function()
    local v = CS.System.Numerics.Vector2(1, 2) + CS.System.Numerics.Vector2(3, 4)
    assert.are.same({ 4, 6 }, { v.X, v.Y })
  end)

  it("a Quaternion multiplies", function()
    local identity = CS.System.Numerics.Quaternion(0, 0, 0, 1)
    local q = CS.System.Numerics.Quaternion(0, 0, 1, 0)
    local r = q * identity
    assert.are.same({ 0, 0, 1, 0 }, { r.X, r.Y, r.Z, r.W })
  end)

  it("a Color has its channels by their C# names and multiplies", function()
    local c = CS.Sunacre.Engine.Color(1, 0.5, 0.25, 1) * CS.Sunacre.Engine.Color(0.5, 0.5, 1, 1)
    assert.are.same({ 0.5, 0.25, 0.25, 1 }, { c.R, c.G, c.B, c.A })
  end)

  it("a Color32 has integer channels", function()
    local c = CS.Sunacre.Engine.Color32(255, 128, 0, 255)
    assert.are.equal("integer", math.type(c.G))
    assert.are.same({ 255, 128, 0, 255 }, { c.R, c.G, c.B, c.A })
  end)

  it("a Rect has its fields and its methods", function()
    local r = CS.Sunacre.Engine.Rect(0, 0, 10, 5)
    assert.are.same({ 10, 5, 10 }, { r.Width, r.Height, r.XMax })
    assert.is_true(r:Contains(9, 4))
  end)

  it("a value type argument of a constructor is taken", function()
    local ray = CS.Sunacre.Engine.Ray(Vector3(0, 0, 0), Vector3(0, 0, 2))
    assert.are.equal(1, ray.Direction.Z)
  end)
end)
