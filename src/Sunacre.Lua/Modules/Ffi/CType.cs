/*
 * Represents C types and computes their sizes, alignments and field offsets. The built-in types
 * are static fields; pointers and arrays are derived from an existing type with PointerTo and
 * ArrayOf, which cache what they create so that equal types are the same object. Records and enums
 * are created incomplete and finished later in place, so references taken before the definition
 * stay valid. The constructor enters each type in a static list, and FromId maps the id back. One
 * static lock guards that list and the caches.
 */
using System.Runtime.InteropServices;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// Struct stands for unions as well; IsUnion tells them apart.
/// </summary>
internal enum CKind { Void, Bool, Int, Float, Pointer, Array, Struct, Enum, Function }

/// <summary>
/// A member of a record. Offset is in bytes from the start of the record and is set by
/// CompleteRecord; an empty Name marks an anonymous member until that call replaces it with its own
/// fields.
/// </summary>
internal sealed class CField
{
    public required string Name;
    public required CType Type;
    public int Offset;
}

/// <summary>
/// A C type laid out by the LP64 SysV rules of x86_64 and aarch64. Types are interned (pointer and array types
/// hang off their element type) so identity is reference equality; each has a process-wide id that cdata
/// carries in its header.
/// </summary>
internal sealed class CType
{
    /// <summary>
    /// A type's Id is its index here, so entries must not be removed or moved. Static initializers
    /// run in textual order and the constructor uses this list and the lock, so both have to stay
    /// above the built-in types.
    /// </summary>
    private static readonly List<CType> byId = new();
    /// <summary>
    /// Guards byId and the pointerTo and arrays caches of all types. PointerTo and ArrayOf call the
    /// constructor while holding it, which works because a C# lock can be taken again by the same
    /// thread.
    /// </summary>
    private static readonly object idLock = new();

    public readonly CKind Kind;
    public readonly int Id;
    /// <summary>
    /// In bytes. It is 0 for an incomplete record and for arrays of unknown length, so check
    /// HasKnownSize before relying on it.
    /// </summary>
    public long Size;
    public int Align;
    public bool Signed;
    public string Name = "";

    // Pointer: pointee; Array: element; Function: result.
    public CType? Elem;
    // Array length: -1 for "[?]" (length given at creation), -2 for "[]" (unknown).
    public long Length;

    // Struct/union/enum.
    public bool IsUnion;
    /// <summary>
    /// Starts false only for records and enums, whose body may come later; other kinds are created
    /// complete. Void and functions are complete too and still have no usable size.
    /// </summary>
    public bool Complete;
    /// <summary>
    /// In declaration order, with the fields of anonymous members in place of the member itself.
    /// </summary>
    public List<CField> Fields = new();
    public Dictionary<string, long>? EnumValues;

    // Function.
    public List<CType> Params = new();
    public bool Varargs;
    public IntPtr FfiCif;            // prepared once for functions without varargs
    public IntPtr FfiStructType;     // libffi description of a struct passed by value

    private CType? pointerTo;
    private Dictionary<long, CType>? arrays;

    public const int PointerSize = 8;

    private CType(CKind kind)
    {
        Kind = kind;
        lock (idLock)
        {
            Id = byId.Count;
            byId.Add(this);
        }
    }

    public static CType? FromId(int id)
    {
        lock (idLock) return id >= 0 && id < byId.Count ? byId[id] : null;
    }

    public static readonly CType Void = new(CKind.Void) { Name = "void", Size = 0, Align = 1, Complete = true };
    public static readonly CType Bool = Prim(CKind.Bool, "bool", 1, false);
    public static readonly CType Char = Prim(CKind.Int, "char", 1,
        RuntimeInformation.ProcessArchitecture != Architecture.Arm64);   // plain char is unsigned on aarch64
    public static readonly CType SChar = Prim(CKind.Int, "signed char", 1, true);
    public static readonly CType UChar = Prim(CKind.Int, "unsigned char", 1, false);
    public static readonly CType Short = Prim(CKind.Int, "short", 2, true);
    public static readonly CType UShort = Prim(CKind.Int, "unsigned short", 2, false);
    public static readonly CType Int = Prim(CKind.Int, "int", 4, true);
    public static readonly CType UInt = Prim(CKind.Int, "unsigned int", 4, false);
    public static readonly CType Long = Prim(CKind.Int, "long", 8, true);
    public static readonly CType ULong = Prim(CKind.Int, "unsigned long", 8, false);
    public static readonly CType LongLong = Prim(CKind.Int, "long long", 8, true);
    public static readonly CType ULongLong = Prim(CKind.Int, "unsigned long long", 8, false);
    public static readonly CType Float = Prim(CKind.Float, "float", 4, true);
    public static readonly CType Double = Prim(CKind.Float, "double", 8, true);
    /// <summary>
    /// The fixed-width types are objects of their own, so int32_t and int differ by reference
    /// although their layout is the same, and each prints under its own name.
    /// </summary>
    public static readonly CType Int8 = Prim(CKind.Int, "int8_t", 1, true);
    public static readonly CType UInt8 = Prim(CKind.Int, "uint8_t", 1, false);
    public static readonly CType Int16 = Prim(CKind.Int, "int16_t", 2, true);
    public static readonly CType UInt16 = Prim(CKind.Int, "uint16_t", 2, false);
    public static readonly CType Int32 = Prim(CKind.Int, "int32_t", 4, true);
    public static readonly CType UInt32 = Prim(CKind.Int, "uint32_t", 4, false);
    public static readonly CType Int64 = Prim(CKind.Int, "int64_t", 8, true);
    public static readonly CType UInt64 = Prim(CKind.Int, "uint64_t", 8, false);
    public static readonly CType SizeT = Prim(CKind.Int, "size_t", 8, false);
    public static readonly CType PtrDiffT = Prim(CKind.Int, "ptrdiff_t", 8, true);
    public static readonly CType IntPtrT = Prim(CKind.Int, "intptr_t", 8, true);
    public static readonly CType UIntPtrT = Prim(CKind.Int, "uintptr_t", 8, false);
    public static readonly CType WCharT = Prim(CKind.Int, "wchar_t", 4,
        RuntimeInformation.ProcessArchitecture != Architecture.Arm64);

    /// <summary>Names the parser knows without a cdef.</summary>
    public static readonly Dictionary<string, CType> BuiltinTypedefs = new(StringComparer.Ordinal)
    {
        ["int8_t"] = Int8, ["uint8_t"] = UInt8, ["int16_t"] = Int16, ["uint16_t"] = UInt16,
        ["int32_t"] = Int32, ["uint32_t"] = UInt32, ["int64_t"] = Int64, ["uint64_t"] = UInt64,
        ["size_t"] = SizeT, ["ptrdiff_t"] = PtrDiffT, ["intptr_t"] = IntPtrT, ["uintptr_t"] = UIntPtrT,
        ["wchar_t"] = WCharT, ["bool"] = Bool, ["_Bool"] = Bool,
    };

    private static CType Prim(CKind kind, string name, int size, bool signed) =>
        new(kind) { Name = name, Size = size, Align = size, Signed = signed, Complete = true };

    public bool IsScalar => Kind is CKind.Bool or CKind.Int or CKind.Float or CKind.Enum;
    /// <summary>
    /// True for int8_t and uint8_t as well as the three char types, but not for bool, which has its
    /// own kind.
    /// </summary>
    public bool IsCharLike => Kind == CKind.Int && Size == 1;
    public bool IsRecord => Kind == CKind.Struct;
    /// <summary>
    /// Tells whether a value can be stored as a field or array element. A pointer qualifies
    /// whatever it points to, which is what lets a struct hold a pointer to itself; an enum
    /// qualifies even before its body is seen, as its size is fixed at 4.
    /// </summary>
    public bool HasKnownSize => Kind switch
    {
        CKind.Void or CKind.Function => false,
        CKind.Struct => Complete,
        CKind.Array => Length >= 0 && Elem!.HasKnownSize,
        _ => true,
    };

    public CType PointerTo()
    {
        lock (idLock)
        {
            return pointerTo ??= new CType(CKind.Pointer) { Elem = this, Size = PointerSize, Align = PointerSize, Complete = true };
        }
    }

    /// <summary>An array of this element type; length -1 is "[?]", -2 is "[]".</summary>
    public CType ArrayOf(long length)
    {
        lock (idLock)
        {
            arrays ??= new Dictionary<long, CType>();
            // The size is computed once and then cached, so the element must already have its
            // final size; an array made from an incomplete struct would keep size 0 for good. If
            // the checked product overflows, the exception leaves the cache without an entry, and
            // the parser reports the array as too large.
            if (!arrays.TryGetValue(length, out var t))
            {
                t = new CType(CKind.Array)
                {
                    Elem = this, Length = length, Align = Align, Complete = true,
                    Size = length >= 0 ? checked(length * Size) : 0,
                };
                arrays[length] = t;
            }
            return t;
        }
    }

    /// <summary>
    /// The "&lt;anonymous&gt;" ending is more than display text: the parser tests for it to rename
    /// a type at its first typedef and to recognise anonymous members.
    /// </summary>
    public static CType NewRecord(string? tag, bool union) =>
        new(CKind.Struct) { Name = (union ? "union " : "struct ") + (tag ?? "<anonymous>"), IsUnion = union, Align = 1 };

    public static CType NewEnum(string? tag) =>
        new(CKind.Enum) { Name = "enum " + (tag ?? "<anonymous>"), Size = 4, Align = 4, Signed = true, EnumValues = new() };

    /// <summary>
    /// Makes a new object on each call, unlike PointerTo and ArrayOf, so two functions with the
    /// same signature are not equal by reference.
    /// </summary>
    public static CType NewFunction(CType result, List<CType> parameters, bool varargs) =>
        new(CKind.Function) { Elem = result, Params = parameters, Varargs = varargs, Size = 0, Align = 1, Complete = true };

    /// <summary>Lays out the fields in declaration order (natural alignment, no packing) and completes the record.</summary>
    public void CompleteRecord(List<CField> fields)
    {
        // The field types must have a known size. For "struct { char c; int i; char d; }" the
        // offsets come out as 0, 4 and 8 and the size grows to 9, which the tail padding below
        // rounds up to 12.
        long offset = 0, size = 0;
        int align = 1;
        foreach (var f in fields)
        {
            int a = f.Type.Align;
            align = Math.Max(align, a);
            if (IsUnion)
            {
                f.Offset = 0;
                size = Math.Max(size, f.Type.Size);
            }
            else
            {
                // Rounds up to the next multiple of the field's alignment: offset 5 with alignment
                // 4 gives (5 + 3) / 4 * 4 = 8.
                offset = (offset + a - 1) / a * a;
                f.Offset = checked((int)offset);
                offset += f.Type.Size;
                size = offset;
            }
        }
        // Anonymous members were laid out as a unit; their fields are reached at the combined offset.
        var flat = new List<CField>();
        foreach (var f in fields)
        {
            if (f.Name.Length > 0) { flat.Add(f); continue; }
            // One level is enough, because the member's own fields were flattened when it was
            // completed. New CField objects are made since the inner type keeps its own offsets: a
            // field at 4 in a member at 8 is found at 12.
            foreach (var sub in f.Type.Fields)
                flat.Add(new CField { Name = sub.Name, Type = sub.Type, Offset = f.Offset + sub.Offset });
        }
        Fields = flat;
        Align = align;
        // The padding at the end keeps the elements of an array of this record aligned. With no
        // fields the size is 0 and the alignment 1.
        Size = (size + align - 1) / align * align;
        Complete = true;
    }

    public CField? FindField(string name)
    {
        // Also finds the fields of anonymous members, since Fields is already flattened; returns
        // null if no name matches.
        foreach (var f in Fields)
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>The C spelling of the type, as in error messages and tostring.</summary>
    public override string ToString() => Declare("");

    /// <summary>
    /// Builds the spelling from the inside out: inner is the declarator text so far, and each level
    /// adds its part and passes it on to Elem. For a pointer to int[3] it grows from "*" to "(*)"
    /// to "(*)[3]" and ends as "int (*)[3]". Records print only their name, so a struct that points
    /// to itself does not recurse.
    /// </summary>
    private string Declare(string inner)
    {
        switch (Kind)
        {
            case CKind.Pointer:
                var p = "*" + inner;
                // "[]" and "()" bind tighter than "*", so without the parentheses a pointer to an
                // array would read as an array of pointers.
                return Elem!.Kind is CKind.Array or CKind.Function ? Elem.Declare("(" + p + ")") : Elem.Declare(p);
            case CKind.Array:
                var n = Length >= 0 ? Length.ToString() : Length == -1 ? "?" : "";
                return Elem!.Declare(inner + "[" + n + "]");
            case CKind.Function:
                var ps = string.Join(", ", Params.Select(x => x.ToString()));
                if (Varargs) ps = ps.Length > 0 ? ps + ", ..." : "...";
                else if (ps.Length == 0) ps = "void";
                return Elem!.Declare(inner + "(" + ps + ")");
            default:
                // An array suffix follows the name directly, as in "int[3]"; other declarators get
                // a space, as in "int *".
                return inner.Length == 0 ? Name : inner.StartsWith('[') ? Name + inner : Name + " " + inner;
        }
    }
}
