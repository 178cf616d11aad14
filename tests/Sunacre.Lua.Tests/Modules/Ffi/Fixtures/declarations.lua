-- Declaration forms met in real headers: comments, attributes, asm labels, function pointers,
-- anonymous members, extern variables, constant expressions, forward declarations.
local ffi = require("ffi")
local check = dofile(FIXTURES .. "check.lua")

ffi.cdef[[
/* a block comment */
// a line comment
typedef int (*compare_fn)(const char *, const char *);
int strcmp(const char *a, const char *b) __attribute__((nonnull(1, 2)));
int my_abs(int x) __asm__("abs");
extern char **environ;
enum level { LOW = 1 << 2, MID = LOW * 2 + 1, HIGH = sizeof(long) };
int abs(enum level x);
struct node;                           /* forward declaration, completed below */
typedef struct node node_t;
struct node { node_t *next; int value; };
typedef struct {
  int kind;
  union { int i; double d; };          /* anonymous member */
  struct { short a, b; } pair;
  const char *labels[2];
  compare_fn cmp;
} variant_t;
typedef unsigned long long u64;
typedef struct { u64 big; unsigned char small; } __attribute__((aligned(8))) mixed_t;
]]

check.eq(ffi.C.strcmp("a", "b") < 0, true, "strcmp")
check.eq(ffi.C.my_abs(-3), 3, "asm label names the symbol")
check.eq(ffi.C.LOW, 4, "shift in a constant")
check.eq(ffi.C.MID, 9, "constant referring to another")
check.eq(ffi.C.HIGH, 8, "sizeof in a constant")
check.eq(ffi.C.abs("MID"), 9, "enum argument given by name")

-- an extern variable of the C library
local env = ffi.C.environ
check.eq(env ~= nil, true, "environ is set")
check.eq(type(ffi.string(env[0])), "string", "first environment entry")

-- a forward-declared struct completed later, linked through pointers
local n1, n2 = ffi.new("node_t", nil, 1), ffi.new("struct node", { value = 2 })
n1.next = n2
check.eq(n1.next.value, 2, "completed forward declaration")

-- anonymous members lend their fields; nested struct; array of pointers; function pointer field
check.eq(ffi.offsetof("variant_t", "i"), 8, "anonymous union field offset")
check.eq(ffi.offsetof("variant_t", "d"), 8, "fields of the anonymous union overlap")
check.eq(ffi.offsetof("variant_t", "pair"), 16, "nested struct offset")
check.eq(ffi.offsetof("variant_t", "labels"), 24, "array of pointers offset")
check.eq(ffi.sizeof("variant_t"), 48, "variant size")
local v = ffi.new("variant_t")
v.d = 0.5
check.eq(v.d, 0.5, "anonymous union member write")
v.pair.b = -2
check.eq(v.pair.b, -2, "nested struct member")
v.cmp = ffi.cast("compare_fn", ffi.C.strcmp)
check.eq(v.cmp("same", "same"), 0, "call through a function pointer field")
check.eq(v.cmp("b", "a") > 0, true, "function pointer arguments")
check.eq(ffi.sizeof("mixed_t"), 16, "padding after the last member")
check.eq(ffi.sizeof("u64"), 8, "typedef of a multi-word type")

-- errno from the last C call
ffi.cdef[[ long long strtoll(const char *s, char **end, int base); ]]
ffi.errno(0)
ffi.C.strtoll("99999999999999999999999", nil, 10)
check.eq(ffi.errno(), 34, "ERANGE after an overflowing strtoll")
