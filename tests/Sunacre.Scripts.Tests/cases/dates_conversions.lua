-- ZrConvertUtil and ZrFileUtils as scripts use them. A script's number reaches C# as a double (an integer as a
-- long), so ObjToInt rounds it; texts use an underscore for a minus sign.
local Convert = CS.ZrConvertUtil
local Files = CS.ZrCore.ZrFileUtils
local List = CS.System.Collections.Generic.List_String

describe("conversions", function()
  local cases = {
    { "A as an escape", function() return Convert.String2Unicode("A") end, "\\u0041" },
    { "Chinese as escapes", function() return Convert.String2Unicode("农场") end, "\\u519c\\u573a" },
    { "the escape back", function() return Convert.UnicodeToString("\\u0041") end, "A" },
    { "the escape with an upper-case U", function() return Convert.UnicodeToString("\\U0041") end, "A" },
    { "escapes amid text", function() return Convert.UnicodeToString("x\\u519Cy") end, "x农y" },
    { "underscore for minus", function() return Convert.StrToInt("_12") end, -12 },
    { "white space is 0", function() return Convert.StrToInt("  ") end, 0 },
    { "a long", function() return Convert.StrToLong("_9000000000") end, -9000000000 },
    { "a short", function() return Convert.StrToShort("_7") end, -7 },
    { "a byte", function() return Convert.StrToByte("255") end, 255 },
    { "a float", function() return Convert.StrToFloat("_2.5") end, -2.5 },
    { "a script's 2.9 rounds", function() return Convert.ObjToInt(2.9) end, 3 },
    { "a script's 2.5 rounds to even", function() return Convert.ObjToInt(2.5) end, 2 },
    { "a script's integer", function() return Convert.ObjToInt(42) end, 42 },
    { "a text to an int", function() return Convert.ObjToInt("_3") end, -3 },
    { "nil to an int", function() return Convert.ObjToInt(nil) end, 0 },
    { "a text to a float", function() return Convert.ObjToFloat("_1.5") end, -1.5 },
    { "nil to a float", function() return Convert.ObjToFloat(nil) end, 0 },
    { "a number to text", function() return Convert.ObjToString(12) end, "12" },
    { "UTF-8 to GBK keeps Chinese", function() return Convert.ConvertEncode("农场 farm", "utf8", "gbk") end, "农场 farm" },
    { "to ASCII replaces what it cannot hold", function() return Convert.ConvertEncode("农a", "utf8", "ascii") end, "?a" },
  }
  for _, c in ipairs(cases) do
    it(c[1], function() assert.are.equal(c[3], c[2]()) end)
  end

  it("an encoding is a handle scripts pass back", function()
    assert.is_not_nil(Convert.GetEncoding("gbk"))
  end)

  it("a byte takes no underscore, and a text that does not parse fails", function()
    assert.has_error_match(function() Convert.StrToByte("_1") end, "format")
    assert.has_error_match(function() Convert.StrToInt("twelve") end, "format")
  end)
end)

describe("files", function()
  local root
  before_each(function() root = host.data_folder .. "files" .. math.random(1, 1e9) .. "/" end)

  it("writes create missing folders and CopyDir leaves only the copied content", function()
    Files.WriteAllText(root .. "from/a.txt", "农场")
    Files.WriteAllBytes(root .. "from/sub/b.bin", "\0\1\255")
    Files.WriteAllText(root .. "to/stale.txt", "stale")
    Files.CopyDir(root .. "from", root .. "to")
    assert.are.equal("农场", host.read_file(root .. "to/a.txt"))
    assert.is_nil(host.read_file(root .. "to/stale.txt"))
    local f = assert(io.open(root .. "to/sub/b.bin", "rb"))
    assert.are.equal("\0\1\255", f:read("a"))
    f:close()
  end)

  it("lists a tree into two lists of texts, deepest folders first, without a root that has sub-folders", function()
    Files.WriteAllText(root .. "tree/top.txt", "1")
    Files.WriteAllText(root .. "tree/a/b/deep.txt", "3")
    local files, dirs = List(), List()
    Files.GetAllFilesInPath(root .. "tree", files, dirs)
    assert.are.equal(2, files.Count)
    local listed = dirs:ToArray()
    assert.are.same({ 2, root .. "tree/a/b", root .. "tree/a" }, { listed.Length, listed[0], listed[1] })
  end)

  it("moves, deletes and deletes folders", function()
    Files.WriteAllText(root .. "x.txt", "x")
    Files.MoveFile(root .. "x.txt", root .. "y/x.txt")
    assert.is_nil(host.read_file(root .. "x.txt"))
    assert.are.equal("x", host.read_file(root .. "y/x.txt"))
    Files.Delete(root .. "y/x.txt")
    assert.is_nil(host.read_file(root .. "y/x.txt"))
    Files.CreateDirectory(root .. "z/deep")
    Files.DeletePath(root .. "z")
    assert.is_nil(io.open(root .. "z/deep"))
  end)

  it("refuses paths outside the game's folders", function()
    host.write_file(host.outside_folder .. "secret.txt", "secret")
    host.clear_log()
    Files.WriteAllText(host.outside_folder .. "secret.txt", "overwritten")
    Files.CopyFile(host.outside_folder .. "secret.txt", root .. "stolen.txt")
    Files.WriteAllText(host.package_folder .. "x.txt", "x") -- the package is read-only
    assert.are.equal(2, host.logged("写文本报错:"))
    assert.are.equal(1, host.logged("拷贝文件报错:"))
    assert.has_error_match(function() Files.Delete(host.outside_folder .. "secret.txt") end, "data and package folders")
    assert.has_error_match(function() Files.DeletePath(host.outside_folder) end, "data and package folders")
    assert.is_nil(host.read_file(host.package_folder .. "x.txt"))
    assert.are.equal("secret", host.read_file(host.outside_folder .. "secret.txt"))
    assert.is_nil(host.read_file(root .. "stolen.txt"))
  end)

  it("refuses a copy of a folder into itself", function()
    Files.WriteAllText(root .. "loop/a.txt", "a")
    assert.has_error_match(function() Files.CopyDir(root .. "loop", root .. "loop/inner") end, "must not contain one another")
  end)
end)
