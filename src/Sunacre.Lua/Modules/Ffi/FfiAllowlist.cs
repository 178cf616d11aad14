using System.Collections.Concurrent;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>C touches the value of argument Count (times that of Size, where given) bytes behind argument Pointer.</summary>
internal readonly record struct SizeRule(int Pointer, int Count, int Size = -1);

/// <summary>
/// The C functions every environment may call through <c>ffi.C</c>, with their real prototypes. A script's own
/// declaration of one of them must have the same shape, or a lying prototype would turn a number into a pointer
/// (<c>size_t strlen(intptr_t)</c>) or let C write past a small object (<c>double frexp(double, char *)</c>).
/// Where a length argument says how much C touches behind a pointer, that length must fit the object the
/// pointer points into, where its size is known (<see cref="SizeRule"/>).
/// Left out on purpose: unbounded writers (strcpy, strcat, strncat, sprintf), formatted I/O and every varargs function
/// (the format decides how arguments are read), the allocator (free of an ffi object aborts), and anything
/// that touches files, processes, the environment or the loader.
/// </summary>
internal static class FfiAllowlist
{
    private const string Libc = """
        typedef struct { int quot; int rem; } div_t;
        typedef struct { long quot; long rem; } ldiv_t;
        typedef struct { long long quot; long long rem; } lldiv_t;
        size_t strlen(const char *s);
        size_t strnlen(const char *s, size_t n);
        int strcmp(const char *a, const char *b);
        int strncmp(const char *a, const char *b, size_t n);
        int strcasecmp(const char *a, const char *b);
        int strncasecmp(const char *a, const char *b, size_t n);
        int strcoll(const char *a, const char *b);
        size_t strxfrm(char *dst, const char *src, size_t n);
        char *strchr(const char *s, int c);
        char *strrchr(const char *s, int c);
        char *strstr(const char *haystack, const char *needle);
        char *strcasestr(const char *haystack, const char *needle);
        char *strpbrk(const char *s, const char *accept);
        size_t strspn(const char *s, const char *accept);
        size_t strcspn(const char *s, const char *reject);
        char *strncpy(char *dst, const char *src, size_t n);
        char *strtok_r(char *s, const char *delim, char **save);
        int tolower(int c);
        int toupper(int c);
        void *memchr(const void *s, int c, size_t n);
        void *memrchr(const void *s, int c, size_t n);
        void *memmem(const void *haystack, size_t hn, const void *needle, size_t nn);
        int memcmp(const void *a, const void *b, size_t n);
        void *memcpy(void *dst, const void *src, size_t n);
        void *memmove(void *dst, const void *src, size_t n);
        void *memset(void *s, int c, size_t n);
        void qsort(void *base, size_t n, size_t size, int (*cmp)(const void *, const void *));
        void *bsearch(const void *key, const void *base, size_t n, size_t size, int (*cmp)(const void *, const void *));
        int atoi(const char *s);
        long atol(const char *s);
        long long atoll(const char *s);
        double atof(const char *s);
        long strtol(const char *s, char **end, int base);
        long long strtoll(const char *s, char **end, int base);
        unsigned long strtoul(const char *s, char **end, int base);
        unsigned long long strtoull(const char *s, char **end, int base);
        double strtod(const char *s, char **end);
        float strtof(const char *s, char **end);
        int abs(int x);
        long labs(long x);
        long long llabs(long long x);
        div_t div(int num, int den);
        ldiv_t ldiv(long num, long den);
        lldiv_t lldiv(long long num, long long den);
        """;

    // Written once for double and once for float (T, and the suffix F of the float names).
    private const string Libm = """
        T sinF(T x); T cosF(T x); T tanF(T x); T asinF(T x); T acosF(T x); T atanF(T x); T atan2F(T y, T x);
        T sinhF(T x); T coshF(T x); T tanhF(T x); T asinhF(T x); T acoshF(T x); T atanhF(T x);
        T expF(T x); T exp2F(T x); T expm1F(T x); T logF(T x); T log10F(T x); T log2F(T x); T log1pF(T x);
        T logbF(T x); T powF(T x, T y); T sqrtF(T x); T cbrtF(T x); T hypotF(T x, T y);
        T ceilF(T x); T floorF(T x); T roundF(T x); T truncF(T x); T rintF(T x); T nearbyintF(T x);
        T fmodF(T x, T y); T remainderF(T x, T y); T fabsF(T x); T fminF(T x, T y); T fmaxF(T x, T y);
        T fdimF(T x, T y); T fmaF(T x, T y, T z); T copysignF(T x, T y); T nextafterF(T x, T y);
        T erfF(T x); T erfcF(T x); T tgammaF(T x); T lgammaF(T x);
        T ldexpF(T x, int e); T frexpF(T x, int *e); T modfF(T x, T *whole); T scalbnF(T x, int n);
        int ilogbF(T x); long lroundF(T x); long long llroundF(T x); long lrintF(T x); long long llrintF(T x);
        """;

    private static readonly Dictionary<string, CType> prototypes = Parse();

    private static readonly Dictionary<string, SizeRule[]> sizeRules = new(StringComparer.Ordinal)
    {
        ["memcpy"] = [new(0, 2), new(1, 2)],
        ["memmove"] = [new(0, 2), new(1, 2)],
        ["memset"] = [new(0, 2)],
        ["memcmp"] = [new(0, 2), new(1, 2)],
        ["memchr"] = [new(0, 2)],
        ["memrchr"] = [new(0, 2)],
        ["memmem"] = [new(0, 1), new(2, 3)],
        ["strncpy"] = [new(0, 2)],
        ["strxfrm"] = [new(0, 2)],
        ["qsort"] = [new(0, 1, 2)],
        ["bsearch"] = [new(1, 2, 3)],
    };

    // Resolved addresses of the functions above; the rules follow the function however it is then called.
    private static readonly ConcurrentDictionary<IntPtr, SizeRule[]> rulesByAddress = new();

    public static void NoteAddress(string symbol, IntPtr address)
    {
        if (sizeRules.TryGetValue(symbol, out var rules)) rulesByAddress[address] = rules;
    }

    public static SizeRule[]? SizeRulesOf(IntPtr function) => rulesByAddress.GetValueOrDefault(function);

    public static IReadOnlyCollection<string> Names => prototypes.Keys;

    public static bool Contains(string symbol) => prototypes.ContainsKey(symbol);

    private static Dictionary<string, CType> Parse()
    {
        var decls = new FfiDeclarations();
        CDeclParser.Define(Libc, decls);
        CDeclParser.Define(Libm.Replace("T ", "double ").Replace("F(", "("), decls);
        CDeclParser.Define(Libm.Replace("T ", "float ").Replace("F(", "f("), decls);
        return decls.Symbols.Values.ToDictionary(s => s.Symbol, s => s.Type, StringComparer.Ordinal);
    }

    /// <summary>Refuses a declaration of an allowlisted function whose shape differs from the real one.</summary>
    public static void CheckDeclaration(CSymbol declared)
    {
        if (!prototypes.TryGetValue(declared.Symbol, out var real)) return;
        if (!SameFunction(declared.Type, real))
            throw new FfiException("'" + declared.Name + "' is declared as '" + declared.Type + "', which does not match '"
                                   + real + "' of the C library");
    }

    /// <summary>
    /// Whether Lua may use a function of type fn as one of type target. A C function keeps the shape of its
    /// prototype; a callback only needs the same kinds of values, since its Lua side converts what it gets.
    /// </summary>
    public static bool CanUseAs(CType target, CType fn, bool isCallback) =>
        isCallback ? SameKinds(target, fn) : SameFunction(target, fn);

    private static bool SameKinds(CType a, CType b)
    {
        if (a.Kind != CKind.Function || a.Varargs != b.Varargs || a.Params.Count != b.Params.Count) return false;
        if (!SameKind(a.Elem!, b.Elem!)) return false;
        for (int i = 0; i < b.Params.Count; i++)
            if (!SameKind(Decay(a.Params[i]), Decay(b.Params[i]))) return false;
        return true;
    }

    private static bool SameKind(CType a, CType b) => b.Kind switch
    {
        CKind.Int or CKind.Enum or CKind.Bool => a.Kind is CKind.Int or CKind.Enum or CKind.Bool && a.Size == b.Size,
        CKind.Float => a.Kind == CKind.Float && a.Size == b.Size,
        CKind.Void => a.Kind == CKind.Void,
        CKind.Pointer => a.Kind == CKind.Pointer && (b.Elem!.Kind == CKind.Function
            ? SameKinds(a.Elem!, b.Elem!)
            : a.Elem!.Kind != CKind.Function),
        _ => a == b,
    };

    private static bool SameFunction(CType d, CType r)
    {
        if (d.Kind != CKind.Function || d.Varargs != r.Varargs || d.Params.Count != r.Params.Count) return false;
        if (!SameValue(d.Elem!, r.Elem!, inbound: false)) return false;
        for (int i = 0; i < r.Params.Count; i++)
            if (!SameValue(Decay(d.Params[i]), Decay(r.Params[i]), inbound: true)) return false;
        return true;
    }

    // A callback turns the direction around: C passes its arguments to Lua, Lua's result goes to C.
    private static bool SameCallback(CType d, CType r)
    {
        if (d.Kind != CKind.Function || d.Varargs != r.Varargs || d.Params.Count != r.Params.Count) return false;
        if (!SameValue(d.Elem!, r.Elem!, inbound: true)) return false;
        for (int i = 0; i < r.Params.Count; i++)
            if (!SameValue(Decay(d.Params[i]), Decay(r.Params[i]), inbound: false)) return false;
        return true;
    }

    private static CType Decay(CType t) => t.Kind == CKind.Array ? t.Elem!.PointerTo() : t;

    /// <summary>
    /// Whether a value declared as d is passed as C passes r. Inbound values go from Lua to C: through a pointer
    /// C reads and writes what r points to, so the declared target must have that shape too (void takes any data).
    /// </summary>
    private static bool SameValue(CType d, CType r, bool inbound)
    {
        switch (r.Kind)
        {
            case CKind.Int:
            case CKind.Enum:
            case CKind.Bool:
                return d.Kind is CKind.Int or CKind.Enum or CKind.Bool && d.Size == r.Size;
            case CKind.Float:
                return d.Kind == CKind.Float && d.Size == r.Size;
            case CKind.Void:
                return d.Kind == CKind.Void;
            case CKind.Array:
                return d.Kind == CKind.Array && d.Length == r.Length && SameValue(d.Elem!, r.Elem!, inbound);
            case CKind.Struct:
                return SameRecord(d, r);
            case CKind.Pointer:
                if (d.Kind != CKind.Pointer) return false;
                var (de, re) = (d.Elem!, r.Elem!);
                if (re.Kind == CKind.Function) return SameCallback(de, re);
                if (de.Kind == CKind.Function) return false;
                if (!inbound || re.Kind == CKind.Void) return true;
                // One level down only the pointer-ness matters: C stores or reads a pointer there.
                if (re.Kind == CKind.Pointer)
                    return de.Kind == CKind.Pointer && (re.Elem!.Kind == CKind.Function
                        ? SameCallback(de.Elem!, re.Elem!)
                        : de.Elem!.Kind != CKind.Function);
                return SameValue(de, re, inbound: true);
            default:
                return false;
        }
    }

    private static bool SameRecord(CType d, CType r)
    {
        if (d.Kind != CKind.Struct || !d.Complete || d.IsUnion != r.IsUnion || d.Size != r.Size || d.Fields.Count != r.Fields.Count)
            return false;
        for (int i = 0; i < r.Fields.Count; i++)
            if (d.Fields[i].Offset != r.Fields[i].Offset || !SameValue(d.Fields[i].Type, r.Fields[i].Type, inbound: true))
                return false;
        return true;
    }
}
