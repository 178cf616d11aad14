using Sunacre.Engine;
using Sunacre.Lua.Binding;
using ZrCore;

namespace ZrLogic;

// Sound, dates and conversions, the engine's audio types they work with, and the list of texts the file
// listing fills in (a Lua table would reach it as a copy).
[LuaExport(typeof(ZrSoundManager), typeof(ExtAudioSource), typeof(ExtAudioClip),
    typeof(ZrDateUtils), typeof(ZrConvertUtil), typeof(ZrFileUtils),
    typeof(AudioClip), typeof(AudioSource), typeof(AudioListener), typeof(List<string>))]
public static partial class ZrLuaExports;
