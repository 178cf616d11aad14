using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sunacre.Engine;

/// <summary>
/// Reads the values content is made of (numbers, text, switches, enumerations, vectors, colours, arrays and
/// lists of them, plain classes and structs of public fields) straight from parsed JSON. The serialiser builds
/// its reading code per type on first use, milliseconds each, all of it in the start-up. A value this reader
/// does not take exactly as it stands is left to the serialiser (<see cref="AssetJson.Options"/>), so results
/// and errors stay the serialiser's.
/// </summary>
internal static class FieldJson
{
    private static readonly ConcurrentDictionary<Type, Shape?> shapes = new();

    /// <summary>A value of <paramref name="type"/>; false when the serialiser has to read it.</summary>
    public static bool TryRead(JsonNode? node, Type type, out object? value)
    {
        value = null;
        if (node is null) return !type.IsValueType;
        switch (node)
        {
            case JsonValue v:
                return TryScalar(v, type, out value);
            case JsonArray a:
                return TryArray(a, type, out value);
            case JsonObject o:
                if (FloatCount(type) > 0) return TryFloatsObject(o, type, out value);
                return Of(type) is { } shape && shape.TryRead(o, out value);
            default:
                return false;
        }
    }

    /// <summary>A record's fields from <paramref name="node"/>; false when the serialiser has to read it.</summary>
    public static bool TryReadRecord(JsonNode? node, Type type, out object? value)
    {
        value = null;
        return node is JsonObject o && typeof(RecordAsset).IsAssignableFrom(type) && Of(type) is { } shape && shape.TryRead(o, out value);
    }

    public static bool TryRead<T>(JsonNode? node, out T value)
    {
        if (TryRead(node, typeof(T), out var boxed) && boxed is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    private static bool TryScalar(JsonValue v, Type type, out object? value)
    {
        value = null;
        if (!v.TryGetValue<JsonElement>(out var e)) return false;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (type == typeof(string)) { value = e.GetString(); return true; }
                if (type == typeof(Color)) return Color.TryParseHex(e.GetString(), out var c) && Ok(c, out value);
                if (type.IsEnum) return TryEnumName(type, e.GetString(), out value);
                return false;
            case JsonValueKind.Number:
                if (type == typeof(int)) return e.TryGetInt32(out var i) && Ok(i, out value);
                if (type == typeof(float)) return e.TryGetSingle(out var f) && Ok(f, out value);
                if (type == typeof(double)) return e.TryGetDouble(out var d) && Ok(d, out value);
                if (type == typeof(long)) return e.TryGetInt64(out var l) && Ok(l, out value);
                if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int) && e.TryGetInt32(out var n))
                {
                    value = Enum.ToObject(type, n);
                    return true;
                }
                return false;
            case JsonValueKind.True:
            case JsonValueKind.False:
                return type == typeof(bool) && Ok(e.GetBoolean(), out value);
            default:
                return false;
        }
    }

    private static bool Ok(object v, out object? value)
    {
        value = v;
        return true;
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, object>?> enumNames = new();

    // An exact name; anything else (other casing, several flags, a number in a string) is the serialiser's.
    private static bool TryEnumName(Type type, string? name, out object? value)
    {
        value = null;
        var names = enumNames.GetOrAdd(type, static t =>
        {
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Static);
            // Renamed members read by another name.
            if (fields.Any(f => f.CustomAttributes.Any(IsSerializerAttribute))) return null;
            var d = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var f in fields) d[f.Name] = f.GetValue(null)!;
            return d;
        });
        return name is not null && names is not null && names.TryGetValue(name, out value);
    }

    private static bool TryArray(JsonArray a, Type type, out object? value)
    {
        value = null;
        if (FloatCount(type) is var count and > 0)
        {
            if (a.Count != count && !(type == typeof(Color) && a.Count == 3)) return false;
            Span<float> f = stackalloc float[4];
            for (var i = 0; i < a.Count; i++)
                if (!TryFloat(a[i], out f[i])) return false;
            value = MakeFloats(type, f, a.Count);
            return true;
        }
        Type? element = null;
        if (type.IsArray && type.GetArrayRank() == 1) element = type.GetElementType();
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) element = type.GetGenericArguments()[0];
        if (element is null || typeof(EngineObject).IsAssignableFrom(element)) return false;
        var items = new object?[a.Count];
        for (var i = 0; i < a.Count; i++)
            if (!TryRead(a[i], element, out items[i])) return false;
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            value = arr;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(type, items.Length)!;
            foreach (var item in items) list.Add(item);
            value = list;
        }
        return true;
    }

    // {"x":..,"y":..} for vectors, as the serialiser's converter reads them: keys in any case, missing ones 0.
    private static bool TryFloatsObject(JsonObject o, Type type, out object? value)
    {
        value = null;
        var count = FloatCount(type);
        if (type == typeof(Color)) return false;
        var names = type == typeof(Rect) ? RectNames : VectorNames;
        Span<float> f = stackalloc float[4];
        f.Clear();
        foreach (var (key, node) in o)
        {
            var at = Array.IndexOf(names, key.ToLowerInvariant());
            if (at < 0 || at >= count) continue;
            if (!TryFloat(node, out f[at])) return false;
        }
        value = MakeFloats(type, f, count);
        return true;
    }

    private static readonly string[] VectorNames = ["x", "y", "z", "w"];
    private static readonly string[] RectNames = ["x", "y", "width", "height"];

    private static bool TryFloat(JsonNode? node, out float f)
    {
        f = 0;
        return node is JsonValue v && v.TryGetValue<JsonElement>(out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out f);
    }

    private static int FloatCount(Type type) =>
        type == typeof(Vector2) ? 2 :
        type == typeof(Vector3) ? 3 :
        type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect) || type == typeof(Color) ? 4 : 0;

    private static object MakeFloats(Type type, ReadOnlySpan<float> a, int count) =>
        type == typeof(Vector2) ? new Vector2(a[0], a[1]) :
        type == typeof(Vector3) ? new Vector3(a[0], a[1], a[2]) :
        type == typeof(Vector4) ? new Vector4(a[0], a[1], a[2], a[3]) :
        type == typeof(Quaternion) ? new Quaternion(a[0], a[1], a[2], a[3]) :
        type == typeof(Rect) ? new Rect(a[0], a[1], a[2], a[3]) :
        new Color(a[0], a[1], a[2], count == 4 ? a[3] : 1f);

    private static bool IsSerializerAttribute(CustomAttributeData a) => a.AttributeType.Namespace == "System.Text.Json.Serialization";

    private static Shape? Of(Type type) => shapes.GetOrAdd(type, static t => Shape.Make(t));

    /// <summary>
    /// A class or struct the serialiser would read as its public fields by name, with nothing that changes how
    /// (no properties to set, no read-only fields, no serialiser attributes, no constructor arguments).
    /// </summary>
    private sealed class Shape(Type type, Dictionary<string, FieldInfo> fields)
    {
        public static Shape? Make(Type t)
        {
            var record = typeof(RecordAsset).IsAssignableFrom(t);
            if (t.IsAbstract || t.IsInterface || t.IsArray || t.IsPrimitive || t.IsEnum || t.IsGenericType || t.IsPointer || t == typeof(string) || t == typeof(object)) return null;
            if (typeof(IEnumerable).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) != record) return null;
            if (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) is null) return null;
            // The serialiser reads these through converters of their own (AssetJson); asking it would build it.
            if (t.CustomAttributes.Any(IsSerializerAttribute) || FloatCount(t) > 0) return null;
            var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
                foreach (var m in x.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    // A record's properties are not read, whatever they carry.
                    if (record && m is PropertyInfo) continue;
                    if (m.CustomAttributes.Any(IsSerializerAttribute)) return null;
                    var dropped = m.IsDefined(typeof(NotSerializedAttribute)) || m.IsDefined(typeof(NonSerializedAttribute));
                    switch (m)
                    {
                        case FieldInfo f when f.IsPublic && !dropped:
                            if (f.IsInitOnly || !map.TryAdd(f.Name, f)) return null;
                            break;
                        // Public properties would be read too.
                        case PropertyInfo p when !dropped && p.GetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0:
                            return null;
                    }
                }
            return new Shape(t, map);
        }

        public bool TryRead(JsonObject o, out object? value)
        {
            value = null;
            var target = Activator.CreateInstance(type)!;
            foreach (var (key, node) in o)
            {
                // The serialiser passes over members it does not know.
                if (!fields.TryGetValue(key, out var f)) continue;
                if (!FieldJson.TryRead(node, f.FieldType, out var v)) return false;
                f.SetValue(target, v);
            }
            value = target;
            return true;
        }
    }
}
