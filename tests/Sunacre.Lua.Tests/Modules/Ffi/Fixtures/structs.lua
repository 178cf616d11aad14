-- Struct, union, enum and array layout, initializers, and structs through C by pointer and by value.
local ffi = require("ffi")
local check = dofile(FIXTURES .. "check.lua")

ffi.cdef[[
typedef enum { RED, GREEN = 5, BLUE } color_t;
struct inner { char tag; double value; };
typedef struct item {
  char name[12];
  short count;
  struct inner body;
  union { int i; float f; } u;
  color_t color;
  struct item *next;
  int grid[2][3];
} item_t;
struct tm {
  int tm_sec, tm_min, tm_hour, tm_mday, tm_mon, tm_year, tm_wday, tm_yday, tm_isdst;
  long tm_gmtoff;
  const char *tm_zone;
};
typedef long time_t;
struct tm *gmtime_r(const time_t *t, struct tm *out);
time_t timegm(struct tm *tm);
typedef struct { int quot; int rem; } div_t;
div_t div(int num, int den);
struct in_addr { uint32_t s_addr; };
char *inet_ntoa(struct in_addr in);
static const int ITEM_MAX = 3 * 4;
]]

-- layout follows the C rules of the platform ABI
check.eq(ffi.sizeof("struct inner"), 16, "sizeof inner")
check.eq(ffi.alignof("struct inner"), 8, "alignof inner")
check.eq(ffi.offsetof("item_t", "count"), 12, "offset of count")
check.eq(ffi.offsetof("item_t", "body"), 16, "offset of body")
check.eq(ffi.offsetof("item_t", "u"), 32, "offset of the union")
check.eq(ffi.offsetof("item_t", "color"), 36, "offset of color")
check.eq(ffi.offsetof("item_t", "next"), 40, "offset of next")
check.eq(ffi.offsetof("item_t", "grid"), 48, "offset of grid")
check.eq(ffi.sizeof("item_t"), 72, "sizeof item")
check.eq(ffi.offsetof("item_t", "nope"), nil, "offsetof an unknown field")
check.eq(ffi.sizeof("int[?]", 10), 40, "sizeof a variable-length array")
check.eq(ffi.sizeof("struct tm"), 56, "sizeof struct tm")
check.eq(ffi.C.BLUE, 6, "enum constant after an explicit value")
check.eq(ffi.C.ITEM_MAX, 12, "static const")

-- initializers by name, nested tables, strings into char arrays
local it = ffi.new("item_t", { name = "apple", count = 3, body = { 65, 1.5 }, color = "BLUE",
                               grid = { { 1, 2, 3 }, { 4, 5, 6 } } })
check.eq(ffi.string(it.name), "apple", "name")
check.eq(it.count, 3, "count")
check.eq(it.body.tag, 65, "nested positional initializer")
check.near(it.body.value, 1.5, "nested double")
check.eq(it.color, ffi.C.BLUE, "enum from its name")
check.eq(it.grid[1][2], 6, "two-dimensional array")
check.eq(it.next, nil, "NULL pointer field reads as nil")
it.u.f = 1.0
check.eq(it.u.i, 0x3f800000, "union members share storage")

-- references keep their parent alive and write through
local inner = it.body
it = nil
collectgarbage()
collectgarbage()
inner.value = 2.25
check.near(inner.value, 2.25, "reference outlives its parent variable")

-- linked structs through pointers
local a = ffi.new("item_t", { count = 1 })
local b = ffi.new("item_t", { count = 2 })
a.next = b
check.eq(a.next.count, 2, "field through a pointer")
a.next.count = 20
check.eq(b.count, 20, "write through a pointer")
check.eq(ffi.istype("item_t", a), true, "istype of the struct")
check.eq(ffi.istype("item_t", a.next), true, "istype accepts a pointer to the struct")
check.eq(ffi.istype("struct inner", a), false, "istype of another struct")

-- arrays of structs, positional initializers, copies
local arr = ffi.new("struct inner[?]", 3, { { 1, 0.5 }, { 2, 1.5 } })
check.eq(arr[1].tag, 2, "array of structs")
check.eq(arr[2].tag, 0, "rest zero-filled")
arr[2] = arr[0]
check.eq(arr[2].tag, 1, "struct assignment copies")
arr[0].tag = 9
check.eq(arr[2].tag, 1, "copy is independent")
local filled = ffi.new("int[4]", 7)
check.eq(filled[0] + filled[3], 14, "a single initializer fills the array")

-- struct round trip through C by pointer: gmtime_r fills a struct, timegm reads it back
local t = ffi.new("time_t[1]", 86400 * 365 + 3600 * 5 + 61)
local tm = ffi.new("struct tm")
local r = ffi.C.gmtime_r(t, tm)
check.eq(r == tm, true, "gmtime_r returns the pointer it was given")
check.eq(tm.tm_year, 71, "year")
check.eq(tm.tm_yday, 0, "day of year")
check.eq(tm.tm_hour, 5, "hour")
check.eq(tm.tm_min, 1, "minute")
check.eq(tm.tm_sec, 1, "second")
check.eq(ffi.string(tm.tm_zone), "GMT", "string field")
tm.tm_hour = 6
check.eq(ffi.C.timegm(tm), 86400 * 365 + 3600 * 6 + 61, "timegm of the changed struct")

-- structs by value, as result and as argument
local d = ffi.C.div(17, 5)
check.eq(d.quot, 3, "quot")
check.eq(d.rem, 2, "rem")
check.eq(ffi.istype("div_t", d), true, "by-value result has the struct type")
local addr = ffi.new("struct in_addr", { 0x0403020a })
check.eq(ffi.string(ffi.C.inet_ntoa({ 0x0100007f })), "127.0.0.1", "table converted to a by-value struct")
check.eq(ffi.string(ffi.C.inet_ntoa(addr)), "10.2.3.4", "struct passed by value")

-- typeof gives constructors; ffi.copy and ffi.fill on structs
local Inner = ffi.typeof("struct inner")
local x = Inner(5, 0.25)
local y = Inner()
ffi.copy(y, x, ffi.sizeof(Inner))
check.eq(y.tag, 5, "ffi.copy of a struct")
ffi.fill(y, ffi.sizeof(y))
check.eq(y.tag, 0, "ffi.fill clears")
check.eq(tostring(Inner), "ctype<struct inner>", "ctype tostring")
check.eq(ffi.typeof("struct inner"), Inner, "ctypes compare equal")
local PInner = ffi.typeof("$ *", Inner)
check.eq(tostring(PInner), "ctype<struct inner *>", "typeof with a $ parameter")
