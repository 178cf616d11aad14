-- Helpers of the web test files: handlers that record their calls, and frames until a condition holds while
-- waiting on the loopback web host.
local M = {}

-- calls[i] = { name = ..., args = the array the handler received }
function M.recorder()
  local calls = {}
  local function handler(name)
    return function(args) calls[#calls + 1] = { name = name, args = args } end
  end
  return calls, handler
end

function M.until_done(pred, what, seconds)
  local deadline = host.clock() + (seconds or 10)
  while not pred() do
    if host.clock() > deadline then error("timed out waiting for " .. (what or "a condition"), 2) end
    host.web_step()
  end
end

return M
