-- Pointer arithmetic, comparisons, casts, scalar cdata and tonumber.
local ffi = require("ffi")
local check = dofile(FIXTURES .. "check.lua")

local a = ffi.new("int[10]")
for i = 0, 9 do a[i] = i * i end
local p = a + 2
check.eq(p[0], 4, "pointer from array plus offset")
check.eq(p[3], 25, "index from the pointer")
check.eq((p + 3)[0], 25, "pointer plus offset")
check.eq((p + 3) - p, 3, "pointer difference counts elements")
check.eq(p - 1 < p, true, "pointer order")
check.eq(p == a + 2, true, "pointers to the same address are equal")
check.eq(p ~= a + 3, true, "pointers to different addresses differ")
p[1] = -1
check.eq(a[3], -1, "write through a pointer")

local v = ffi.cast("void *", a)
local back = ffi.cast("int *", v)
check.eq(back[9], 81, "void pointer round trip")
check.eq(ffi.cast("void *", 0), nil, "a NULL cast is nil")
check.eq(ffi.cast("uint8_t", 300), 44, "integer cast truncates")
check.eq(ffi.cast("int8_t", 200), -56, "signed cast")
check.eq(ffi.cast("int", 3.9), 3, "float to int truncates")
check.eq(ffi.cast("intptr_t", ffi.cast("void *", a)), ffi.cast("intptr_t", a), "pointer to integer")

local n = ffi.new("int64_t", 2 ^ 53)
check.eq(tonumber(n), 9007199254740992, "tonumber of an int64 cdata")
check.eq(math.type(tonumber(n)), "integer", "integer result")
check.eq(tonumber(ffi.new("double", 0.5)), 0.5, "tonumber of a double cdata")
check.eq(tonumber(ffi.new("bool", true)), 1, "tonumber of a bool cdata")
check.eq(tonumber(a), nil, "tonumber of an array")
check.eq(tonumber("0x10"), 16, "tonumber of strings still works")
check.eq(tonumber("z", 36), 35, "tonumber with a base still works")
check.eq(ffi.new("int", 5) + 1, 6, "scalar cdata arithmetic")
check.eq(ffi.new("int", 5) < 6, true, "scalar cdata comparison with a number")
check.eq(ffi.new("int", 7) // 2, 3, "integer division")

check.eq(ffi.sizeof("void *"), 8, "pointer size")
check.eq(ffi.abi("64bit"), true, "abi 64bit")
check.eq(ffi.abi("be"), false, "abi be")
check.eq(ffi.os, "Linux", "os")
check.eq(ffi.arch == "x64" or ffi.arch == "arm64", true, "arch")
check.eq(tostring(a):match("^cdata<int%[10%]>: 0x%x+$") ~= nil, true, "cdata tostring")

-- ffi works the same inside a coroutine, and errors there stay catchable
local co = coroutine.wrap(function()
  local b = ffi.new("int[2]", 3, 4)
  coroutine.yield(b[0] + b[1])
  local ok, err = pcall(function() return b[2] end)
  coroutine.yield(ok, err)
end)
check.eq(co(), 7, "cdata in a coroutine")
local ok, err = co()
check.eq(ok, false, "error in a coroutine")
check.eq(err:match("out of range") ~= nil, true, "its message")

-- a pointer into an array keeps the array alive, also across a walk
local q = ffi.new("int[4]", 1, 2, 3, 4) + 1
collectgarbage()
collectgarbage()
check.eq(q[2], 4, "a pointer keeps its array alive")
local walk = ffi.new("int[3]", 5, 6, 7)
local sum, pp = 0, walk + 0
walk = nil
for _ = 1, 3 do
  sum = sum + pp[0]
  pp = pp + 1
  collectgarbage()
end
check.eq(sum, 18, "walking a pointer over a dropped array")
