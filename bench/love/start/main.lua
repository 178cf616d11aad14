-- LÖVE's minimal start: the first frame drawn and shown, then quit.
local drawn = false

function love.draw()
  love.graphics.clear(26 / 255, 26 / 255, 31 / 255)
  love.graphics.print("start", 10, 10)
  drawn = true
end

-- The next update comes after the first frame was presented.
function love.update()
  if drawn then
    io.write("first frame done\n")
    io.flush()
    love.event.quit()
  end
end
