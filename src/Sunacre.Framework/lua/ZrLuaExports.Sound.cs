using Sunacre.Engine;
using Sunacre.Lua.Binding;
using ZrCore;

namespace ZrLogic;

// Sound, dates and conversions, and the engine's audio types they work with.
[LuaExport(typeof(ZrSoundManager), typeof(ExtAudioSource), typeof(ExtAudioClip),
    typeof(ZrDateUtils), typeof(ZrConvertUtil), typeof(ZrFileUtils),
    typeof(AudioClip), typeof(AudioSource), typeof(AudioListener))]
public static partial class ZrLuaExports;
