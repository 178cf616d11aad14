-- The game's window: 432x768, no vertical sync wait (our loop and the Raylib peer do not wait for one either).
function love.conf(t)
  t.window.title = "start peer"
  t.window.width = 432
  t.window.height = 768
  t.window.vsync = 0
end
