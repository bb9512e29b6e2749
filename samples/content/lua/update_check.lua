-- The update module: asks the update gateway for "version.txt", compares its bundle versions with the local
-- version record and has the host download what changed from the content server. The download is not
-- mandatory: a file that cannot be fetched (or is refused) leaves the scripts already stored running.
local cjson = require "cjson.safe"
local config = require "sample_config"
require "panel_tongzhi"
-- This script runs from the bundle of before the update. The modules it loads leave the module cache again, so
-- that the game scripts load them from the bundle the update may swap in.
package.loaded["sample_config"] = nil
package.loaded["panel_tongzhi"] = nil

update_check = {}
local M = update_check

local server   -- the decoded "version.txt"
local localver -- the decoded local version record
local done, failed = {}, {}

local function manager() return LuaHelper.GetUpdateManager() end

local function log(text) print("update_check: " .. text) end

-- Hands the host a batch (file name -> folder); an empty batch ends the update at once.
local function download(files, count)
  local base = server and server.cdn or ("http://" .. config.host .. ":" .. config.http_port .. "/")
  manager():StartUpdateData(base, count, false)
  M.updatetable = files
  GetTable("update_check.updatetable")
end

local function on_version(text)
  server = cjson.decode(text)
  if type(server) ~= "table" or type(server.abversion) ~= "table" then
    log("version.txt is not a version record: " .. tostring(text))
    server = nil
    download({}, 0)
    return
  end
  local have = type(localver.abversion) == "table" and localver.abversion or {}
  local files, count = {}, 0
  for name, version in pairs(server.abversion) do
    if have[name] ~= version then
      files[name] = server.folder or 1
      count = count + 1
    end
  end
  log(count .. " bundle(s) to download")
  download(files, count)
end

function M.connectserver(record)
  localver = cjson.decode(record or "")
  if type(localver) ~= "table" then localver = {} end
  local ok = manager():GetDataFromGate("file", config.host, config.gateway_port, config.host, config.gateway_port,
    "version.txt", on_version)
  if not ok then
    log("the gateway did not answer; going on with the stored scripts")
    download({}, 0)
  end
end

function M.onGatewayReqFinish() end

function M.addtodonelist(file, folder) done[file] = true end

function M.addtoerrorlist(file, folder)
  failed[file] = true
  log("could not fetch " .. tostring(file))
end

function M.tonext() end

local function record_of(versions)
  return { gameversion = server.gameversion or "", fileversion = server.fileversion or 1, abversion = versions }
end

-- Every file arrived: the server's versions are now the local ones.
function M.saveserverversion()
  if not server then return end
  game_server_version = record_of(server.abversion)
  GetTable("game_server_version")
end

-- Some files are missing: only those that arrived take the server's version.
function M.savelocalversion()
  if not server then return end
  local versions = {}
  if type(localver.abversion) == "table" then
    for name, v in pairs(localver.abversion) do versions[name] = v end
  end
  for name in pairs(done) do versions[name] = server.abversion[name] end
  game_local_version = record_of(versions)
  GetTable("game_local_version")
end

-- Only asked for after a mandatory batch; this module never makes one, but a retry does no harm.
function M.retrydownload()
  local files, count = {}, 0
  for name in pairs(failed) do
    files[name] = server and server.folder or 1
    count = count + 1
  end
  failed = {}
  download(files, count)
end

function M.setresult(address) log("address " .. tostring(address)) end
