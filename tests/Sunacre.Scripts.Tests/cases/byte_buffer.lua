-- Message bodies written and read with ZrByteBuffer, as Lua strings.
local Buffer = CS.ZrLogic.ZrByteBuffer

local function hex(s)
  return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end))
end

local function written(write)
  local b = Buffer()
  write(b)
  return hex(b:ToBytes())
end

describe("field encodings", function()
  local cases = {
    { "WriteByte(255)", function(b) b:WriteByte(255) end, "ff" },
    { "WriteShort(65535)", function(b) b:WriteShort(65535) end, "ffff" },
    { "WriteShort(258) little-endian", function(b) b:WriteShort(258) end, "0201" },
    { "WriteInt(1) little-endian", function(b) b:WriteInt(1) end, "01000000" },
    { "WriteInt(-2) in two's complement", function(b) b:WriteInt(-2) end, "feffffff" },
    { "WriteLong(1) little-endian", function(b) b:WriteLong(1) end, "0100000000000000" },
    { "WriteFloat(1.0) big-endian", function(b) b:WriteFloat(1.0) end, "3f800000" },
    { "WriteDouble(1.0) big-endian", function(b) b:WriteDouble(1.0) end, "3ff0000000000000" },
    { "WriteString('abc') with a two-byte count", function(b) b:WriteString("abc") end, "0300616263" },
    { "WriteString('') as a zero count", function(b) b:WriteString("") end, "0000" },
    { "WriteString of Chinese text as UTF-8", function(b) b:WriteString("麦") end, "0300e9baa6" },
    { "WriteBytes without a count", function(b) b:WriteBytes("\170\187") end, "aabb" },
    { "WriteBytes of a zero byte", function(b) b:WriteBytes("\0") end, "00" },
    { "fields one after another", function(b) b:WriteByte(1); b:WriteShort(2); b:WriteInt(3) end, "01 0200 03000000" },
  }
  for _, c in ipairs(cases) do
    it(c[1] .. " is " .. c[3], function()
      assert.are.equal((c[3]:gsub(" ", "")), written(c[2]))
    end)
  end
end)

describe("reading", function()
  local cases = {
    { "ReadByte", "\255", "ReadByte", 255 },
    { "ReadShort as unsigned", "\255\255", "ReadShort", 65535 },
    { "ReadInt", "\254\255\255\255", "ReadInt", -2 },
    { "ReadLong", "\1\0\0\0\0\0\0\128", "ReadLong", math.mininteger + 1 },
    { "ReadFloat big-endian", "\63\128\0\0", "ReadFloat", 1.0 },
    { "ReadDouble big-endian", "\63\240\0\0\0\0\0\0", "ReadDouble", 1.0 },
    { "ReadString", "\3\0abc", "ReadString", "abc" },
    { "ReadString of UTF-8", "\3\0\233\186\166", "ReadString", "麦" },
    { "ReadBytes with a four-byte count", "\2\0\0\0\170\187", "ReadBytes", "\170\187" },
    { "ReadBytes whose count runs past the end gives what is left", "\9\0\0\0\170", "ReadBytes", "\170" },
    { "ReadString whose count runs past the end gives what is left", "\9\0ab", "ReadString", "ab" },
  }
  for _, c in ipairs(cases) do
    it(c[1], function()
      local b = Buffer(c[2])
      assert.are.equal(c[4], b[c[3]](b))
    end)
  end

  it("integer fields read back as Lua integers", function()
    local b = Buffer("\1\2\0\3\0\0\0")
    local values = { b:ReadByte(), b:ReadShort(), b:ReadInt() }
    assert.are.same({ 1, 2, 3 }, values)
    for _, v in ipairs(values) do assert.are.equal("integer", math.type(v)) end
  end)

  it("a message written field by field reads back the same", function()
    local w = Buffer()
    w:WriteInt(1001)
    w:WriteString("玉米")
    w:WriteLong(math.maxinteger)
    w:WriteFloat(0.5)
    w:WriteDouble(-2.25)
    w:WriteInt(3)
    w:WriteBytes("\0\1\2")
    local r = Buffer(w:ToBytes())
    assert.are.same({ 1001, "玉米", math.maxinteger, 0.5, -2.25, "\0\1\2" },
      { r:ReadInt(), r:ReadString(), r:ReadLong(), r:ReadFloat(), r:ReadDouble(), r:ReadBytes() })
  end)

  it("past the end of a fixed-width field is an error of the call", function()
    local b = Buffer("\1\0")
    assert.has_error_match(function() b:ReadInt() end, "end of the stream", 1, true)
  end)

  it("invalid UTF-8 reads as replacement characters", function()
    assert.are.equal("a\u{FFFD}b", Buffer("\3\0a\255b"):ReadString())
  end)
end)

describe("the buffer", function()
  it("ToBytes twice gives two equal strings", function()
    local b = Buffer()
    b:WriteInt(7)
    assert.are.equal(b:ToBytes(), b:ToBytes())
  end)

  it("DataByte of a reader is its whole input, whatever was read", function()
    local b = Buffer("\1\2\3\4")
    b:ReadByte()
    assert.are.equal("\1\2\3\4", b:DataByte())
  end)

  it("made from nil is a writer", function()
    local b = Buffer(nil)
    b:WriteByte(9)
    assert.are.equal("\9", b:ToBytes())
  end)

  it("a reader cannot write", function()
    local b = Buffer("\1")
    assert.is_false(pcall(function() b:WriteByte(1) end))
  end)

  it("closed is unusable", function()
    local b = Buffer()
    b:Close()
    assert.is_false(pcall(function() b:WriteByte(1) end))
  end)
end)
