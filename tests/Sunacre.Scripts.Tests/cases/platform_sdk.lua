-- The SDK bridge as scripts call it: what reaches the host activity, and how its answers come back to script
-- functions and tables, on the main thread.
local sdk = CS.ZrApp.SDKMgr
local Log = CS.Sunacre.Engine.JavaCallLog
local Dialog = CS.Sunacre.Engine.HostDialog
local Profile = CS.Sunacre.Engine.HostProfile
local Activity = "com.brightkiln.sunacre2.MainActivity"
local Img = '"Wechat_ShareLocalImgToWX_Success", "Wechat_ShareLocalImgToWX_Cancle"'

local function host_calls()
  local calls, list = {}, Log.Signatures(Activity)
  for i = 0, list.Length - 1 do calls[#calls + 1] = list[i] end
  return calls
end

before_each(function()
  Log.Clear()
  host.clear_log()
end)

describe("host calls", function()
  local cases = {
    -- operation → the host method and what passed
    { function() sdk:Init("ZrLogic.ZrSDKManager") end, 'initSDK("ZrLogic.ZrSDKManager")' },
    { function() sdk:GetInstallParams("https://x/i", 3000) end, 'GetInstallParams("https://x/i", 3000)' },
    { function() sdk:InstallApk("/d/a.apk") end, 'InstallApk("/d/a.apk")' },
    { function() sdk:CopText2Clipboard("seed") end, 'CopyTextToClipboard("seed")' },
    { function() sdk:GetIMSI() end, "GetIMSI()" },
    { function() sdk:Wechat_Authorize(function() end) end, 'onClickWXLogin("onAuthorize_Success", "onAuthorize_Cancle")' },
    { function() sdk:Wechat_ShareTextToWX("hi", 1, nil, nil) end, 'ShareTextToWX("hi", 1, ' .. Img .. ")" },
    { function() sdk:Wechat_ShareLocalImageToWX("/p.png", 0, nil, nil) end, "ShareToWechat(0, " .. Img .. ")" },
    { function() sdk:Wechat_ShareWebUrlToWX("T", "D", "https://u", "", 1, nil, nil) end,
      'ShareWebUrlToWX("T", "D", "https://u", "' .. CS.ZrLogic.ZrAppConst.PersistentDataPath
      .. 'Resources/share_img.png", 1, "Wechat_ShareWebUrlToWX_Success", "Wechat_ShareWebUrlToWX_Cancle")' },
  }
  for i, case in ipairs(cases) do
    it("case " .. i .. ": " .. case[2], function()
      case[1]()
      assert.are.same({ case[2] }, host_calls())
      assert.is_true(Log.LastOnMainThread(Activity))
    end)
  end

  it("the clipboard and the subscriber id come back as texts", function()
    sdk:CopText2Clipboard("农场 42")
    assert.are.equal("农场 42", sdk:GetTextFromClipboard())
    Profile.Imsi = "460009999"
    assert.are.equal("460009999", sdk:GetIMSI())
  end)

  it("the Wi-Fi grade follows the host's level", function()
    for _, case in ipairs({ { "4|-40", 3 }, { "3|-60", 2 }, { "2|-90", 1 }, { "x|-90", 0 } }) do
      Profile.WifiState = case[1]
      assert.are.equal(case[2], sdk:GetWifiInfo(), case[1])
    end
    Profile.WifiState = "4|-55"
  end)
end)

describe("the WeChat login", function()
  it("an accepted login reaches the latest callback once, with the status, on the main thread", function()
    local got = {}
    sdk:Wechat_Authorize(function(...) got[#got + 1] = "first" end)
    sdk:Wechat_Authorize(function(...) got[#got + 1] = { n = select("#", ...), status = (...), thread = host.thread_id() } end)
    assert.is_true(Dialog.Answer(true))
    host.step(2)
    assert.are.same({ { n = 1, status = 0, thread = host.main_thread } }, got)
    assert.are.equal("zh_CN", CS.ZrLogic.ZrAppConst.WeChat_Language)
    -- The callback is gone: a later success calls nothing.
    sdk:onAuthorize_Success('{"status": 5}')
    assert.are.equal(1, #got)
  end)

  it("a cancelled login calls with -1 and the host's text", function()
    local got
    sdk:Wechat_Authorize(function(...) got = table.pack(...) end)
    Dialog.Answer(false)
    host.step(2)
    assert.are.same({ n = 2, -1, "cancel" }, got)
  end)

  it("a reply that is not JSON calls nothing and leaves the login pending", function()
    local got = {}
    sdk:Wechat_Authorize(function(status) got[#got + 1] = status end)
    sdk:onAuthorize_Success("{broken")
    assert.are.same({}, got)
    assert.are.equal(1, host.logged("not JSON"))
    sdk:onAuthorize_Success('{"status": 2}')
    assert.are.same({ 2 }, got)
  end)
end)

describe("shares and messages", function()
  it("share callbacks stay for every later answer", function()
    local got = {}
    sdk:Wechat_ShareTextToWX("hi", 0, function() got[#got + 1] = "ok" end, function() got[#got + 1] = "no" end)
    Dialog.Answer(true)
    host.step(2)
    sdk:Wechat_ShareLocalImgToWX_Cancle("x")
    sdk:Wechat_ShareLocalImgToWX_Success("x")
    assert.are.same({ "ok", "no", "ok" }, got)
  end)

  it("a table is the generic message listener, called as a method", function()
    local got = {}
    local listener = { OnMessage = function(self, json) got[#got + 1] = { self = self, json = json } end }
    sdk:SetMessageListener(listener)
    sdk:OnMessage('{"gift":1}')
    assert.are.equal(1, #got)
    assert.are.equal(listener, got[1].self)
    assert.are.equal('{"gift":1}', got[1].json)
    assert.are.equal(1, host.logged("OnMessage:{\"gift\":1}"))
  end)

  it("launch-link data calls Game.ReceiveUrlGameData after storing it", function()
    local seen
    Game = { ReceiveUrlGameData = function() seen = CS.ZrLogic.ZrAppConst.gameData end }
    sdk:ReceiveUrlGameData("room=3")
    Game = nil
    assert.are.equal("room=3", seen)
  end)

  it("OpenPackage answers a script function with whether the app could start", function()
    local got = {}
    sdk:OpenPackage(CS.Sunacre.Engine.Application.Identifier, function(ok) got[#got + 1] = ok end)
    sdk:OpenPackage("com.example.absent", function(ok) got[#got + 1] = ok end)
    assert.are.same({ true, false }, got)
  end)
end)

describe("device security and the partner SDK", function()
  it("the token reaches the script's table on the main thread, and the log never holds it", function()
    local got = {}
    local function record(self, code, msg, token)
      got[#got + 1] = { code = code, msg = msg, token = token, thread = host.thread_id() }
    end
    CS.GuardianSDK.GuardianSDK.InitSDK("YD0001", { OnResult = record })
    CS.GuardianSDK.GuardianSDK.GetToken({ OnResult = record })
    host.until_io(function() return #got == 2 end, "the security SDK's answers")
    assert.are.same({ 200, "", host.main_thread }, { got[1].code, got[1].msg, got[1].thread })
    assert.are.equal(200, got[2].code)
    assert.are.equal(host.main_thread, got[2].thread)
    assert.are.equal(0, host.logged(got[2].token))
  end)

  it("the partner SDK opens with the context, the player and the OAID in order", function()
    Profile.Oaid = "oaid-77"
    CS.DouDouSdk.DouDouSdk.InitSDK("dd")
    CS.DouDouSdk.DouDouSdk.Launch("p1")
    local calls = Log.Signatures("com.ddfun.sdk.DdfunSdkManager")
    assert.are.equal('launch(<MainActivity>, "p1", "oaid-77")', calls[calls.Length - 1])
    assert.are.equal(1, host.logged("DouDouSdkAndroidImpl->Launch : p1 oaid: oaid-77"))
  end)

  it("Apple sign-in on an Android device is a null-reference error", function()
    assert.has_error(function() CS.ZrApp.AppleLoginMgr:SignInWithApple(nil, nil) end)
  end)
end)

describe("picture compression", function()
  it("a picture is compressed in place and the outcome reaches the script", function()
    local path = host.data_folder .. "pic.png"
    local png = CS.Sunacre.Engine.Texture("pic", 16, 16):EncodeToPNG()
    local f = io.open(path, "wb"); f:write(png); f:close()
    local outcome
    CS.ZrApp.CompressMgr:CompressPicture(128, path, path, function(ok) outcome = ok end)
    host.until_io(function() return outcome ~= nil end, "the compression")
    assert.is_true(outcome)
    local g = io.open(path, "rb"); local head = g:read(2); g:close()
    assert.are.equal("\255\216", head)
  end)

  it("a file that is not a picture reports false", function()
    local path = host.data_folder .. "notes.png"
    local f = io.open(path, "wb"); f:write("just text"); f:close()
    local outcome
    CS.ZrApp.CompressMgr:CompressPicture(128, path, host.data_folder .. "out.jpg", function(ok) outcome = ok end)
    host.until_io(function() return outcome ~= nil end, "the compression")
    assert.is_false(outcome)
    assert.is_nil(io.open(host.data_folder .. "out.jpg", "rb"))
  end)
end)
