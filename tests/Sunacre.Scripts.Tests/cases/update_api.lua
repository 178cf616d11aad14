-- The hot update as scripts reach it: checksums, versions, progress records, resource runs, the device record.
local CRC = CS.ZrCore.ZrFileToCRC32
local AppConfigs = CS.ZrUpdate.ZrAppConfigs
local Versions = CS.ZrLogic.ZrVersionManager
local UpdateManager = CS.ZrUpdate.ZrUpdateManager
local State = CS.ZrUpdate.ResourcesUpdateState
local Progress = CS.ZrUpdate.ZrUpdateProgress
local rapidjson = require "rapidjson"

describe("checksums", function()
  local cases = {
    { "abc", "891568578" },
    { "", "0" },
    { "The quick brown fox jumps over the lazy dog", "1095738169" },
  }
  for _, c in ipairs(cases) do
    it("CRC-32 of '" .. c[1]:sub(1, 12) .. "' is " .. c[2] .. " from bytes, text and file", function()
      assert.are.equal(c[2], CRC.GetCRC32(c[1]))
      assert.are.equal(c[2], CRC.GetStrCRC32(c[1]))
      local path = host.data_folder .. "crc.bin"
      host.write_file(path, c[1])
      assert.are.equal(c[2], CRC.GetFileCRC32(path))
    end)
  end

  it("a file of several megabytes hashes as its bytes do", function()
    local block = string.rep("sunacre!", 131072)   -- 1 MB
    local path = host.data_folder .. "big.bin"
    host.write_file(path, block .. block .. block .. "tail")
    assert.are.equal(CRC.GetCRC32(block .. block .. block .. "tail"), CRC.GetFileCRC32(path))
  end)

  it("a missing file or an empty path is '-'", function()
    assert.are.equal("-", CRC.GetFileCRC32(host.data_folder .. "none.bin"))
    assert.are.equal("-", CRC.GetFileCRC32(""))
  end)
end)

describe("version comparison", function()
  local cases = {
    -- installed, offered, no update needed, installed strictly lower
    { "1.0.3", "1.0.10", false, true },
    { "2.0", "2", true, false },
    { "1.0.5", "1.0.5", true, false },
    { "1.1", "1.0.9", true, false },
  }
  for _, c in ipairs(cases) do
    it(c[1] .. " against " .. c[2], function()
      local record = AppConfigs()
      record.version = c[2]
      assert.are.equal(c[3], record:CompareVersion(c[1]))
      assert.are.equal(c[4], AppConfigs.CompareVersion(c[1], c[2]))
    end)
  end

  it("an empty minimum forces every update", function()
    local record = AppConfigs()
    assert.is_true(record:CompareMiniAllowVersion("9.9.9"))
    record.minAllowVersion = "1.2"
    assert.is_false(record:CompareMiniAllowVersion("1.2"))
  end)

  it("a non-numeric part is an error with its message", function()
    assert.has_error_match(function() AppConfigs.CompareVersion("1.x", "1.0") end, "format")
  end)
end)

describe("local versions", function()
  it("a saved version is the local one and version.txt holds it", function()
    local vm = Versions.Instance
    vm:SaveVersion("Orchard", 12)
    assert.are.equal(12, vm:GetLocalVersion("Orchard"))
    assert.are.equal(-1, vm:GetLocalVersion("Nowhere"))
    local f = assert(io.open(vm.VersionsFilePath, "rb"))
    local text = f:read("a")
    f:close()
    assert.are.equal("\239\187\191", text:sub(1, 3))
    assert.is_truthy(text:find('{"id":0,"game":"Orchard","version":12}', 1, true))
  end)
end)

describe("progress records", function()
  it("the fraction is 0 without a total and is not clamped", function()
    local p = Progress()
    p.Size = 10
    assert.are.equal(0, p.Progress)
    p.TotalSize = 4
    assert.are.equal(2.5, p.Progress)
    p.TotalNum = 2
    p.SuccessNum = 2
    assert.is_true(p.IsFinish)
    assert.is_true(p.IsSuccess)
  end)

  it("the states are the integers of the flow", function()
    assert.are.equal(0, State.GetGameConfigs)
    assert.are.equal(8, State.Success)
    assert.are.equal(9, State.NoDiskSpace)
  end)
end)

describe("resource runs from scripts", function()
  it("with updating off a run ends in Success, its states in order", function()
    CS.ZrLogic.ZrAppConst.isUpdate = false
    local seen = {}
    UpdateManager.Instance:UpdateResources("GameCore", function(finish, state, param)
      seen[#seen + 1] = { finish, state }
    end)
    host.until_io(function() return #seen == 2 end, "two states")
    assert.are.same({ { false, State.GetGameConfigs }, { true, State.Success } }, seen)
  end)
end)

describe("signed device record", function()
  it("holds the twelve entries, signed over the sorted ones and the application key", function()
    local record = rapidjson.decode(UpdateManager.Instance:PostServerInfo())
    local keys = {}
    for k in pairs(record) do keys[#keys + 1] = k end
    table.sort(keys)
    assert.are.same({ "appVersion", "bundleName", "channel_tag", "client_pkg_name", "deviceId", "deviceModel", "deviceType",
      "platVersion", "runtimePlatform", "runtimeTarget", "sign", "time" }, keys)
    local order = { "appVersion", "bundleName", "channel_tag", "client_pkg_name", "deviceId", "deviceModel", "deviceType",
      "platVersion", "runtimePlatform", "runtimeTarget", "time" }
    local text = ""
    for _, k in ipairs(order) do text = text .. k .. "=" .. tostring(math.tointeger(record[k]) or record[k]) .. "&" end
    text = text .. CS.ZrLogic.ZrAppConst.appKey
    assert.are.equal(CRC.GetStrCRC32(text), record.sign)
    assert.are.equal("Android", record.runtimeTarget)
  end)
end)
