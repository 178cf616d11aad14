-- Every refused or bounded write leaves the bytes around a buffer untouched.
local ffi = require("ffi")
local check = dofile(FIXTURES .. "check.lua")

ffi.cdef[[
typedef struct { unsigned char before[8]; char buf[16]; unsigned char after[8]; } guarded_t;
int snprintf(char *buf, size_t n, const char *fmt, ...);
void *memset(void *p, int c, size_t n);
]]
local g = ffi.new("guarded_t")
ffi.fill(g.before, 8, 0x55)
ffi.fill(g.after, 8, 0x55)
local long = ("z"):rep(100)

local function refused(f, what)
  local ok = pcall(f)
  check.eq(ok, false, what .. " is refused")
end

ffi.C.snprintf(g.buf, ffi.sizeof(g.buf), "%s", long)
check.eq(#ffi.string(g.buf), 15, "snprintf bounded by the buffer size")
refused(function() ffi.copy(g.buf, long) end, "ffi.copy of a long string")
refused(function() ffi.copy(g.buf, long, 17) end, "ffi.copy with a length past the buffer")
refused(function() ffi.fill(g.buf, 17, 1) end, "ffi.fill past the buffer")
refused(function() g.buf = long end, "storing a long string into a char array")
refused(function() g.buf[16] = 1 end, "writing one past the end")
refused(function() g.buf[-1] = 1 end, "writing before the start")
refused(function() ffi.new("char[16]", ("q"):rep(17)) end, "initializing past the end")
ffi.copy(g.buf, ("w"):rep(15))
check.eq(ffi.string(g.buf), ("w"):rep(15), "a fitting copy")
g.buf = "short"
check.eq(ffi.string(g.buf), "short", "a fitting string store")
-- reading an unterminated array stops at its end
ffi.fill(g.buf, 16, 0x41)
check.eq(#ffi.string(g.buf), 16, "ffi.string stops at the end of the array")

for i = 0, 7 do
  check.eq(g.before[i], 0x55, "guard before, byte " .. i)
  check.eq(g.after[i], 0x55, "guard after, byte " .. i)
end
