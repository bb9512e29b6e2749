-- The start-up script: names the panels the host makes ahead (hidden) while the pictures load.
-- "fun" is the parent: 1 the main root, 2 the root of dialogs, 3 the bottom root.
load_first = {}

function load_first.startload()
  load_first.paneltb = {
    { name = "panel_main", fun = 1 },
    { name = "panel_msgbox", fun = 2 },
    { name = "panel_bottom_group", fun = 3 },
    { name = "panel_cityeffect", fun = 1 },
    { name = "panel_buildinfo", fun = 2 },
  }
  GetTable("load_first.paneltb")
end
