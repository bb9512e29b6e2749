-- The sample game: logs in to the demo game server, keeps the heartbeat, enters the city once the player's
-- record is in, shows the player's name and the server time on "panel_main", sends an echo request from the
-- bottom bar and, when the game server asks for it, runs the tour of the views.
local config = require "sample_config"
local ui = require "ui"
local marks = require "marks"
require "net"
require "tour"
require "panel_create"
require "city"
require "guide"
require "panel_main"
require "panel_msgbox"
require "panel_bottom_group"
require "panel_menu"
require "panel_resources"
require "panel_list"
require "panel_chat"
require "world"
require "cityatk"
require "march"

game = {
  -- "waiting" (no game server yet), "offline" (logging in), "online", "failed" (the host gave up reconnecting)
  state = "offline",
  lost = false,        -- the link was lost since the last login; the next login brings it back
  player = nil,
  user = nil,          -- the player's record from the game server (sample.UserInfo)
  server_offset = nil, -- server time minus local run time, milliseconds
  in_city = false,     -- the city has been entered once (later switches go through the bottom bar)
}

local LOGIN_RETRY = 2  -- seconds between login attempts until the server answers
local CITY_WITHOUT_USER = 5 -- seconds after the start at which the city is entered when no player record came
-- Seconds between looks for a game server that is not there yet, and before the sample tries again after the
-- host gave up reconnecting: the spacing of the host's own reconnect tries.
local SERVER_RETRY = 10
local clock = 0
local next_login = 0
local next_try = 0
local next_clock_refresh = 0
local echo_count = 0

local function network() return LuaHelper.GetNetManager() end

local function keep_server_time(ms)
  if ms and ms > 0 then
    game.server_offset = ms - GetTime()
    -- The host's server clock drives the countdowns and timed bars of the panels.
    LuaHelper.GetGameManager():SetSystemTime(ms, 0)
  end
end

function game.server_time()
  if not game.server_offset then return nil end
  return GetTime() + game.server_offset
end

local function login()
  net.send("LOGIN", "sample.LoginReq", { account = "sample", version = config.gameversion })
end

-- Decoded messages leave out fields that hold their default value: a missing number is 0, a missing text "".
local function on_login(ack)
  if (ack.result or 0) ~= 0 then
    print("game: login refused, result " .. tostring(ack.result))
    return
  end
  keep_server_time(ack.server_time)
  game.state = "online"
  local nm = network()
  if nm.bReconnecting then nm:SetIsReconnect(false) end
  nm:StartHeartMsg()
  panel_main.set_status("")
  if game.lost then
    game.lost = false
    panel_msgbox.hide()
    marks.write("sample_reconnect", "reconnected")
  end
end

-- Entering the city ends the loading screen: the cover fades out once the city is ready.
local function enter_city()
  if game.in_city then return end
  game.in_city = true
  LuaHelper.GetGameManager():CreateCity()
end

local function on_user(info)
  game.user = info
  game.player = info.name or ""
  print("game: player " .. game.player)
  keep_server_time(info.server_time)
  panel_main.set_player(game.player)
  world.keep_user(info)
  guide.on_user(info)
  enter_city()
  if info.tour then tour.start(info) end
end

local function on_heartbeat(ack)
  keep_server_time(ack.server_time)
  network():ReciveHeartMsg()
end

local function on_echo(ack)
  keep_server_time(ack.server_time)
  panel_main.set_answer(ack.text or "", ack.server_time)
end

function game.start()
  print("game: sample scripts version " .. config.luaversion .. " started")
  marks.write("sample_marker", "main started")
  LuaHelper.GetLog():SetLogIP("http://" .. config.host .. ":" .. config.http_port .. "/log", GetLocalIP() or "")
  net.on("LOGIN_ACK", "sample.LoginAck", on_login)
  net.on("USER_INFO", "sample.UserInfo", on_user)
  net.on("HEARTBEAT_ACK", "sample.HeartbeatAck", on_heartbeat)
  net.on("ECHO_ACK", "sample.EchoAck", on_echo)
  city.start()
  bottom_bar.add("City", function() LuaHelper.GetGameManager():CreateCity() end)
  bottom_bar.add("World", function() LuaHelper.GetGameManager():CreateMap("") end)
  bottom_bar.add("Echo", game.echo)
  ui.show("panel_main", 1)
  ui.show("panel_bottom_group", 3)
  game.connect()
end

function game.connect()
  -- A reset link checks for a missing heartbeat reply after 10 s (2 s later), so a lost server is found soon.
  network():Reset()
  if not net.reachable(config.host, config.game_port) then
    game.state = "waiting"
    next_try = clock + SERVER_RETRY
    print("game: no game server at " .. config.host .. ":" .. config.game_port .. "; looking again in " .. SERVER_RETRY .. " s")
    panel_main.set_status("offline: looking again every " .. SERVER_RETRY .. " s")
    return
  end
  game.state = "offline"
  net.connect(config.host, config.game_port)
  next_login = clock
end

-- Tries the link again through the host's own reconnect: its tries, its wait panel, and its box if they fail.
function game.retry()
  if game.state ~= "failed" then return end
  print("game: trying the link again")
  game.state = "offline"
  next_login = clock
  panel_main.set_status("reconnecting...")
  network():TestReconnect()
end

function game.echo()
  echo_count = echo_count + 1
  net.send("ECHO", "sample.EchoReq", { text = "hello " .. echo_count })
end

-- The host gave up reconnecting: the box offers to try again at once, and the sample tries again by itself after
-- a while, so that a server that comes back is found without anyone at the window.
function game.failed(id, detail)
  game.state = "failed"
  game.lost = true
  next_try = clock + SERVER_RETRY
  panel_main.set_status("offline: the link was lost")
  panel_msgbox.show(id, detail .. " Trying again in " .. SERVER_RETRY .. " s.", "Retry", game.retry)
end

function game.update(deltaTime, unscaledDeltaTime)
  clock = clock + unscaledDeltaTime
  if not game.in_city and clock >= CITY_WITHOUT_USER then enter_city() end
  tour.update(unscaledDeltaTime)
  world.update()
  city.update(deltaTime)
  guide.update(deltaTime)
  if game.state == "online" and network().bReconnecting then
    game.state = "offline"
    game.lost = true
    print("game: the host is reconnecting")
    panel_main.set_status("reconnecting...")
  end
  if game.state == "waiting" and clock >= next_try then game.connect() end
  if game.state == "failed" and clock >= next_try then game.retry() end
  if game.state == "offline" and clock >= next_login then
    next_login = clock + LOGIN_RETRY
    login()
  end
  if clock >= next_clock_refresh then
    next_clock_refresh = clock + 1
    panel_main.set_time(game.server_time())
  end
end
