/*
 * Builds a prototype tree from template JSON in two stages. Build parses the text, then Node
 * creates the objects with their transforms, components and children, while Fields only queues the
 * field values in one pending list. Once the tree is complete, Apply converts and sets each queued
 * value through Value and Reference, and CheckSize then corrects rectangle sizes. Structural
 * errors end the load with FormatException; a field value that cannot be read costs only that
 * field and a warning. AssetsIn walks a finished tree and lists the assets its fields hold,
 * through AssetReferences.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sunacre.Engine;

/// <summary>
/// Turns template JSON into a prototype tree. Format of one object:
///   {"name", "active", "layer", "tag", "transform": {"type", "position", "rotation" ([x,y,z] degrees or a
///    quaternion [x,y,z,w]), "scale", "fields"}, "components": [{"type": full name, "enabled", "fields": {..}}],
///    "children": [..]}
/// A field value {"$ref": "path"} names an object of the same template by its path below the root ("" is the
/// root); the field's type picks the object, its transform or one of its components. {"$asset": "name"} names
/// an asset, resolved when the template is read.
/// </summary>
internal static class TemplateReader
{
    /// <summary>Prototypes live here: a scene that is never among the loaded ones.</summary>
    private static readonly Scene holding = new("Templates");

    /// <summary>
    /// One field value waiting for the tree to be complete. Where is the ready-made message prefix
    /// (template, object, field), since the JSON position is no longer known when the value is
    /// applied.
    /// </summary>
    private sealed record Pending(Component Target, System.Reflection.FieldInfo Field, JsonNode? Value, string Where);

    public static SceneObject Build(string templateName, string json, Func<string, Type, EngineObject?>? assets)
    {
        JsonObject rootJson;
        // Comments and trailing commas are accepted. Valid JSON that is not an object, such as an
        // array or null, fails the cast and is reported separately from a syntax error.
        try { rootJson = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new FormatException($"Template '{templateName}' is not a JSON object."); }
        catch (JsonException e) { throw new FormatException($"Template '{templateName}' is not valid JSON: {e.Message}", e); }

        var pending = new List<Pending>();
        SceneObject? root = null;
        try
        {
            root = Node(rootJson, null, "", pending, templateName);
            holding.AddRoot(Detach(root));
            foreach (var p in pending) Apply(p, root, assets);
            // A second pass, because "sizeDelta" may stand before "anchorMin" and "anchorMax" in
            // the JSON; checked during the first, it would be judged against anchors not yet set.
            foreach (var p in pending) CheckSize(p);
            return root;
        }
        catch (Exception e) when (e is not FormatException)
        {
            // Failures of other kinds in these steps are wrapped to carry the template's name: a
            // "name" of 5, for instance, makes GetValue throw InvalidOperationException. A tree
            // already built is destroyed first.
            if (root is not null) EngineObject.DestroyImmediate(root);
            throw new FormatException($"Template '{templateName}': {e.Message}", e);
        }
        catch
        {
            // A FormatException already has its message, so it goes on unchanged after the same
            // clean-up.
            if (root is not null) EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>
    /// Takes a root out of the scene it is in, if any, and returns it so that the call can be
    /// nested.
    /// </summary>
    private static SceneObject Detach(SceneObject o)
    {
        o.scene?.RemoveRoot(o);
        return o;
    }

    /// <summary>
    /// Creates one object and, by recursion, everything below it, parents before children. Pending
    /// entries therefore run in the order transform fields, component fields, then the children's,
    /// and Apply keeps that order.
    /// </summary>
    private static SceneObject Node(JsonObject j, SceneObject? parent, string path, List<Pending> pending, string templateName)
    {
        var name = j["name"]?.GetValue<string>() ?? "SceneObject";
        // For messages only, and unlike a "$ref" path it includes the root's name: a child "Icon"
        // of the root "Panel" is "Panel/Icon" here but "Icon" in a reference.
        var here = path.Length == 0 ? name : path + "/" + name;
        var tj = j["transform"] as JsonObject;
        Transform? transform = null;
        if (tj?["type"]?.GetValue<string>() is { } tname)
        {
            var tt = ComponentTypes.Resolve(tname);
            if (tt is null || !typeof(Transform).IsAssignableFrom(tt))
                throw new FormatException($"Template '{templateName}', object '{here}': unknown transform type '{tname}'.");
            // Created before the object because the constructor takes it; the type needs a
            // parameterless constructor. A null transform is passed when the JSON names no type.
            transform = (Transform)Activator.CreateInstance(tt)!;
        }
        // Suspended from the start, before any component is added, since a prototype's behaviours
        // must not start.
        var o = new SceneObject(name, transform) { LifecycleSuspended = true };
        if (parent is null) Detach(o);
        else o.Transform.SetParent(parent.Transform);
        o.Layer = j["layer"]?.GetValue<int>() ?? 0;
        if (j["tag"]?.GetValue<string>() is { } tag) o.Tag = tag;
        // Only an explicit false has an effect; a missing "active" leaves the object as it was
        // created.
        if (j["active"]?.GetValue<bool>() == false) o.SetActive(false);
        if (tj is not null)
        {
            var at = $"Template '{templateName}', object '{here}' (transform)";
            if (Read<Vector3>(tj["position"], at, "position") is { } p) o.Transform.LocalPosition = p;
            if (tj["rotation"] is JsonArray rot)
            {
                // The element count decides the form: four numbers are taken as the quaternion
                // itself, any other count is read as a Vector3 of angles and converted.
                if (rot.Count == 4) { if (Read<Quaternion>(rot, at, "rotation") is { } q) o.Transform.LocalRotation = q; }
                else if (Read<Vector3>(rot, at, "rotation") is { } e) o.Transform.LocalRotation = Transform.FromEuler(e);
            }
            if (Read<Vector3>(tj["scale"], at, "scale") is { } sc) o.Transform.LocalScale = sc;
            if (tj["fields"] is JsonObject tf) Fields(o.Transform, tf, here + " (transform)", pending, templateName);
        }
        if (j["components"] is JsonArray comps)
        {
            foreach (var cn in comps)
            {
                if (cn is not JsonObject cj) throw new FormatException($"Template '{templateName}', object '{here}': a component is not a JSON object.");
                var typeName = cj["type"]?.GetValue<string>() ?? throw new FormatException($"Template '{templateName}', object '{here}': a component has no type.");
                var type = ComponentTypes.Resolve(typeName);
                if (type is null)
                {
                    // The rest of the object still loads: a template from a newer build draws what this one knows.
                    Log.Warning($"Template '{templateName}', object '{here}': unknown component type '{typeName}' (is its assembly registered with ComponentTypes.Register?); left out.");
                    continue;
                }
                if (typeof(Transform).IsAssignableFrom(type))
                    throw new FormatException($"Template '{templateName}', object '{here}': a transform goes under \"transform\", not among the components.");
                var c = o.AddComponent(type);
                // "enabled" is looked at for behaviours alone; on other components it is ignored.
                if (c is Behaviour b && cj["enabled"]?.GetValue<bool>() == false) b.Enabled = false;
                if (cj["fields"] is JsonObject fj) Fields(c, fj, here + " (" + type.Name + ")", pending, templateName);
            }
        }
        if (j["children"] is JsonArray children)
            foreach (var cn in children)
            {
                if (cn is not JsonObject cj) throw new FormatException($"Template '{templateName}', object '{here}': a child is not a JSON object.");
                // The result is not needed, as the call has already put the child under o.
                Node(cj, o, here, pending, templateName);
            }
        return o;
    }

    /// <summary>
    /// Matches JSON keys to the component's serialised fields and queues the values; nothing is
    /// assigned here.
    /// </summary>
    private static void Fields(Component c, JsonObject fields, string where, List<Pending> pending, string templateName)
    {
        var known = ObjectCopier.SerializedFields(c.GetType());
        foreach (var (key, value) in fields)
        {
            // The name must match exactly, case included: "SizeDelta" does not find sizeDelta.
            var f = Array.Find(known, x => x.Name == key);
            if (f is null)
            {
                Log.Warning($"Template '{templateName}', {where}: no serialised field '{key}'; ignored.");
                continue;
            }
            // Values are set once the whole tree exists, so that paths to later objects resolve.
            pending.Add(new Pending(c, f, value?.DeepClone(), $"Template '{templateName}', {where}, field '{key}'"));
        }
    }

    /// <summary>
    /// Sets one field. A value that cannot be read or a number that is not finite is left out with one warning
    /// naming the object and the field; the rest loads.
    /// </summary>
    private static void Apply(Pending p, SceneObject root, Func<string, Type, EngineObject?>? assets)
    {
        // Only FormatException is turned into a warning. Another exception, say one thrown by the
        // assets callback, passes on to Build and ends the whole load.
        object? value;
        try { value = Value(p.Value, p.Field.FieldType, root, assets, p.Where); }
        catch (FormatException e)
        {
            Log.Warning($"{e.Message}; left as it was.");
            return;
        }
        // Finite has already logged the warning when it returns null. A null value skips this
        // check and is assigned, so a JSON null or an asset that was not found clears a reference
        // field.
        if (value is not null && value is not EngineObject && Finite(value, p.Where, null) is null) return;
        p.Field.SetValue(p.Target, value);
    }

    /// <summary>After all fields: a rectangle whose anchors meet on an axis has its size there, which cannot be negative.</summary>
    private static void CheckSize(Pending p)
    {
        // Only rectangles whose JSON lists sizeDelta are examined.
        if (p.Target is not RectTransform rt || p.Field.Name != "sizeDelta") return;
        var size = rt.SizeDelta;
        // With anchors apart a negative delta is an inset, which is fine.
        var fixedX = rt.AnchorMin.X == rt.AnchorMax.X && size.X < 0;
        // Each axis is judged alone: with X anchors 0.5 and 0.5, Y anchors 0 and 1, and a size of
        // -20, -10, only X is fixed and the result is 0, -10.
        var fixedY = rt.AnchorMin.Y == rt.AnchorMax.Y && size.Y < 0;
        if (!fixedX && !fixedY) return;
        Log.Warning($"{p.Where}: negative size {size.X}, {size.Y}; 0 used.");
        rt.SizeDelta = new Vector2(fixedX ? 0 : size.X, fixedY ? 0 : size.Y);
    }

    /// <summary>A transform value; null, with a warning, when it is absent, unreadable or not finite.</summary>
    private static T? Read<T>(JsonNode? node, string where, string field) where T : struct
    {
        // An absent property returns without a warning and the transform keeps its value;
        // unreadable and non-finite ones are logged.
        if (node is null) return null;
        try { return Finite(FieldJson.TryRead<T>(node, out var fast) ? fast : node.Deserialize<T>(AssetJson.Options), where, field) is T v ? v : null; }
        catch (JsonException e)
        {
            Log.Warning($"{where}, {field}: {e.Message}; left as it was.");
            return null;
        }
    }

    /// <summary>The value when all its numbers are finite; null, with a warning, when one is NaN or infinite.</summary>
    private static object? Finite(object value, string where, string? field)
    {
        // Only the types listed are looked into; a value of any other type, arrays and lists
        // included, counts as finite.
        var finite = value switch
        {
            float f => float.IsFinite(f),
            double d => double.IsFinite(d),
            Vector2 v => float.IsFinite(v.X) && float.IsFinite(v.Y),
            Vector3 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z),
            Vector4 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W),
            Quaternion q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W),
            Rect r => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height),
            Color c => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A),
            _ => true,
        };
        if (finite) return value;
        Log.Warning($"{where}{(field is null ? "" : $", {field}")}: not a finite number ({value}); left as it was.");
        return null;
    }

    /// <summary>
    /// Converts JSON by the field's declared type: engine objects, and arrays or lists of them, go
    /// through Reference, and the rest is read as plain data. Failures to read come out as
    /// FormatException, which Apply expects.
    /// </summary>
    private static object? Value(JsonNode? v, Type type, SceneObject root, Func<string, Type, EngineObject?>? assets, string where)
    {
        if (v is null) return null;
        if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(v, type, root, assets, where);
        if (type.IsArray && typeof(EngineObject).IsAssignableFrom(type.GetElementType()))
        {
            var et = type.GetElementType()!;
            var arr = v as JsonArray ?? throw new FormatException($"{where}: expected an array.");
            var result = Array.CreateInstance(et, arr.Count);
            // A null entry keeps its place, so indices match the JSON. One bad reference throws
            // and leaves the whole field unset, not just that element.
            for (var i = 0; i < arr.Count; i++) result.SetValue(arr[i] is null ? null : Reference(arr[i]!, et, root, assets, where), i);
            return result;
        }
        // Only a field declared as List<T> itself matches, not an interface or a class derived
        // from it.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(type.GetGenericArguments()[0]))
        {
            var et = type.GetGenericArguments()[0];
            var arr = v as JsonArray ?? throw new FormatException($"{where}: expected an array.");
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in arr) list.Add(item is null ? null : Reference(item, et, root, assets, where));
            return list;
        }
        // The serialiser is used only when FieldJson declines the value.
        if (FieldJson.TryRead(v, type, out var fast)) return fast;
        try { return v.Deserialize(type, AssetJson.Options); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new FormatException($"{where}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Resolves one reference object. "$asset" is looked at first, so it wins when "$ref" is
    /// present too.
    /// </summary>
    private static EngineObject? Reference(JsonNode v, Type type, SceneObject root, Func<string, Type, EngineObject?>? assets, string where)
    {
        if (v is not JsonObject o) throw new FormatException($"{where}: a reference is {{\"$ref\": path}} or {{\"$asset\": name}}.");
        if (o["$asset"]?.GetValue<string>() is { } assetName)
        {
            // The callback receives the field's or element's type and must return null or an
            // object that fits it, as the result is stored without a check here. Without a
            // callback, each asset reference ends as null with a warning.
            var found = assets?.Invoke(assetName, type);
            if (found is null) Log.Warning($"{where}: asset '{assetName}' ({type.Name}) not found; left empty.");
            return found;
        }
        var path = o["$ref"]?.GetValue<string>() ?? throw new FormatException($"{where}: a reference is {{\"$ref\": path}} or {{\"$asset\": name}}.");
        // An empty path means the root and bypasses Find.
        var target = path.Length == 0 ? root.Transform : root.Transform.Find(path)
            ?? throw new FormatException($"{where}: no object at path '{path}'.");
        // The declared type picks what the path yields. A plain EngineObject field gets the scene
        // object; a Component field gets the transform on the next line, as a transform is itself
        // a component.
        if (type == typeof(SceneObject) || type == typeof(EngineObject)) return target.SceneObject;
        if (type.IsInstanceOfType(target)) return target;
        if (typeof(Component).IsAssignableFrom(type))
        {
            // The first match by type is the default. "component", a full type name, chooses among
            // several, and replaces the default even when nothing matches, so a wrong name is an
            // error rather than a silent substitute.
            var c = target.SceneObject.GetComponent(type);
            if (o["component"]?.GetValue<string>() is { } cname)
                c = target.SceneObject.Components.FirstOrDefault(x => x.GetType().FullName == cname && type.IsInstanceOfType(x));
            return c ?? throw new FormatException($"{where}: object '{path}' has no {type.Name}.");
        }
        // Reached by types that are neither scene objects nor components, such as a Sprite field
        // given a "$ref".
        throw new FormatException($"{where}: a path cannot give a {type.Name}.");
    }

    /// <summary>Assets the prototype's fields refer to.</summary>
    public static IEnumerable<Asset> AssetsIn(SceneObject? root)
    {
        // A missing or destroyed tree has no dependencies. Otherwise the walk is lazy and
        // depth-first, and an asset held by two fields is returned twice.
        if (root is null || root.IsDestroyed) yield break;
        foreach (var c in root.Components)
            foreach (var f in ObjectCopier.SerializedFields(c.GetType()))
                foreach (var a in AssetReferences.In(f.GetValue(c)))
                    yield return a;
        foreach (var child in root.Transform.Children)
            foreach (var a in AssetsIn(child.SceneObject))
                yield return a;
    }
}

/// <summary>
/// Looks one level deep: an asset in a list within a list, or in a field of a list's element, is
/// not reported. Null yields nothing.
/// </summary>
internal static class AssetReferences
{
    /// <summary>Assets held by a field value: directly, or in an array or list.</summary>
    public static IEnumerable<Asset> In(object? value)
    {
        switch (value)
        {
            case Asset a: yield return a; break;
            // A string is itself enumerable; this case must stay ahead of the next one so that its
            // characters are not walked.
            case string: break;
            case IEnumerable e:
                foreach (var item in e) if (item is Asset ia) yield return ia;
                break;
        }
    }
}
