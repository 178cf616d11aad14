using Sunacre.Engine;
using Sunacre.Lua.Binding;

namespace ZrLogic;

// Web requests, the device and network facts of the bridge, and the types they hand scripts (ZrSDKManager is
// exported with the platform's part, AudioClip with the sound's).
[LuaExport(typeof(ZrWebManager), typeof(ZrWebResultType), typeof(ZrSDKManager.NetType),
    typeof(WebForm), typeof(Coroutine), typeof(Bundle), typeof(ImageDownloadManager),
    typeof(Dictionary<string, Coroutine>))]
public static partial class ZrLuaExports;
