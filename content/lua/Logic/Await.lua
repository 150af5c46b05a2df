-- Waits inside a frame routine for a host task, at most a number of seconds of real time (a server
-- answers in real time, whatever the frame clock does). A failed task raises its innermost message.
local Environment = CS.System.Environment

local Await = {}

function Await.Done(task, what, seconds)
  local deadline = Environment.TickCount64 + seconds * 1000
  while not task.IsCompleted do
    if Environment.TickCount64 > deadline then error(what .. " timed out", 0) end
    coroutine.yield()
  end
  if task.IsFaulted then
    local e = task.Exception
    error(what .. " failed: " .. tostring((e.InnerException or e).Message), 0)
  end
end

-- The same, then the task's result.
function Await.Result(task, what, seconds)
  Await.Done(task, what, seconds)
  return task.Result
end

return Await
