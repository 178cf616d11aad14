local ffi = require("ffi")
ffi.cdef[[
size_t strlen(const char *s);
int snprintf(char *buf, size_t n, const char *fmt, ...);
double sqrt(double x);
void *memcpy(void *dst, const void *src, size_t n);
typedef struct { int x, y; double w; } point_t;
]]
print(ffi.C.strlen("hello"))
local buf = ffi.new("char[64]")
local n = ffi.C.snprintf(buf, 64, "%d-%s-%.2f", 42, "abc", 3.14159)
print(n, ffi.string(buf))
local m = ffi.load("m")
print(m.sqrt(2))
local p = ffi.new("point_t", {1, 2, 3.5})
print(p.x, p.y, p.w, ffi.sizeof("point_t"), tostring(p))
