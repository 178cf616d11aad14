using Sunacre.Lua.Binding;
using ZrUpdate;

namespace ZrLogic;

[LuaExport(
    typeof(ZrAppConfigs), typeof(ZrVersionManager), typeof(Version), typeof(ZrGameConfigs),
    typeof(ZrDownLoadProgress), typeof(ZrUpdateProgress), typeof(ZrResourcesUpdateManager), typeof(ResourcesUpdateState),
    typeof(ZrGameUpdateManager), typeof(GameUpdateState), typeof(ZrUpdateManager), typeof(ZrUpdateConfigs), typeof(ResourceFile))]
public static partial class ZrLuaExports;
