-- Lua functions as C callbacks: qsort and bsearch comparators, cast callbacks with set and free, and errors
-- inside callbacks, which C never sees and Lua gets once the C call has returned.
local ffi = require("ffi")
local check = dofile(FIXTURES .. "check.lua")

ffi.cdef[[
void qsort(void *base, size_t n, size_t size, int (*cmp)(const void *, const void *));
void *bsearch(const void *key, const void *base, size_t n, size_t size, int (*cmp)(const void *, const void *));
int memcmp(const void *a, const void *b, size_t n);
typedef int (*cmp_fn)(const void *, const void *);
]]
local C = ffi.C

local function int_at(p) return ffi.cast("const int *", p)[0] end
local values = { 42, -7, 19, 0, 3, 3, 1000, -250 }
local n = #values
local arr = ffi.new("int[?]", n, values)
local sorted = { table.unpack(values) }
table.sort(sorted)

-- a Lua function passed where a function pointer is expected becomes a callback for the call
local calls = 0
C.qsort(arr, n, ffi.sizeof("int"), function(a, b)
  calls = calls + 1
  local x, y = int_at(a), int_at(b)
  return x < y and -1 or (x > y and 1 or 0)
end)
for i = 0, n - 1 do check.eq(arr[i], sorted[i + 1], "ascending element " .. i) end
check.eq(calls >= n - 1, true, "the comparator ran for the sort")

-- a cast callback: reused by C, called from Lua, retargeted with set, then freed
local cmp = ffi.cast("cmp_fn", function(a, b) return int_at(b) - int_at(a) end)
C.qsort(arr, n, 4, cmp)
check.eq(arr[0], 1000, "descending by a cast callback")
check.eq(arr[n - 1], -250, "descending, last")
check.eq(cmp(ffi.new("int[1]", 1), ffi.new("int[1]", 5)), 4, "a callback called from Lua")
cmp:set(function(a, b) return int_at(a) - int_at(b) end)
C.qsort(arr, n, 4, cmp)
check.eq(arr[0], -250, "ascending after set")
local found = C.bsearch(ffi.new("int[1]", 19), arr, n, 4, cmp)
check.eq(found ~= nil and int_at(found), 19, "bsearch finds the key")
check.eq(C.bsearch(ffi.new("int[1]", 20), arr, n, 4, cmp), nil, "bsearch misses")
cmp:free()

-- a callback typed with the pointers it really gets, and a nested C call inside the callback
local typed = ffi.cast("int (*)(const int *, const int *)", function(a, b) return C.memcmp(b, a, 0) + b[0] - a[0] end)
C.qsort(arr, n, 4, typed)
check.eq(arr[0], 1000, "typed comparator with a nested C call")
typed:free()

-- an error inside the comparator: C gets 0, later comparisons skip Lua, the error comes after qsort returns
local runs = 0
local ok, err = pcall(function()
  C.qsort(arr, n, 4, function() runs = runs + 1; error("comparator exploded") end)
end)
check.eq(ok, false, "the error reaches Lua")
check.eq(err:find("error in a callback during 'qsort'", 1, true) ~= nil, true, "the error names the C call: " .. err)
check.eq(err:find("comparator exploded", 1, true) ~= nil, true, "the error keeps its message: " .. err)
check.eq(runs, 1, "no Lua runs after the first error of the call")
local sum = 0
for i = 0, n - 1 do sum = sum + arr[i] end
check.eq(sum, 42 - 7 + 19 + 0 + 3 + 3 + 1000 - 250, "the array holds its elements still")

-- a result C cannot take, and a yield across the C call, are errors of the same kind
ok, err = pcall(function() C.qsort(arr, n, 4, function() return "up" end) end)
check.eq(ok, false, "a string result is refused")
check.eq(err:find("returned a bad result", 1, true) ~= nil, true, "bad result: " .. err)
local co = coroutine.wrap(function()
  return pcall(function() C.qsort(arr, n, 4, function() coroutine.yield(1) return 0 end) end)
end)
ok, err = co()
check.eq(ok, false, "a yield inside a callback is refused")
check.eq(err:find("yield", 1, true) ~= nil, true, "yield error: " .. tostring(err))

-- free then call: from Lua and from C alike an error, and the pointer is never entered again
local gone = ffi.cast("cmp_fn", function() return 0 end)
gone:free()
ok, err = pcall(function() return gone(arr, arr) end)
check.eq(ok, false, "calling a freed callback from Lua")
check.eq(err:find("after it was freed", 1, true) ~= nil, true, "freed, from Lua: " .. err)
ok, err = pcall(function() C.qsort(arr, n, 4, gone) end)
check.eq(ok, false, "a freed callback called by C")
check.eq(err:find("after it was freed", 1, true) ~= nil, true, "freed, from C: " .. err)
ok, err = pcall(function() gone:free() end)
check.eq(err:find("bad callback", 1, true) ~= nil, true, "a second free: " .. tostring(err))
ok, err = pcall(function() gone:set(print) end)
check.eq(err:find("bad callback", 1, true) ~= nil, true, "set after free: " .. tostring(err))

-- callbacks nest only so deep
local depth = 0
local function recurse()
  depth = depth + 1
  C.qsort(ffi.new("int[2]", 2, 1), 2, 4, recurse)
  return 0
end
ok, err = pcall(function() C.qsort(ffi.new("int[2]", 2, 1), 2, 4, recurse) end)
check.eq(ok, false, "deep nesting is refused")
check.eq(err:find("nested too deeply", 1, true) ~= nil, true, "nesting: " .. err)
check.eq(depth, 16, "callbacks ran down to the limit")

-- shapes a callback cannot take, and Lua functions where no call is made
local function refused(f, text)
  local ok2, e = pcall(f)
  check.eq(ok2, false, text)
  check.eq(e:find(text, 1, true) ~= nil, true, text .. ": " .. tostring(e))
end
refused(function() ffi.cast("int (*)(int, ...)", print) end, "cannot take variable arguments")
ffi.cdef("typedef struct { int a; } small_t;")
refused(function() ffi.cast("int (*)(small_t)", print) end, "cannot pass 'small_t' by value")
refused(function() ffi.new("cmp_fn", print) end, "a callback is made by ffi.cast")
refused(function() ffi.cast("char *", ffi.cast("cmp_fn", print)) end, "function and data pointers do not mix")

-- the Lua state still works, and a cast callback keeps working after errors elsewhere
local last = ffi.cast("int (*)(int)", function(x) return x * 2 end)
check.eq(last(21), 42, "a fresh callback")
last:free()
collectgarbage()
