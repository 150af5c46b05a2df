-- Text tables for labels: a UITextBinder asks this module for a new table per label and writes the label
-- under "text". Scripts show a value with Set; the binder calls Unbind when the label is destroyed.
local TextBind = {}
TextBind.__index = TextBind

function TextBind:Set(value)
  if self.text ~= nil then self.text.Text = tostring(value) end
end

function TextBind:Unbind()
  self.text = nil
end

return function()
  return setmetatable({}, TextBind)
end
