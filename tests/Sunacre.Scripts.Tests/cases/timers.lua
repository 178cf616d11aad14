-- Timers on the manual clock (frames of 0.02 s, one fixed step each) and the main-thread queue.
local Time = CS.Sunacre.Engine.Time

local function timers() return CS.ZrCore.ZrTimerManager.Instance end

-- Frame numbers (counted from the call) at which the timed functions fired.
local function frames_of(fired, start)
  local out = {}
  for i, f in ipairs(fired) do out[i] = f - start end
  return out
end

describe("timers", function()
  local started = {}
  local function start(interval, fn, first, once)
    started[#started + 1] = fn
    timers():OnTimeInvoke(interval, fn, first, once)
  end
  after_each(function()
    for _, fn in ipairs(started) do timers():OnStopInvoke(fn) end
    started = {}
  end)

  -- Intervals of 0.033 s keep the due times clear of the frame times.
  local schedules = {
    { "repeating", false, false, { 2, 4, 5, 7, 9, 10, 12 } },
    { "repeating with a first call", true, false, { 1, 2, 4, 5, 7, 9, 10, 12 } },
    { "once", false, true, { 2 } },
    { "once with a first call", true, true, { 1 } },
  }
  for _, c in ipairs(schedules) do
    it("a " .. c[1] .. " timer fires on the first steps strictly past its times", function()
      local base, fired = Time.FrameCount, {}
      start(0.033, function() fired[#fired + 1] = Time.FrameCount end, c[2], c[3])
      host.step(12)
      assert.are.same(c[4], frames_of(fired, base))
    end)
  end

  it("a repeating timer that fell behind catches up one call per step", function()
    local calls = 0
    start(1, function() calls = calls + 1 end, false, false)
    host.step(60)
    local before = calls
    host.step(1, 5) -- the app was away for five seconds
    local caught_up = calls
    host.step(1)
    assert.are.same({ 1, 6, 6 }, { before, caught_up, calls })
  end)

  it("is stopped by the function it was started with", function()
    local calls = 0
    local function tick() calls = calls + 1 end
    start(0.033, tick, true, false)
    host.step(2)
    timers():OnStopInvoke(tick)
    host.step(10)
    assert.are.equal(2, calls)
  end)

  it("of two with one function, the later is stopped and the earlier keeps firing", function()
    local base, fired = Time.FrameCount, {}
    local function tick() fired[#fired + 1] = Time.FrameCount end
    start(0.033, tick, false, false)
    start(0.033, tick, true, false)
    timers():OnStopInvoke(tick)
    host.step(12)
    assert.are.same({ 2, 4, 5, 7, 9, 10, 12 }, frames_of(fired, base))
  end)

  it("a once timer that stops itself is called once", function()
    local calls = 0
    local function tick()
      calls = calls + 1
      timers():OnStopInvoke(tick)
    end
    start(0.05, tick, true, true)
    host.step(10)
    assert.are.equal(1, calls)
  end)

  it("that fails is logged and tried again on the next step", function()
    host.clear_log()
    local calls = 0
    start(0.033, function()
      calls = calls + 1
      if calls == 1 then error("frost on the field") end
    end, true, false)
    host.step(1)
    local after_failure = calls
    host.step(1)
    assert.are.same({ 1, 2 }, { after_failure, calls })
    assert.is_true(host.logged("frost on the field") >= 1)
  end)
end)

describe("the main-thread queue", function()
  local threads = CS.ZrApp.ThreadMgr

  it("runs a queued function on the next frame, on the main thread", function()
    local ran_on
    threads:QueueOnMainThread(function() ran_on = host.thread_id() end)
    local before = ran_on
    host.step(1)
    assert.are.same({ nil, host.main_thread }, { before, ran_on })
  end)

  it("runs queued functions in the order queued", function()
    local order = {}
    for i = 1, 5 do threads:QueueOnMainThread(function() order[#order + 1] = i end) end
    host.step(1)
    assert.are.same({ 1, 2, 3, 4, 5 }, order)
  end)

  it("runs what a queued function queues on the frame after", function()
    local order = {}
    threads:QueueOnMainThread(function()
      order[#order + 1] = "first"
      threads:QueueOnMainThread(function() order[#order + 1] = "later" end)
    end)
    host.step(1)
    local after_one = #order
    host.step(1)
    assert.are.same({ 1, { "first", "later" } }, { after_one, order })
  end)

  it("after a failing function runs the ones behind it on the next frame", function()
    host.clear_log()
    local order = {}
    threads:QueueOnMainThread(function() order[#order + 1] = "a" end)
    threads:QueueOnMainThread(function() error("queue blight") end)
    threads:QueueOnMainThread(function() order[#order + 1] = "b" end)
    host.step(1)
    local after_one = #order
    host.step(1)
    assert.are.same({ 1, { "a", "b" } }, { after_one, order })
    assert.is_true(host.logged("queue blight") >= 1)
  end)
end)
