-- Calls into libm, both through ffi.load and through the default namespace.
local ffi = require("ffi")
local check = dofile(FIXTURES .. "check.lua")

ffi.cdef[[
double sqrt(double x);
double pow(double x, double y);
float sqrtf(float x);
double frexp(double x, int *exp);
double ldexp(double x, int e);
]]
local m = ffi.load("m")
check.near(m.sqrt(2), math.sqrt(2), "sqrt")
check.near(m.sqrt(16), 4, "sqrt of an integer argument")
check.near(m.pow(2, 10), 1024, "pow")
check.near(m.sqrtf(2.25), 1.5, "float argument and result")
local e = ffi.new("int[1]")
check.near(m.frexp(8, e), 0.5, "frexp mantissa")
check.eq(e[0], 4, "frexp exponent through an int pointer")
check.near(m.ldexp(0.5, 4), 8, "ldexp")
check.near(ffi.C.sqrt(81), 9, "sqrt in the default namespace")
check.eq(tostring(m):match("^library"), "library", "library tostring")
check.eq(m.sqrt, m.sqrt, "resolved functions are cached")
