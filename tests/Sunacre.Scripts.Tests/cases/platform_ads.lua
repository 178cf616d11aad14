-- Ads as scripts drive them: the desktop ad SDK's overlays on the manual clock, its callbacks on the SDK's
-- thread, the framework's wrappers handing each to a script table on the main thread, in order.
local Ads = CS.Sunacre.Engine.Ads
local Mgr = CS.ZrLogic.ZrAdManager
local ads = CS.ZrApp.AdMgr

local heard
local function recorder()
  return setmetatable({}, { __index = function(_, name)
    return function(self, ...)
      local parts = {}
      for i = 1, select("#", ...) do
        local v = select(i, ...)
        parts[#parts + 1] = type(v) == "userdata" and "info" or tostring(v)
      end
      heard[#heard + 1] = name .. "(" .. table.concat(parts, ", ") .. ")"
      assert(host.thread_id() == host.main_thread, name .. " ran off the main thread")
    end
  end })
end

-- Runs the clock on by seconds, then lets the SDK's thread answer and the main thread take the answers.
local function advance(seconds)
  host.step(math.floor(seconds / host.frame_step + 0.5))
  for _ = 1, 3 do host.step_io() end
end

local function press(path)
  CS.Sunacre.Engine.SceneObject.Find(path):GetComponent("Sunacre.Engine.Button"):Press()
end

local function took()
  local h = heard
  heard = {}
  return h
end

before_each(function()
  heard = {}
  Ads.AdSdk.Init("desktop-app", Mgr.ZrAdSDKInitListener())
  ads:SetRewardedVideoListener(Mgr.ZrAdRewardedVideoListener(recorder()))
  ads:SetInterstitialAdListener(Mgr.ZrAdInterstitialListener(recorder()))
  ads:SetBannerAdListener(Mgr.ZrAdBannerListener(recorder()))
  ads:SetDownloadAdListener(Mgr.ZrAdDownloadListener(recorder()))
  advance(0)
end)

describe("rewarded videos", function()
  it("load, play to the end, reward, close with reward", function()
    Ads.RewardedVideoAd.Instance:LoadAd("rv")
    advance(0.5)
    assert.are.same({ "onRewardedVideoAdLoaded(rv)" }, took())
    Ads.RewardedVideoAd.Instance:ShowAd("rv")
    advance(5.1)
    press("AdOverlay/Panel/Close")
    advance(0)
    assert.are.same({ "onRewardedVideoAdPlayStart(rv, info)", "onRewardedVideoAdPlayEnd(rv, info)", "onReward(rv, info)",
      "onRewardedVideoAdPlayClosed(rv, true, info)" }, took())
  end)

  it("closed early: closed without reward, and no reward later", function()
    Ads.RewardedVideoAd.Instance:LoadAd("rv")
    advance(0.5)
    Ads.RewardedVideoAd.Instance:ShowAd("rv")
    advance(1)
    press("AdOverlay/Panel/Click")
    press("AdOverlay/Panel/Close")
    advance(6)
    assert.are.same({ "onRewardedVideoAdLoaded(rv)", "onRewardedVideoAdPlayStart(rv, info)", "onRewardedVideoAdPlayClicked(rv, info)",
      "onRewardedVideoAdPlayClosed(rv, false, info)" }, took())
  end)

  it("no fill and showing what is not loaded pass their codes and messages", function()
    Ads.AdSdk.Settings.Fill = false
    Ads.RewardedVideoAd.Instance:LoadAd("rv")
    advance(0.5)
    Ads.AdSdk.Settings.Fill = true
    Ads.RewardedVideoAd.Instance:ShowAd("rv")
    advance(0)
    assert.are.same({ "onRewardedVideoAdLoadFail(rv, 4001, no ad to fill the placement)",
      "onRewardedVideoAdPlayFail(rv, 4002, no ad is ready for rv)" }, took())
  end)
end)

describe("banners and interstitials", function()
  it("a banner loads, is shown, refreshes, and closes from its button", function()
    Ads.BannerAd.Instance:LoadAd("b")
    advance(0.5)
    Ads.BannerAd.Instance:ShowAd("b")
    advance(30)
    press("AdBanner/Panel/Close")
    advance(0)
    assert.are.same({ "onAdLoad(b)", "onAdImpress(b, info)", "onAdAutoRefresh(b, info)", "onAdCloseButtonTapped(b, info)", "onAdClose(b)" }, took())
  end)

  it("an interstitial plays its video and closes", function()
    Ads.InterstitialAd.Instance:LoadAd("i")
    advance(0.5)
    Ads.InterstitialAd.Instance:ShowAd("i")
    advance(5.1)
    press("AdOverlay/Panel/Close")
    advance(0)
    assert.are.same({ "onInterstitialAdLoad(i)", "onInterstitialAdShow(i, info)", "onInterstitialAdStartPlayingVideo(i, info)",
      "onInterstitialAdEndPlayingVideo(i, info)", "onInterstitialAdClose(i, info)" }, took())
  end)

  it("a listener table the script installs directly is called on the main thread too", function()
    local direct = {}
    ads:SetBannerAdListener({ onAdLoad = function(self, id) direct[#direct + 1] = { id, host.thread_id() } end })
    Ads.BannerAd.Instance:LoadAd("b2")
    advance(0.5)
    assert.are.same({ { "b2", host.main_thread } }, direct)
    assert.are.same({}, took())
  end)
end)
