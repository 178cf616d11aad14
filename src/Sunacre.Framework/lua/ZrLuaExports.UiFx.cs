using Sunacre.Engine;
using Sunacre.Lua.Binding;

namespace ZrLogic;

/// <summary>Effects scripts reach: cameras and render targets, particles, lines, sprite masks, curves, and the effect helpers.</summary>
[LuaExport(
    typeof(Camera), typeof(CameraClear), typeof(RenderTarget),
    typeof(ParticleSystem), typeof(ParticleSpace), typeof(ParticleScaling), typeof(LineRenderer),
    typeof(SpriteMask), typeof(SpriteMaskInteraction), typeof(KeyframeCurve), typeof(CurveWrap),
    typeof(ZrUIDepthAdapter), typeof(ZrUIEffect), typeof(UVChainLightning))]
public static partial class ZrLuaExports;
