-- Where the host's pushed panels and loaded objects go: the host hands each new object over with the index its
-- push named, and the script places it under that root (1 windows, 2 dialogs, 3 the bottom bar, 4 and 5 the
-- login root, 6 the UI camera).
panel_create = {}

local ROOTS = { "WindowRoot", "OtherRoot", "BottomRoot", "LoginRoot", "LoginRoot" }

function panel_create.CallPanelFinish(index, obj)
  if not obj then return nil end
  local gm = LuaHelper.GetGameManager()
  local parent
  if index == 6 then
    parent = gm.GUIRoot and gm.GUIRoot.Transform:Find("Canvas1/GuiCamera1")
  elseif ROOTS[index] then
    parent = gm[ROOTS[index]]
  end
  if not parent then
    print("panel_create: no parent for index " .. tostring(index) .. "; " .. obj.Name .. " stays where it is")
    return nil
  end
  obj.Transform:SetParent(parent, false)
  return true
end
