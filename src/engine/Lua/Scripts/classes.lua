-- Builds one wrapper class: instance methods are found in a plain table; properties and fields go through
-- their native getter and setter (which report failure with ERR, raised here at the script's line); the class
-- table holds the static methods and reaches static properties.
local setmetatable, error, tostring, next = setmetatable, error, tostring, next

return function(ERR, name, methods, getters, setters, statics, sgetters, ssetters, mt)
  if next(getters) == nil then
    -- Methods only: the lookup stays a plain table access.
    mt.__index = methods
  else
    mt.__index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        local r, e = g(self)
        if r == ERR then error(e, 2) end
        return r
      end
      return nil
    end
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s == nil then error(name .. " has no settable member '" .. tostring(k) .. "'", 2) end
    local r, e = s(self, v)
    if r == ERR then error(e, 2) end
  end
  return setmetatable(statics, {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then
        local r, e = g(t)
        if r == ERR then error(e, 2) end
        return r
      end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s == nil then error(name .. " has no settable static member '" .. tostring(k) .. "'", 2) end
      local r, e = s(t, v)
      if r == ERR then error(e, 2) end
    end,
  })
end
