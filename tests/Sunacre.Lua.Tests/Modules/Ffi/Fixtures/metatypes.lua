-- Metatypes, constructors and finalizers.
local ffi = require("ffi")
local check = dofile(FIXTURES .. "check.lua")

ffi.cdef[[ typedef struct { double x, y; } vec2; typedef struct { int id; } handle_t; ]]
local vec2
vec2 = ffi.metatype("vec2", {
  __add = function(a, b) return vec2(a.x + b.x, a.y + b.y) end,
  __eq = function(a, b) return a.x == b.x and a.y == b.y end,
  __len = function(v) return math.sqrt(v.x * v.x + v.y * v.y) end,
  __tostring = function(v) return "vec2(" .. v.x .. ", " .. v.y .. ")" end,
  __index = { dot = function(a, b) return a.x * b.x + a.y * b.y end, kind = "vector" },
})
local a, b = vec2(1, 2), vec2(3, 4)
local c = a + b
check.eq(c.x, 4, "metatype __add")
check.eq(c == vec2(4, 6), true, "metatype __eq")
check.eq(#b, 5, "metatype __len")
check.eq(tostring(a), "vec2(1.0, 2.0)", "metatype __tostring")
check.eq(a:dot(b), 11, "method through __index")
check.eq(a.kind, "vector", "__index table value")
local pa = ffi.new("vec2 *[1]")
pa[0] = a
check.eq(pa[0]:dot(b), 11, "methods reach through pointers")
check.eq(vec2.kind, "vector", "ctype indexing reaches __index")
check.eq(select(2, pcall(ffi.metatype, "vec2", {})):match("protected") ~= nil, true, "metatype is set once")

local closed = {}
ffi.metatype("handle_t", { __gc = function(h) closed[#closed + 1] = h.id end })
do
  local h1 = ffi.new("handle_t", 1)
  local h2 = ffi.new("handle_t", 2)
  h1, h2 = nil, nil
end
local freed = 0
do
  local buf = ffi.gc(ffi.new("char[16]"), function() freed = freed + 1 end)
  local kept = ffi.gc(ffi.new("char[16]"), function() freed = freed + 100 end)
  ffi.gc(kept, nil)
  buf, kept = nil, nil
end
collectgarbage()
collectgarbage()
table.sort(closed)
check.eq(#closed, 2, "metatype __gc ran for both")
check.eq(closed[1] + closed[2], 3, "finalizers saw the objects")
check.eq(freed, 1, "ffi.gc finalizer ran, a removed one did not")
