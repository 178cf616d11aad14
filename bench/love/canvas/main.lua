-- LÖVE drawing the busy canvas: the benchmark writes the screen rectangles of its 1,000 images and the places
-- of its 200 texts to a file (argument 1); the 8 textures are made here with the same pixels. Warms up for a
-- time, then prints the wall time per frame of each round of frames ("round <ms>") and quits.
-- usage: love bench/love/canvas SCENE_FILE [ROUNDS] [FRAMES] [WARMUP_SECONDS]
local textures, quads, texts = {}, {}, {}
local font

local function load(args)
  for t = 0, 7 do
    local d = love.image.newImageData(24, 24)
    d:mapPixel(function(x, y)
      return (40 + t * 25) / 255, x * 10 / 255, y * 10 / 255, (x == 0 or y == 0) and 1 or 230 / 255
    end)
    textures[t + 1] = love.graphics.newImage(d)
  end
  local size = 12
  for line in io.lines(args[1]) do
    local kind, rest = line:match("^(%a) (.*)$")
    if kind == "q" then
      local t, x, y, w, h = rest:match("^(%d+) (%S+) (%S+) (%S+) (%S+)$")
      quads[#quads + 1] = { textures[tonumber(t) + 1], tonumber(x), tonumber(y), tonumber(w) / 24, tonumber(h) / 24 }
    elseif kind == "s" then
      size = tonumber(rest)
    elseif kind == "t" then
      local x, y, s = rest:match("^(%S+) (%S+) (.*)$")
      texts[#texts + 1] = { s, tonumber(x), tonumber(y) }
    end
  end
  font = love.graphics.newFont(math.floor(size + 0.5))
  love.graphics.setFont(font)
end

local function frame()
  love.event.pump()
  for name in love.event.poll() do
    if name == "quit" then return false end
  end
  love.graphics.origin()
  love.graphics.clear(26 / 255, 26 / 255, 31 / 255)
  local draw = love.graphics.draw
  for i = 1, #quads do
    local q = quads[i]
    draw(q[1], q[2], q[3], 0, q[4], q[5])
  end
  local print = love.graphics.print
  for i = 1, #texts do
    local t = texts[i]
    print(t[1], t[2], t[3])
  end
  love.graphics.present()
  return true
end

function love.run()
  local args = love.arg.parseGameArguments(arg)
  load(args)
  local rounds, frames, warm = tonumber(args[2]) or 1, tonumber(args[3]) or 200, tonumber(args[4]) or 2
  local now = love.timer.getTime
  local start = now()
  while now() - start < warm do frame() end
  for _ = 1, rounds do
    local t0 = now()
    for _ = 1, frames do frame() end
    io.write(string.format("round %.4f\n", (now() - t0) * 1000 / frames))
    io.flush()
  end
  return function() return 0 end
end
