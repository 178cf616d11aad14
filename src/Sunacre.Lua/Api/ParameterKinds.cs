using System.Reflection;

namespace Sunacre.Lua.Api;

/// <summary>How a parameter crosses: passed, returned after the result (out), or both (ref).</summary>
internal enum ParameterKind
{
    In,
    Out,
    Ref,
    Params,
}

internal static class ParameterKinds
{
    public static ParameterKind Of(ParameterInfo parameter)
    {
        if (parameter.ParameterType.IsByRef)
        {
            if (parameter.IsOut)
                return ParameterKind.Out;
            // `in` arguments are read, never written back.
            return parameter.IsIn ? ParameterKind.In : ParameterKind.Ref;
        }
        return parameter.IsDefined(typeof(ParamArrayAttribute), false) && parameter.ParameterType.IsArray
            ? ParameterKind.Params
            : ParameterKind.In;
    }
}
