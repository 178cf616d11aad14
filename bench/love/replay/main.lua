-- LÖVE drawing a frame the engine drew: the benchmark writes the frame's textures (raw RGBA files) and its draw
-- list to a file (argument 1); each textured quad of the engine's meshes is drawn here as LÖVE draws sprites
-- (love.graphics.draw of a texture region, batched by LÖVE itself), rectangles and texts likewise, every frame.
-- Warms up for a time, then prints the wall time per frame of each round ("round <ms>") and quits.
-- usage: love bench/love/replay LIST_FILE [ROUNDS] [FRAMES] [WARMUP_SECONDS]
local textures, ops = {}, {}
local background = { 0, 0, 0 }

local function numbers(s)
  local t = {}
  for n in s:gmatch("%S+") do t[#t + 1] = tonumber(n) end
  return t
end

local function load(args)
  local white = love.image.newImageData(1, 1)
  white:setPixel(0, 0, 1, 1, 1, 1)
  textures[0] = love.graphics.newImage(white)
  for line in io.lines(args[1]) do
    local kind, rest = line:match("^(%a+) ?(.*)$")
    if kind == "bg" then
      background = numbers(rest)
    elseif kind == "tex" then
      local id, w, h, path = rest:match("^(%d+) (%d+) (%d+) (.*)$")
      local f = assert(io.open(path, "rb"))
      local data = love.image.newImageData(tonumber(w), tonumber(h), "rgba8", f:read("*a"))
      f:close()
      textures[tonumber(id)] = love.graphics.newImage(data)
    elseif kind == "quad" then
      -- texture, source x y w h (pixels), destination x y w h, colour r g b a
      local n = numbers(rest)
      local tex = textures[n[1]]
      local q = love.graphics.newQuad(n[2], n[3], n[4], n[5], tex:getDimensions())
      ops[#ops + 1] = { "quad", tex, q, n[6], n[7], n[8] / math.max(n[4], 1e-6), n[9] / math.max(n[5], 1e-6), n[10], n[11], n[12], n[13] }
    elseif kind == "rect" then
      local n = numbers(rest)
      ops[#ops + 1] = { "rect", n[1], n[2], n[3], n[4], n[5], n[6], n[7], n[8] }
    elseif kind == "text" then
      local x, y, size, r, g, b, a, s = rest:match("^(%S+) (%S+) (%S+) (%S+) (%S+) (%S+) (%S+) (.*)$")
      ops[#ops + 1] = { "text", s, tonumber(x), tonumber(y), love.graphics.newFont(math.max(1, math.floor(tonumber(size) + 0.5))),
        tonumber(r), tonumber(g), tonumber(b), tonumber(a) }
    elseif kind == "clip" then
      local n = numbers(rest)
      ops[#ops + 1] = { "clip", n[1], n[2], n[3], n[4] }
    elseif kind == "noclip" then
      ops[#ops + 1] = { "noclip" }
    end
  end
end

local function frame()
  love.event.pump()
  for name in love.event.poll() do
    if name == "quit" then return false end
  end
  local g = love.graphics
  g.origin()
  g.clear(background[1], background[2], background[3])
  for i = 1, #ops do
    local o = ops[i]
    local k = o[1]
    if k == "quad" then
      g.setColor(o[8], o[9], o[10], o[11])
      g.draw(o[2], o[3], o[4], o[5], 0, o[6], o[7])
    elseif k == "rect" then
      g.setColor(o[6], o[7], o[8], o[9])
      g.rectangle("fill", o[2], o[3], o[4], o[5])
    elseif k == "text" then
      g.setColor(o[6], o[7], o[8], o[9])
      g.setFont(o[5])
      g.print(o[2], o[3], o[4])
    elseif k == "clip" then
      g.setScissor(o[2], o[3], o[4], o[5])
    else
      g.setScissor()
    end
  end
  g.setColor(1, 1, 1, 1)
  g.present()
  return true
end

function love.run()
  local args = love.arg.parseGameArguments(arg)
  load(args)
  local rounds, frames, warm = tonumber(args[2]) or 1, tonumber(args[3]) or 300, tonumber(args[4]) or 1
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
