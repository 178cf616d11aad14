-- UI building blocks for the ui_input_* files: one canvas and event system per process, rectangles placed
-- from their parent's top-left corner in pixels (y down), and a clean canvas between cases.
local E = CS.Sunacre.Engine
local V2 = CS.System.Numerics.Vector2
local ui = {}

function ui.world()
  if ui.canvas == nil then
    E.Device.ScreenWidth = 720
    E.Device.ScreenHeight = 1280
    local o = E.SceneObject("Canvas", E.RectTransform())
    o.Transform:Stretch()
    o:AddComponent("Sunacre.Engine.Canvas")
    ui.canvas = o.Transform
    ui.events = E.SceneObject("EventSystem"):AddComponent("Sunacre.Engine.EventSystem")
  end
  return ui.canvas
end

function ui.rect(parent, name, x, y, w, h, image)
  local o = E.SceneObject(name, E.RectTransform())
  o.Transform:SetParent(parent or ui.world())
  local rt = o.Transform
  rt.AnchorMin = V2(0, 0)
  rt.AnchorMax = V2(0, 0)
  rt.Pivot = V2(0, 0)
  rt.SizeDelta = V2(w, h)
  rt.AnchoredPosition = V2(x, y)
  if image ~= false then o:AddComponent("Sunacre.Engine.Image") end
  return o
end

function ui.point(x, y) E.Pointer.Position = V2(x, y) end

function ui.clear()
  local canvas = ui.world()
  for i = canvas.ChildCount - 1, 0, -1 do E.EngineObject.DestroyImmediate(canvas:GetChild(i).SceneObject) end
  ui.events:SetSelected(nil)
  E.Pointer.IsDown = false
  ui.point(-1, -1)
  host.step()
end

return ui
