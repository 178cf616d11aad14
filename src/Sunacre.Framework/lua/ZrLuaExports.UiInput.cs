using System.Numerics;
using Sunacre.Engine;
using Sunacre.Lua.Binding;
using ZrCore;

namespace ZrLogic;

// Input, the event system's events and controls, and the list, scroll, input and relay components of the UI.
[LuaExport(
    typeof(Keyboard), typeof(Key), typeof(PointerButton), typeof(MoveDirection),
    typeof(EventData), typeof(PointerEvent), typeof(MoveEvent), typeof(KeyEvent), typeof(TextEvent),
    typeof(Slider), typeof(SliderDirection), typeof(ScrollView), typeof(ScrollMovement),
    typeof(UIEvent<float>), typeof(UIEvent<Vector2>), typeof(Raycaster), typeof(GraphicRaycaster), typeof(PhysicsRaycaster), typeof(Physics2DRaycaster))]
[LuaExport(
    typeof(ZrUIDynamic), typeof(ZrUIDynamic.Arrangement), typeof(ZrUIDynamicItem), typeof(ZrUIItemsView),
    typeof(ZrScrollCycleEffect), typeof(ZrScrollCycleEffectItem), typeof(ZrCenterOnChild),
    typeof(ZrButton3D), typeof(ZrUIToggle), typeof(ZrPopupTipCtrl), typeof(PopupTip_Item), typeof(ZrSliderCtrl), typeof(ZrRepeatButton),
    typeof(EventTriggerListener), typeof(ZrUIButton), typeof(UIButtonEvent), typeof(EmptyRaycast))]
public static partial class ZrLuaExports;
