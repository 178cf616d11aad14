-- The game's window; no wait for vertical sync, as the engine's loop in the benchmark does not wait either.
function love.conf(t)
  t.window.title = "replay peer"
  t.window.width = 432
  t.window.height = 768
  t.window.vsync = 0
  t.modules.audio = false
  t.modules.sound = false
end
