-- The main script: the framework loads it first and then calls the global Main.
function Main()
  print("Main: starting {{title}}")
end

-- Called by the framework every frame, with the frame's scaled and unscaled seconds.
function Update(deltaTime, unscaledDeltaTime)
  if Hello ~= nil then Hello.Update(deltaTime) end
end
