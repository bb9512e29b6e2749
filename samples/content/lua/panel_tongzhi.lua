-- The notice the host raises when the update gateway cannot be reached ("nonet"); the sample notes it and
-- lets the start-up go on with the scripts it has.
panel_tongzhi = panel_tongzhi or {}

function panel_tongzhi.InitData(kind)
  print("sample: notice " .. tostring(kind))
end
