-- The image download manager as scripts use it (Reset and the two SetImage operations): pictures from the web
-- into UI images, cached.
local Images = CS.ZrApp.ImageDownloadMgr
local SceneObject = CS.Sunacre.Engine.SceneObject
local web = require "lib.web"

local function new_image(name)
  return SceneObject(name or "avatar"):AddComponent("Sunacre.Engine.Image")
end

local function shown(image)
  web.until_done(function() return image.Sprite ~= nil end, "the picture")
  return image.Sprite
end

before_each(function()
  Images:Reset()
  host.clear_log()
end)

describe("SetImage", function()
  it("SetImage_Image shows the downloaded picture", function()
    local image = new_image()
    Images:SetImage_Image(host.web_url("/png/5/3"), image, false)
    local sprite = shown(image)
    assert.are.same({ 5, 3 }, { sprite.Texture.Width, sprite.Texture.Height })
  end)

  it("a cached picture is shown at once, without traffic, on the image of a scene object", function()
    local url = host.web_url("/png/6/3")
    local first = new_image()
    Images:SetImage_Image(url, first, false)
    shown(first)
    local hits = host.web_hits("/png/6/3")
    local obj = new_image("other").SceneObject
    Images:SetImage_SceneObject(url, obj, false)
    assert.are.equal(first.Sprite, obj:GetComponent("Sunacre.Engine.Image").Sprite)
    assert.are.equal(hits, host.web_hits("/png/6/3"))
  end)

  it("the player's own picture is cached too", function()
    local url = host.web_url("/png/7/3")
    local image = new_image()
    Images:SetImage_Image(url, image, true)
    shown(image)
    local again = new_image("again")
    Images:SetImage_Image(url, again, false)
    assert.are.equal(image.Sprite, again.Sprite)
  end)

  it("a failed download is a warning, the image keeps what it showed, a later call tries again", function()
    local image = new_image()
    Images:SetImage_Image(host.web_url("/status/404"), image, false)
    web.until_done(function() return host.logged(" Image Download Error:  HTTP/1.1 404 Not Found") == 1 end, "the warning")
    assert.is_nil(image.Sprite)
    local hits = host.web_hits("/status/404")
    Images:SetImage_Image(host.web_url("/status/404"), image, false)
    web.until_done(function() return host.logged(" Image Download Error:  HTTP/1.1 404 Not Found") == 2 end, "the second warning")
    assert.are.equal(hits + 1, host.web_hits("/status/404"))
  end)

  it("an empty URL or a missing image is only a warning", function()
    Images:SetImage_Image("", new_image(), false)
    Images:SetImage_Image(host.web_url("/png/1/1"), nil, false)
    Images:SetImage_SceneObject(host.web_url("/png/1/1"), nil, false)
    assert.are.same({ 1, 1, 1 }, { host.logged("ImageDownload  Url is Empty"), host.logged("ImageDownload  image is Empty"), host.logged("ImageDownload  obj is Empty") })
    host.step(3)
    assert.are.equal(0, host.logged("Image Download Url:"))
  end)

  it("Reset empties the cache: the next call downloads again", function()
    local url = host.web_url("/png/8/3")
    local first = new_image()
    Images:SetImage_Image(url, first, false)
    shown(first)
    local hits = host.web_hits("/png/8/3")
    Images:Reset()
    local second = new_image("second")
    Images:SetImage_Image(url, second, false)
    assert.is_nil(second.Sprite)
    shown(second)
    assert.are.equal(hits + 1, host.web_hits("/png/8/3"))
  end)
end)
