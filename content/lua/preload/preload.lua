-- Loaded by the entry chunk before the service tree: the globals every script may rely on.
SL = CS.Framework.Service.SL
Log = CS.Framework.Log

-- A minimal class helper: Class(base) gives a table whose instances (Class.new(...)) inherit from it.
function Class(base)
  local class = setmetatable({}, { __index = base })
  class.__index = class
  function class.new(...)
    local instance = setmetatable({}, class)
    if instance.ctor then instance:ctor(...) end
    return instance
  end
  return class
end

return { loaded = true }
