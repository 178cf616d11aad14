-- The device and network facts of ZrSDKManager, and the signed version check against the development
-- configuration host, both as scripts reach them.
local SDK = CS.ZrLogic.ZrSDKManager
local Web = CS.ZrLogic.ZrWebManager
local Util = CS.ZrLogic.ZrUtil
local Application = CS.Sunacre.Engine.Application
local web = require "lib.web"

describe("device facts", function()
  it("present the desktop as the Android client", function()
    assert.are.equal("Android", SDK.GetPlatform())
    assert.is_truthy(SDK.GetDeviceSystemVersion():find("Android OS", 1, true))
    assert.are.equal(CS.Sunacre.Engine.Device.UniqueId, SDK.GetDeviceID())
    assert.are.same({ Application.Identifier, Application.Version }, { SDK.GetPackageName(), SDK.GetAppVersion() })
    assert.are.equal(CS.Sunacre.Engine.Device.Model, SDK.GetDeviceSystemInfo())
    assert.is_truthy(({ Windows = 1, MacOSX = 1, Linux = 1, Other = 1 })[SDK.GetDeviceSystemModel()])
    assert.are.equal("number", type(SDK.GetDeviceBattary()))
    assert.is_truthy(SDK.GetLocalIP():match("^[%x%.:]+$"))
  end)

  local reach = {
    { "no network", 0, SDK.NetType.D },
    { "the carrier's network", 1, SDK.NetType.G },
    { "a local network", 2, SDK.NetType.W },
  }
  for _, c in ipairs(reach) do
    it("GetNetType on " .. c[1] .. " is " .. c[3], function()
      Application.OverrideReachability(c[2])
      assert.are.equal(c[3], SDK.Instance:GetNetType())
      Application.OverrideReachability(nil)
    end)
  end
end)

describe("the version check against the configuration host", function()
  local key = "Abcdefghij0123456789KLMNOPqrstuv"
  local url

  -- The request parameters as the client signs them: sorted keys, escaped values, the key appended.
  local function params(sign_key)
    local p = {
      appVersion = Web.EscapeString(SDK.GetAppVersion()), code = "default",
      deviceId = Web.EscapeString(SDK.GetDeviceID()), deviceModel = Web.EscapeString(SDK.GetDeviceSystemInfo()),
      deviceType = Web.EscapeString(SDK.GetPlatform()), packageName = Web.EscapeString(SDK.GetPackageName()),
      timestamp = Util.GetTime(),
    }
    local text = ""
    for _, k in ipairs({ "appVersion", "code", "deviceId", "deviceModel", "deviceType", "packageName", "timestamp" }) do
      text = text .. k .. "=" .. tostring(p[k]) .. "&"
    end
    local body = {}
    for k, v in pairs(p) do body[#body + 1] = string.format(math.type(v) and '"%s":%d' or '"%s":"%s"', k, v) end
    body[#body + 1] = '"sign":"' .. Util.md5(text .. sign_key) .. '"'
    return "{" .. table.concat(body, ",") .. "}"
  end

  before_each(function()
    if url then return end
    local f = assert(io.open(host.data_folder .. "published.json", "w"))
    f:write([[{"appInfo": {"androidversion": "1.0.12", "androidminiallowversion": "1.0.3", "resURL": "http://127.0.0.1:1"},
               "Android_updateInfo": {"name": "GameCore", "version": 12}}]])
    f:close()
    local png = assert(io.open(host.data_folder .. "farmer_1.png", "wb"))
    png:write(CS.Sunacre.Engine.Texture("p", 4, 4):EncodeToPNG())
    png:close()
    url = host.config_host(host.data_folder, key)
  end)

  it("a request signed with the shared key gets the published versions", function()
    local calls, handler = web.recorder()
    Web.RequestTextByPostJson(url .. "/version/check", params(key), handler("ok"), handler("fail"), 5)
    web.until_done(function() return #calls > 0 end, "the answer")
    assert.are.equal("ok", calls[1].name, tostring(calls[1].args[1]))
    local answer = calls[1].args[0]
    assert.is_truthy(answer:find('"status":"ok"', 1, true), answer)
    assert.is_truthy(answer:find('"androidversion":"1.0.12"', 1, true), answer)
    assert.is_truthy(answer:find('"Android_updateInfo":{"name":"GameCore","version":12}', 1, true), answer)
  end)

  it("a request signed with another key is refused with 403 and the host's reason", function()
    local calls, handler = web.recorder()
    Web.RequestTextByPostJson(url .. "/version/check", params("Zbcdefghij0123456789KLMNOPqrstuv"), handler("ok"), handler("fail"), 5)
    web.until_done(function() return #calls > 0 end, "the answer")
    assert.are.same({ "fail", "wwwError", 'HTTP/1.1 403 Forbidden: {"status":"error","message":"wrong sign"}' },
      { calls[1].name, calls[1].args[0], calls[1].args[1] })
  end)

  it("serves the player pictures", function()
    local calls, handler = web.recorder()
    Web.RequestTexture(url .. "/pictures/farmer_1.png", handler("ok"), handler("fail"), 5)
    web.until_done(function() return #calls > 0 end, "the picture")
    assert.are.equal(4, calls[1].args[0].Width)
  end)
end)
