-- Calls into libc with string, pointer, scalar and varargs arguments.
local ffi = require("ffi")
local check = dofile(FIXTURES .. "check.lua")

ffi.cdef[[
size_t strlen(const char *s);
int snprintf(char *buf, size_t n, const char *fmt, ...);
void *memcpy(void *dst, const void *src, size_t n);
int memcmp(const void *a, const void *b, size_t n);
char *strchr(const char *s, int c);
long long strtoll(const char *s, char **end, int base);
unsigned long long strtoull(const char *s, char **end, int base);
int abs(int x);
char *getenv(const char *name);
]]
local C = ffi.C

check.eq(C.strlen("hello"), 5, "strlen")
check.eq(C.strlen(""), 0, "strlen of empty")
check.eq(C.strlen("a\0b"), 1, "strlen stops at an embedded NUL")
check.eq(C.abs(-7), 7, "abs")

-- snprintf writes into an ffi buffer; integers, floats, strings and cdata through varargs
local buf = ffi.new("char[64]")
local n = C.snprintf(buf, 64, "%d|%s|%.3f|%lld|%c", 42, "abc", 2.5, 9007199254740993, 65)
check.eq(ffi.string(buf), "42|abc|2.500|9007199254740993|A", "snprintf output")
check.eq(n, 31, "snprintf result")
check.eq(C.snprintf(buf, 64, "%u %d", ffi.new("unsigned int", 4000000000), ffi.new("short", -3)), 13)
check.eq(ffi.string(buf), "4000000000 -3", "typed cdata varargs")
-- truncation honours the size given: nothing beyond buf[4] is touched
ffi.fill(buf, 64, 0x7e)
check.eq(C.snprintf(buf, 5, "%s", "abcdefgh"), 8, "snprintf wants 8")
check.eq(ffi.string(buf), "abcd", "truncated")
check.eq(buf[5], 0x7e, "byte after the terminator untouched")
check.eq(ffi.string(buf, 3), "abc", "ffi.string with a length")

-- memcpy between ffi arrays; arrays decay to pointers
local src = ffi.new("int[5]", {10, 20, 30, 40, 50})
local dst = ffi.new("int[5]")
C.memcpy(dst, src, ffi.sizeof(src))
for i = 0, 4 do check.eq(dst[i], src[i], "copied element " .. i) end
check.eq(C.memcmp(dst, src, 20), 0, "memcmp equal")
dst[4] = 51
check.eq(C.memcmp(dst, src, 20) > 0, true, "memcmp after change")
-- pointer arithmetic on the array: copy the middle three elements
local mid = ffi.new("int[3]")
C.memcpy(mid, src + 1, 3 * ffi.sizeof("int"))
check.eq(mid[0] + mid[1] + mid[2], 90, "copied middle")

-- pointer results: NULL is nil, others index and subtract
local s = "hello world"
local p = C.strchr(s, string.byte("w"))
check.eq(ffi.string(p), "world", "strchr result")
check.eq(C.strchr(s, string.byte("z")), nil, "NULL result is nil")
check.eq(C.strchr(s, string.byte("z")) == nil, true, "NULL compares equal to nil")
check.eq(C.getenv("SUNACRE_SURELY_UNSET_VARIABLE"), nil, "getenv of an unset variable")

-- 64-bit integers arrive as Lua integers, unsigned ones wrap like C's conversion
check.eq(C.strtoll("9007199254740993", nil, 10), 9007199254740993, "int64 exact")
check.eq(math.type(C.strtoll("12", nil, 10)), "integer", "integer subtype")
check.eq(C.strtoull("18446744073709551615", nil, 10), -1, "uint64 max as wrapped integer")
local endp = ffi.new("char *[1]")
check.eq(C.strtoll("123xyz", endp, 10), 123, "strtoll with an out pointer")
check.eq(ffi.string(endp[0]), "xyz", "out pointer set by C")

-- a result pointing into a string argument keeps that argument's copy alive
local tail = C.strchr(("x"):rep(40) .. "yz", string.byte("y"))
collectgarbage()
collectgarbage()
check.eq(ffi.string(tail), "yz", "string argument outlives the call through its result")
