using System.Reflection;

namespace Sunacre.Lua.Api;

/// <summary>
/// One method or constructor as scripts call it: out parameters leave the parameters and follow the result,
/// ref parameters stay and follow it too, a params array takes the trailing arguments. A member with a
/// parameter or result no script value can stand for (pointer, span, by-ref result) has no signature.
/// </summary>
internal sealed class SignatureReader(LuaTypeMapper types, XmlDocs docs)
{
    private readonly NullabilityInfoContext nullability = new();

    /// <summary>
    /// The signature of <paramref name="method"/>, or null when scripts cannot call it. <paramref name="asMethod"/>
    /// makes it an instance overload; an extension method read so takes its first parameter as the object.
    /// </summary>
    public StubSignature? Read(MethodBase method, bool asMethod)
    {
        var parameters = new List<StubParameter>();
        var returns = new List<StubReturn>();
        if (method is MethodInfo info && info.ReturnType != typeof(void))
        {
            if (info.ReturnType.IsByRef || LuaTypeMapper.IsUnsupported(info.ReturnType))
                return null;
            returns.Add(new StubReturn(types.Map(info.ReturnType, Flow.ToLua, IsNullable(info.ReturnParameter, read: true)), null, docs.Returns(method)));
        }
        var all = method.GetParameters();
        var skip = asMethod && method.IsStatic ? 1 : 0;
        foreach (var p in all)
            if (LuaTypeMapper.IsUnsupported(p.ParameterType))
                return null;
        foreach (var p in all.Skip(skip))
        {
            var name = StubNames.Parameter(p.Name, p.Position);
            var doc = docs.Parameter(method, p.Name);
            switch (ParameterKinds.Of(p))
            {
                case ParameterKind.Params:
                    parameters.Add(new StubParameter("...", types.Map(p.ParameterType.GetElementType()!, Flow.FromLua), doc));
                    break;
                case ParameterKind.Out:
                    returns.Add(new StubReturn(types.Map(p.ParameterType, Flow.ToLua, IsNullable(p, read: true)), name, doc));
                    break;
                case ParameterKind.Ref:
                    parameters.Add(new StubParameter(name, types.Map(p.ParameterType, Flow.FromLua, IsNullable(p, read: false)), doc));
                    returns.Add(new StubReturn(types.Map(p.ParameterType, Flow.ToLua, IsNullable(p, read: true)), name));
                    break;
                default:
                    // As the binding takes them: a parameter with a default, or a bool (nil reads as false), may be left out.
                    var omittable = IsNullable(p, read: false) || p.HasDefaultValue || p.ParameterType == typeof(bool);
                    parameters.Add(new StubParameter(name, types.Map(p.ParameterType, Flow.FromLua, omittable), doc));
                    break;
            }
        }
        return new StubSignature(asMethod, parameters, returns);
    }

    /// <summary>True when a field or property may hold null.</summary>
    public bool IsNullable(MemberInfo member) => member switch
    {
        FieldInfo f => nullability.Create(f).ReadState == NullabilityState.Nullable,
        PropertyInfo p => nullability.Create(p).ReadState == NullabilityState.Nullable,
        _ => false,
    };

    private bool IsNullable(ParameterInfo parameter, bool read)
    {
        var info = nullability.Create(parameter);
        return (read ? info.ReadState : info.WriteState) == NullabilityState.Nullable;
    }
}
