-- The runner's Lua side, run once before the test file: the host table, luassert in an environment of its
-- own, describe/it/before_each/after_each, and the protected run of the collected cases.
local globals = _G
local error, ipairs, pairs, type, tostring, xpcall, setmetatable = error, ipairs, pairs, type, tostring, xpcall, setmetatable
local insert = table.insert
local traceback = debug.traceback

-- The host's functions arrive as globals named __host_<name>; scripts see them as host.<name> only.
host = {}
local names = {}
for name in pairs(globals) do
  if type(name) == "string" and name:match("^__host_") then names[#names + 1] = name end
end
for _, name in ipairs(names) do
  host[name:sub(8)] = globals[name]
  globals[name] = nil
end

-- luassert reads metatables through the debug library, which scripts do not have; it gets the plain
-- functions instead (so it sees exported objects as scripts see them), and its own require.
local library_env = setmetatable({
  debug = { getinfo = debug.getinfo, traceback = traceback, getmetatable = getmetatable, setmetatable = setmetatable },
  io = { type = function() return nil end },
  os = { getenv = function() return nil end },
}, { __index = globals })
local libraries = {}
local function library(name)
  local value = libraries[name]
  if value ~= nil then return value end
  local path = host.library_path(name)
  if path == nil then error("module '" .. name .. "' is not among the test libraries", 2) end
  local chunk = assert(load(host.read_library(name), "@" .. path, "t", library_env))
  value = chunk(name)
  if value == nil then value = true end
  libraries[name] = value
  return value
end
library_env.require = library

assert = library("luassert")
spy = library("luassert.spy")
match = library("luassert.match")

-- host.step(frames, seconds): frames of the given length (the frame step when left out) on the manual clock.
local step = host.step
function host.step(frames, seconds) step(frames or 1, seconds or 0) end

-- Steps frames, waiting on real I/O between them, until pred() holds; fails after a bound in real seconds.
function host.until_io(pred, what, seconds)
  local deadline = host.clock() + (seconds or 10)
  while not pred() do
    if host.clock() > deadline then error("timed out waiting for " .. (what or "a condition"), 2) end
    host.step_io()
  end
end

-- Collected cases: full name (the describe names and the case name joined by " / "), body, scope.
local cases, seen = {}, {}
local scope = { before = {}, after = {} }

local function full_name(name)
  return scope.name and (scope.name .. " / " .. name) or name
end

function describe(name, body)
  local outer = scope
  scope = { name = full_name(name), before = {}, after = {}, parent = outer }
  body()
  scope = outer
end

function it(name, body)
  local full = full_name(name)
  if seen[full] then error("two cases are named '" .. full .. "'", 2) end
  seen[full] = true
  cases[#cases + 1] = { name = full, body = body, scope = scope }
end

function before_each(fn) insert(scope.before, fn) end
function after_each(fn) insert(scope.after, fn) end

local function message_of(e)
  host.detail(traceback(tostring(e), 2))
  return tostring(e)
end

-- The selected cases and the next one's place; the case whose body hands on a part (run by the next host call),
-- and the case whose part is running.
local selected, position, pending, running = {}, 0, nil, nil

-- host.next_call(fn): the case goes on in fn, called from the host once the call now running has returned (as
-- the game's next call into the scripts would be), for what must be seen from a call of its own.
function host.next_call(fn)
  if running == nil then error("host.next_call is for the body of a case", 2) end
  running.next = fn
end

local function call(state, fn)
  local ok, message = xpcall(fn, message_of)
  if not ok and state.failure == nil then state.failure = message end
  return ok
end

local function begin(case)
  local state = { case = case, chain = {}, entered = 0, part = case.body }
  local s = case.scope
  while s ~= nil do
    insert(state.chain, 1, s)
    s = s.parent
  end
  for _, s in ipairs(state.chain) do
    state.entered = state.entered + 1
    for _, fn in ipairs(s.before) do
      if not call(state, fn) then break end
    end
    if state.failure ~= nil then break end
  end
  return state
end

local function finish(state)
  for i = state.entered, 1, -1 do
    for _, fn in ipairs(state.chain[i].after) do call(state, fn) end
  end
  host.report(state.failure == nil and "ok" or "fail", state.case.name, state.failure or "")
end

-- Selects every case, only the one named `only`, or those from the one named `from` on; lists them instead
-- when `list_only`. The host prints and counts the reports.
function __runner_select(only, list_only, from)
  local started = from == nil
  for _, case in ipairs(cases) do
    started = started or case.name == from
    if started and (only == nil or case.name == only) then
      if list_only then host.report("case", case.name, "") else selected[#selected + 1] = case end
    end
  end
end

-- Runs the next part of the selected cases, in a host call of its own: a case's set-up and body, or the part
-- its last one handed on, then its clean-up once nothing is handed on. False once every case has run.
function __runner_step()
  -- Taken first: a part whose error escapes to the host (the watchdog's, raised again) is not run twice.
  local state = pending
  pending, running = nil, nil
  if state == nil then
    position = position + 1
    local case = selected[position]
    if case == nil then return false end
    host.report("run", case.name, "")
    state = begin(case)
  end
  if state.failure == nil then
    state.next = nil
    running = state
    call(state, state.part)
    running = nil
    if state.failure == nil and state.next ~= nil then
      state.part = state.next
      pending = state
      return true
    end
  end
  finish(state)
  return true
end
