-- The analytics and attribution wrappers as scripts call them: one log line per call, then the Java call with
-- exactly what the script passed.
local Log = CS.Sunacre.Engine.JavaCallLog
local AppLog = CS.RangersAppLog.RangersAppLog
local Uroi = CS.UROIStatsSdk.UROIStatsSdk

local function calls(class)
  local out, list = {}, Log.Signatures(class)
  for i = 0, list.Length - 1 do out[#out + 1] = list[i] end
  return out
end

before_each(function()
  Log.Clear()
  host.clear_log()
end)

describe("AppLog", function()
  it("a table of parameters goes as a map with its entries", function()
    AppLog.InitSDK("app1", "taptap")
    Log.Clear()
    AppLog.AdShow("rewarded", "shop", "p1", { reward = "seed" })
    assert.are.same({ "<init>()", 'put("reward", "seed")' }, calls("java.util.HashMap"))
    assert.are.same({ 'adShow("rewarded", "shop", "p1", <HashMap>)' }, calls("com.bytedance.applog.WhalerGameHelper"))
    assert.are.equal(1, host.logged("RangersAppLogAndroidImpl.AdShow:ad_type=rewarded,ad_position_type=shop,ad_position=p1"))
    AppLog.AdShow("rewarded", "shop", "p1", nil)
    assert.are.equal('adShow("rewarded", "shop", "p1", null)', calls("com.bytedance.applog.WhalerGameHelper")[2])
  end)

  it("a register event writes its state as True", function()
    AppLog.OnEventRegister("wechat", true)
    assert.are.equal(1, host.logged("RangersAppLogAndroidImpl.OnEventRegister:even_name=wechat,state=True"))
    assert.are.same({ 'onEventRegister("wechat", true)' }, calls("com.bytedance.applog.GameReportHelper"))
  end)
end)

describe("UROI", function()
  it("an ad event sends the constants of the four enumerations named by the script's texts", function()
    Uroi.InitSDK("u1")
    Uroi.AdEvent("e1", "p9", "ad_click", CS.UROIStatsSdk.EnumADN.gdt, CS.UROIStatsSdk.EnumUnionType.bidding, "0.3",
      CS.UROIStatsSdk.EnumChannel.gdt, "second", CS.UROIStatsSdk.EnumAdType.TYPE_REWARDED)
    assert.are.same({ 'init(<MainActivity>, "u1")', "openDebug(true)", "onAdEvent(<UROIAdEvent>)" }, calls("com.bytedance.uroi.sdk.stats.UROIStatsSdk"))
    assert.are.equal(1, host.logged("ad_type=rewarded"))
  end)

  it("an operation the SDK does not know is the SDK's error, after the call's line", function()
    assert.has_error(function() Uroi.AdEvent("e1", "p9", "ad_hover", "gdt", "bidding", "0", "gdt", "", "banner") end)
    assert.are.equal(1, host.logged("UROIStatsSdkAndroidImpl.AdEvent:event_id_cp=e1"))
    assert.are.equal(1, host.logged("NoSuchFieldError"))
  end)
end)

describe("the Kuaishou monitor", function()
  it("reports the pages of its start and the events scripts send", function()
    local KS = CS.KSMonitorSdk.KSMonitorSdk
    KS.InitSDK("k1", "Farm", "ch")
    KS.OnPay(6.5)
    local agent = calls("com.kwai.monitor.log.TurboAgent")
    assert.are.same({ "init(<TurboConfig>)", "onPageResume()", "onPay(6.5)" }, agent)
  end)
end)
