-- The demo's debug overlay: F1 opens the view "debug" of the bundle "ui" in layer Debug and closes it
-- again. Its DebugView registers itself with a debug service, which the demo creates on first use (the
-- boot makes none); its text shows the frame rate, the fixed-step rate and the level time.
local DebugOverlay = {}

DebugOverlay.Bundle = "ui"
DebugOverlay.View = "debug"

local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
local DebugService = CS.Framework.Service.DebugService

local function await(task)
  while not task.IsCompleted do coroutine.yield() end
  if task.IsFaulted then return nil end
  return task.Result
end

-- In a frame routine: opens the overlay, or closes the open one.
function DebugOverlay.Toggle()
  if DebugOverlay.busy then return end
  local open = DebugOverlay.view
  if open ~= nil and open.IsAlive then
    DebugOverlay.view = nil
    SceneObject.Destroy(open)
    Log.Info("demo: debug overlay off")
    return
  end
  if DebugOverlay.service == nil then
    DebugOverlay.service = DebugService()
    SL.Debug = DebugOverlay.service
  end
  DebugOverlay.busy = true
  local view = await(SL.UI:CreateView(DebugOverlay.Bundle, DebugOverlay.View, "Debug", true))
  DebugOverlay.busy = false
  if view == nil then
    Log.Error("demo: cannot open the debug overlay")
    return
  end
  DebugOverlay.view = view
  Log.Info("demo: debug overlay on")
end

-- The view lives under the root UI, which the UI service destroys when it stops; this only forgets it.
function DebugOverlay.Forget()
  DebugOverlay.view = nil
  DebugOverlay.busy = false
  DebugOverlay.service = nil
end

return DebugOverlay
