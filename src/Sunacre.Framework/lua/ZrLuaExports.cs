using System.Numerics;
using Sunacre.Engine;
using Sunacre.Lua.Binding;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// The classes scripts reach under CS: the framework's exported classes that exist in this build and the engine
/// types they work with. Nothing else of the process is reachable from a script. The build generates their
/// wrappers into this class (<see cref="Bindings"/>); adding a type is one line.
/// </summary>
[LuaExport(
    typeof(ZrApp), typeof(ZrAppEnvironmentDef), typeof(ZrServerConfig), typeof(ZrGameHelper),
    typeof(ZrAppConst), typeof(ZrBaseLogger), typeof(LogLevel), typeof(ZrColorCode),
    typeof(ZrGlobalEvent), typeof(ZrGameManager), typeof(ZrTimerManager), typeof(ZrThreadManager),
    typeof(ZrLuaManager), typeof(ZrLuaLoader), typeof(ZrLua3DTrigger),
    typeof(ZrFileToCRC32),
    typeof(ZrResourcesManager),
    typeof(ZrByteBuffer), typeof(ZrNetworkManager), typeof(ConnectState), typeof(ZrWarningLimiter),
    typeof(ZrSceneObjectPool), typeof(ZrObjectPoolManager), typeof(ZrSimplePool),
    typeof(ZrUtil), typeof(ZrGlobalExtension))]
[LuaExport(
    typeof(SceneObject), typeof(Transform), typeof(Component), typeof(Behaviour), typeof(EngineObject),
    typeof(Time), typeof(Application), typeof(Device), typeof(Prefs), typeof(Layers),
    typeof(Color), typeof(Color32), typeof(Rect), typeof(Vector2), typeof(Vector3), typeof(Quaternion),
    typeof(Asset), typeof(TextAsset), typeof(Sprite), typeof(Texture), typeof(Template), typeof(Font),
    typeof(Physics), typeof(Ray), typeof(RaycastHit), typeof(TriggerRule), typeof(Collider), typeof(BoxCollider), typeof(SphereCollider),
    typeof(Material), typeof(RectTransform), typeof(Canvas), typeof(Graphic), typeof(Image), typeof(Text),
    typeof(ColorBlock), typeof(Selectable), typeof(SelectionState), typeof(Button), typeof(Toggle),
    typeof(UIEvent), typeof(UIEvent<bool>), typeof(EventSystem), typeof(Pointer),
    typeof(Renderer), typeof(SpriteRenderer), typeof(SortingLayers),
    typeof(Tween), typeof(Tweens), typeof(Ease))]
public static partial class ZrLuaExports
{
    public static IReadOnlyList<Type> Types => Bindings.Types;

    /// <summary>Lets scripts and start scenes name the framework's components (AddComponent("ZrLogic.ZrLua3DTrigger")).</summary>
    public static void RegisterComponentTypes() => ComponentTypes.Register(typeof(ZrLuaExports).Assembly);
}
