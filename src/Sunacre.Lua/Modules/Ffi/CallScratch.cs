namespace Sunacre.Lua.Modules.Ffi;

/// <summary>What the arguments of one C call leave behind until it returns.</summary>
internal sealed class CallScratch(FfiState state)
{
    public readonly FfiState State = state;

    /// <summary>Stack slots of copies of string arguments; a pointer result keeps them alive.</summary>
    public readonly List<int> Anchors = new();

    /// <summary>Callbacks made for Lua function arguments, freed when the call returns.</summary>
    public readonly List<IntPtr> Callbacks = new();

    /// <summary>The objects pointer arguments came from; a result pointing into one keeps its bounds.</summary>
    public readonly List<PtrBounds> Objects = new();
}
