-- The sample's marks: one record per area, written through the game manager once the area's work has really
-- happened in the running game, so that a check can read it from the store after a headless run.
local marks = {}

local written = {}
local listeners = {}

function marks.write(key, text)
  written[key] = text
  print("sample: mark " .. key .. " = " .. text)
  LuaHelper.GetGameManager():SetDataToDB(key, text, function() end)
  for _, f in ipairs(listeners) do f(key, text) end
end

-- The text written under key in this session, or nil.
function marks.get(key)
  return written[key]
end

-- f(key, text) runs after every mark written.
function marks.on_write(f)
  listeners[#listeners + 1] = f
end

return marks
