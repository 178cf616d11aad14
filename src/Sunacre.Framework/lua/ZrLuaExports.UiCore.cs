using Sunacre.Engine;
using Sunacre.Lua.Binding;

namespace ZrLogic;

/// <summary>The drawing side of the UI scripts reach: the ticker, and the engine's image, text and canvas settings.</summary>
[LuaExport(
    typeof(ZrRollingText),
    typeof(ImageType), typeof(FillMethod), typeof(TextAlignment), typeof(CanvasChannels),
    typeof(TransparencyGroup), typeof(RectMask), typeof(ReferenceScaler), typeof(ScaleMode))]
public static partial class ZrLuaExports;
