-- The first module the host requires: the frame hooks it calls, and the frame-routine starter the entry
-- chunk hands the service tree to. Routines are plain coroutines resumed once per logic frame.
local frame = { routines = {}, time = 0, unscaled = 0, delta = 0, frames = 0, fixed = 0, late = 0 }
coroutine.frame = frame

local Log = CS.Framework.Log

local function resume(co, ...)
  local ok, err = coroutine.resume(co, ...)
  if not ok then Log.Error("frame routine failed: " .. tostring(err)) end
  return ok and coroutine.status(co) ~= "dead"
end

-- Runs fn(...) at once up to its first coroutine.yield(); from then on it resumes once a frame.
function frame.start(fn, ...)
  local co = coroutine.create(fn)
  if resume(co, ...) then frame.routines[#frame.routines + 1] = co end
  return co
end

-- Inside a routine: waits until the given seconds of the "Root" clock have passed.
function frame.wait(seconds)
  local target = frame.time + seconds
  while frame.time < target do coroutine.yield() end
end

-- Routines started during a pass are first resumed on the next frame.
local function resume_all()
  local list, kept = frame.routines, {}
  local count = #list
  for i = 1, count do
    if resume(list[i]) then kept[#kept + 1] = list[i] end
  end
  for i = count + 1, #list do kept[#kept + 1] = list[i] end
  frame.routines = kept
end

function _G_EventUpdate(delta, unscaled)
  frame.delta = delta
  frame.frames = frame.frames + 1
  frame.time = frame.time + delta
  frame.unscaled = frame.unscaled + unscaled
  resume_all()
end

function _G_EventFixedUpdate(delta)
  frame.fixed = frame.fixed + 1
  frame.fixed_delta = delta
end

function _G_EventLateUpdate()
  frame.late = frame.late + 1
end

function _G_OnApplicationPause(paused)
  frame.paused = paused
end

return frame
