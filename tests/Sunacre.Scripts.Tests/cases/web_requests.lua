-- ZrWebManager as scripts use it, against a loopback web host: every request form, the handler arrays
-- (result first, the caller's extra values last), time-outs on the manual clock, stop by URL and all.
local Web = CS.ZrLogic.ZrWebManager
local web = require "lib.web"

local calls, handler
before_each(function()
  calls, handler = web.recorder()
  Web.StopAllRequests()
end)
after_each(function() Web.StopAllRequests() end)

local function one_call()
  web.until_done(function() return #calls >= 1 end, "a handler call")
  return calls[1]
end

describe("text requests", function()
  local cases = {
    { "GET", function(u, ok, fail) Web.RequestText(u, ok, fail, 5, "extra", 7) end, "GET||" .. "|" },
    { "JSON as a POST", function(u, ok, fail) Web.RequestTextByPostJson(u, '{"a":1}', ok, fail, 5, "extra", 7) end, 'POST|application/json|{"a":1}|' },
    { "bytes as a PUT", function(u, ok, fail) Web.RequestTextByPostBytes(u, "raw\0bytes", ok, fail, 5, "extra", 7) end, "PUT|application/octet-stream|raw\0bytes|" },
    { "pairs a:1;b:2;c", function(u, ok, fail) Web.RequestTextByPostStrForm(u, "a:1;b:2;c", ok, fail, 5, "extra", 7) end, "POST|application/x-www-form-urlencoded|a=1,b=2|" },
    { "empty pairs as a GET", function(u, ok, fail) Web.RequestTextByPostStrForm(u, "", ok, fail, 5, "extra", 7) end, "GET|||" },
    { "a form", function(u, ok, fail)
        local form = CS.Sunacre.Engine.WebForm()
        form:AddField("crop", "corn")
        Web.RequestTextByPostForm(u, form, ok, fail, 5, "extra", 7)
      end, "POST|application/x-www-form-urlencoded|crop=corn|" },
    { "a picture form", function(u, ok, fail)
        Web.RequestTextByPostFormWithBytes(u, CS.Sunacre.Engine.Texture("t", 2, 2), "avatar", ok, fail, 5, "extra", 7)
      end, "POST|multipart/form-data||avatar:avatar" },
  }
  for _, c in ipairs(cases) do
    it(c[1] .. " hands the text and then the extra values to the success handler", function()
      c[2](host.web_url("/echo"), handler("ok"), handler("fail"))
      local call = one_call()
      assert.are.equal("ok", call.name, tostring(call.args[1]))
      assert.are.equal(2, call.args.Length)
      assert.are.equal(c[3], call.args[0])
      local data = call.args[1]
      assert.are.same({ "extra", 7 }, { data[0], data[1] })
    end)
  end
end)

describe("results of other kinds", function()
  it("RequestBytes gives a Lua string, binary safe", function()
    Web.RequestBytes(host.web_url("/bytes"), handler("ok"), handler("fail"), 5)
    assert.are.equal("\0\1\2\255", one_call().args[0])
  end)

  it("RequestTexture gives the decoded picture", function()
    Web.RequestTexture(host.web_url("/png/3/2"), handler("ok"), handler("fail"), 5)
    local t = one_call().args[0]
    assert.are.same({ 3, 2 }, { t.Width, t.Height })
  end)

  it("RequestAudio gives the clip", function()
    Web.RequestAudio(host.web_url("/wav"), handler("ok"), handler("fail"), 5)
    assert.are.equal(8000, one_call().args[0].Frequency)
  end)

  it("RequestAssetBundle gives the opened bundle", function()
    Web.RequestAssetBundle(host.web_url("/bundle"), handler("ok"), handler("fail"), 5)
    local b = one_call().args[0]
    assert.are.equal("web/remote.ab", b.Name)
    assert.is_true(b:Contains("note"))
    b:Unload(true)
  end)
end)

describe("failures", function()
  it("an HTTP 404 reaches the failure handler as wwwError with the error text", function()
    Web.RequestText(host.web_url("/status/404"), handler("ok"), handler("fail"), 5, "mine")
    local call = one_call()
    assert.are.same({ "fail", "wwwError", "HTTP/1.1 404 Not Found: status 404", "mine" },
      { call.name, call.args[0], call.args[1], call.args[2][0] })
  end)

  it("an empty URL calls the failure handler at once with nil and the extra values", function()
    Web.RequestText("", handler("ok"), handler("fail"), 5, "mine")
    assert.are.equal(1, #calls)
    assert.is_nil(calls[1].args[0])
    assert.are.equal("mine", calls[1].args[1][0])
  end)

  it("a server that does not answer within the time-out ends in TimeOut after that many seconds of frames", function()
    Web.RequestText(host.web_url("/gate"), handler("ok"), handler("fail"), 1)
    assert.is_true(host.web_held())
    host.step(45)
    assert.are.equal(0, #calls)
    host.step(10)
    assert.are.same({ "fail", "TimeOut", "Request timeout" }, { calls[1].name, calls[1].args[0], calls[1].args[1] })
    host.web_open_gate()
  end)
end)

describe("stopping", function()
  it("two requests to one URL both run; StopRequest(url) stops only the later", function()
    local url = host.web_url("/gate")
    Web.RequestText(url, handler("first"), handler("fail"), 10)
    local _, first = Web.wwwRequestDic:TryGetValue(url)
    Web.RequestText(url, handler("second"), handler("fail"), 10)
    local _, second = Web.wwwRequestDic:TryGetValue(url)
    assert.are_not.equal(first, second)
    assert.is_true(host.web_held() and host.web_held())
    Web.StopRequest(url)
    assert.is_false(Web.wwwRequestDic:ContainsKey(url))
    host.web_open_gate()
    web.until_done(function() return #calls >= 1 end, "the first answer")
    host.step(5)
    assert.are.equal(1, #calls)
    assert.are.equal("first", calls[1].name)
  end)

  it("StopRequest(url, task) stops the given task", function()
    local url = host.web_url("/gate")
    Web.RequestText(url, handler("ok"), handler("fail"), 10)
    assert.is_true(host.web_held())
    local _, task = Web.wwwRequestDic:TryGetValue(url)
    Web.StopRequest(url, task)
    host.web_open_gate()
    host.step(60)
    assert.are.equal(0, #calls)
  end)

  it("StopAllRequests abandons every task without a handler call", function()
    Web.RequestText(host.web_url("/gate"), handler("ok"), handler("fail"), 10)
    Web.RequestText(host.web_url("/text"), handler("ok"), handler("fail"), 10)
    Web.StopAllRequests()
    host.web_open_gate()
    host.step(60)
    assert.are.equal(0, #calls)
  end)
end)

describe("the screenshot upload", function()
  it("uploads the capture, then saves it and hands over its path", function()
    host.web_screen(8, 6)
    local folder = host.data_folder .. "shots"
    host.write_file(host.data_folder .. "keep.txt", "")
    os.remove(folder)
    assert(io.open(host.data_folder .. "probe", "w")):close()
    Web.UploadScreenShot("p.png", host.data_folder:sub(1, -2), host.web_url("/echo"), CS.Sunacre.Engine.Rect(0, 0, 4, 3), "note",
      handler("shot"), handler("failShot"), handler("upload"), handler("failUpload"), 5, "mine")
    web.until_done(function() return #calls >= 2 end, "both handlers")
    assert.are.same({ "upload", "shot" }, { calls[1].name, calls[2].name })
    assert.are.equal("mine", calls[1].args[0])
    assert.are.equal(host.data_folder .. "p.png", calls[2].args[0])
    local f = assert(io.open(host.data_folder .. "p.png", "rb"))
    assert.are.equal("\137PNG", f:read(4))
    f:close()
  end)

  it("an empty upload URL calls the screenshot failure handler at once", function()
    Web.UploadScreenShot("p.png", host.data_folder, "", CS.Sunacre.Engine.Rect(0, 0, 4, 3), nil,
      handler("shot"), handler("failShot"), handler("upload"), handler("failUpload"), 5)
    assert.are.equal("failShot", calls[1].name)
  end)
end)

describe("text helpers", function()
  local cases = {
    { "EscapeString", Web.EscapeString, "a b&c=d/é", "a%20b%26c%3Dd%2F%C3%A9" },
    { "UnescapeString", Web.UnescapeString, "a%20b%26c", "a b&c" },
    { "EncodeUrlString", Web.EncodeUrlString, "http://h/a b?x=[1]&y=农", "http://h/a%20b?x=[1]&y=%E5%86%9C" },
    { "Base64Encode", Web.Base64Encode, "农场", "5Yac5Zy6" },
    { "Base64Decode", Web.Base64Decode, "5Yac5Zy6", "农场" },
  }
  for _, c in ipairs(cases) do
    it(c[1] .. " of '" .. c[3] .. "'", function() assert.are.equal(c[4], c[2](c[3])) end)
  end

  it("Base64Decode of text that is not Base64 is an error of the call", function()
    assert.has_error(function() Web.Base64Decode("not base64!") end)
  end)
end)
