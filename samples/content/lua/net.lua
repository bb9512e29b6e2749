-- The link to the sample game server. On the wire every message is a sample.Packet behind a 4-byte
-- big-endian length; the body of a packet is the message its command names.
local pb = require "pb"
local socket = require "socket.core"

net = {}

local seq = 0
local handlers = {}
local pending -- length of the packet whose bytes are still awaited

local function be32(n)
  return string.char(math.floor(n / 16777216) % 256, math.floor(n / 65536) % 256, math.floor(n / 256) % 256, n % 256)
end

-- Registers the handler of a command: the packet body is decoded as msgtype and handed to f.
function net.on(cmd, msgtype, f)
  handlers[cmd] = { msgtype = msgtype, f = f }
end

function net.connect(host, port)
  pending = nil
  impl_connect(host, port)
end

-- Whether something listens at host:port. The host's first connect, refused, opens its own box whose one button
-- quits; so the sample looks first, and while the game server is down it waits and looks again.
function net.reachable(host, port)
  local probe = socket.tcp()
  if not probe then return false end
  probe:settimeout(1)
  local ok = probe:connect(host, port)
  probe:close()
  return ok == 1
end

function net.send(cmd, msgtype, msg)
  seq = seq + 1
  local packet = pb.encode("sample.Packet", { cmd = cmd, seq = seq, body = pb.encode(msgtype, msg) })
  impl_send(be32(#packet) .. packet)
end

local function dispatch(bytes)
  local packet = pb.decode("sample.Packet", bytes)
  local h = packet and handlers[packet.cmd]
  if not h then
    print("net: no handler for " .. tostring(packet and packet.cmd))
    return
  end
  h.f(pb.decode(h.msgtype, packet.body or ""))
end

-- Called by the host every frame while received bytes wait: pulls whole packets until too few bytes are left.
function gs_recv()
  while true do
    if not pending then
      local head = impl_receive(4)
      if not head then return end
      local a, b, c, d = head:byte(1, 4)
      pending = ((a * 256 + b) * 256 + c) * 256 + d
    end
    local body = ""
    if pending > 0 then
      body = impl_receive(pending)
      if not body then return end
    end
    pending = nil
    dispatch(body)
  end
end

-- Called by the host's heartbeat every 20 s once it is started.
function SendHeart()
  net.send("HEARTBEAT", "sample.Heartbeat", { client_time = GetTime() })
end
