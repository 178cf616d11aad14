local frames = 0
function Update()
  frames = frames + 1
  if frames == 2 then error("wilted on frame " .. frames) end
end
