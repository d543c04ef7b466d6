-- The game connection. The shell calls OnConnect, OnDisconnect and OnSocket of this table on the main thread;
-- messages are protobuf (package "game"), decoded with the descriptor set from the protocol archive.
local Corvane = CS.Corvane
local Log = Corvane.Log
local pb = require("pb")

local Network = {
    -- What the lobby shows.
    state = { status = "offline", player = nil, online = 0, chat = {}, units = {} },
}

local nextReq = 0
local protocolLoaded = false
local movedOnce = false

local function loadProtocol()
    if protocolLoaded then return true end
    Corvane.ResMgr.doPreloadLua("Lua/", "clientNet.zip")
    local descriptor = Corvane.ResMgr.GetPbFile()
    if descriptor == nil then
        Log.Warning("Network: the protocol archive has no descriptor")
        return false
    end
    assert(pb.load(descriptor))
    protocolLoaded = true
    return true
end

local function refreshLobby()
    local ok, lobby = pcall(require, "UI/Lobby")
    if ok and lobby.ShowServer then lobby.ShowServer(Network.state) end
end

function Network.Send(name, msg)
    nextReq = nextReq + 1
    local bytes = assert(pb.encode("game." .. name, msg or {}))
    local buffer = Corvane.ByteBuffer()
    buffer:WriteRawBytes(bytes)
    Corvane.NetworkManager.Instance:SendMessage(buffer:ToBytes(), name, nextReq)
    return nextReq
end

-- Connects to the game server named by "GameServer" (host:port) in config.json.
function Network.Start()
    if not loadProtocol() then return false end
    local address = Corvane.GateConfig.GetValue("GameServer")
    local host, port = tostring(address or ""):match("^(.+):(%d+)$")
    if not host then
        Log.Warning("Network: no GameServer address in config.json")
        return false
    end
    Network.state.status = "connecting"
    refreshLobby()
    Log.Info("Network: connecting to " .. host .. ":" .. port)
    Corvane.NetworkManager.Instance:ConnectServer(host, tonumber(port))
    return true
end

function Network:OnConnect()
    self.state.status = "connected"
    Log.Info("Network: connected")
    Network.Send("LoginReq", { device_id = Corvane.Util.GetDeviceId(), name = "" })
    Network.Send("Heartbeat", { time_ms = math.floor(Corvane.Util.GetNowMS()) })
end

function Network:OnDisconnect()
    self.state.status = "offline"
    self.state.online = 0
    Log.Info("Network: disconnected")
    refreshLobby()
end

local handlers = {}

function handlers.LoginResp(m)
    if not m.ok then
        Log.Warning("Network: login refused: " .. tostring(m.error))
        return
    end
    Network.state.player = m.player
    Network.state.status = "online"
    Network.state.chat = {}
    for _, c in ipairs(m.recent_chat or {}) do table.insert(Network.state.chat, c.from .. ": " .. c.text) end
    Log.Info("Network: logged in as " .. m.player.name .. ", level " .. m.player.level)
    Network.Send("ChatReq", { text = "hello from " .. m.player.name })
end

function handlers.WorldResp(m)
    Network.state.units = m.units or {}
    local mine = 0
    local first
    for _, u in ipairs(Network.state.units) do
        if Network.state.player and u.owner == Network.state.player.device_id then
            mine = mine + 1
            first = first or u
        end
    end
    Log.Info("Network: world has " .. #Network.state.units .. " units, " .. mine .. " mine")
    -- The sample moves its first unit one step once per run, to show the broadcast coming back.
    if first and not movedOnce then
        movedOnce = true
        Network.Send("MoveReq", { unit_id = first.id, x = (first.x + 1) % 100, y = first.y })
    end
end

function handlers.UnitMoved(m)
    local u = m.unit
    for i, known in ipairs(Network.state.units) do
        if known.id == u.id then Network.state.units[i] = u end
    end
    Log.Info(string.format("Network: unit %d moved to (%d,%d) by %s", u.id, u.x, u.y, m.by))
end

function handlers.Online(m)
    Network.state.online = m.count
    Log.Info("Network: online " .. m.count)
end

function handlers.ChatMsg(m)
    table.insert(Network.state.chat, m.from .. ": " .. m.text)
    while #Network.state.chat > 3 do table.remove(Network.state.chat, 1) end
    Log.Info("Network: chat " .. m.from .. ": " .. m.text)
end

function handlers.Heartbeat(m)
    Log.Info("Network: heartbeat, server time " .. tostring(m.time_ms))
end

function handlers.ErrorResp(m)
    Log.Warning("Network: server error: " .. m.message)
end

function Network:OnSocket(_packetId, name, _reqId, data)
    local handler = handlers[name]
    if not handler then
        Log.Warning("Network: unknown message " .. name)
        return
    end
    local msg, err = pb.decode("game." .. name, data)
    if not msg then
        Log.Warning("Network: " .. name .. " does not decode: " .. tostring(err))
        return
    end
    handler(msg)
    refreshLobby()
end

return Network
