using Sunacre.Engine;
using Sunacre.Lua.Binding;

namespace ZrLogic;

/// <summary>The drawing side of the UI scripts reach: the ticker, the number view, meshes, and the engine's image, text and canvas settings.</summary>
[LuaExport(
    typeof(ZrRollingText), typeof(ZrNumberView), typeof(UIMesh), typeof(MeshVertex),
    typeof(ImageType), typeof(FillMethod), typeof(TextAlignment), typeof(CanvasChannels),
    typeof(TransparencyGroup), typeof(RectMask), typeof(ReferenceScaler), typeof(ScaleMode))]
public static partial class ZrLuaExports;
