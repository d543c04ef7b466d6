-- The game connection. The shell calls OnConnect, OnDisconnect and OnSocket of this table on the main thread;
-- messages are protobuf (package "game"), decoded with the descriptor set from the protocol archive.
-- The player logs in with the token of the SDK sign-in; a lost connection is tried again after 1 s, doubling to
-- 30 s, and the login that follows brings the server's whole state back. After a few failures the player also
-- gets a Retry button. Everything the server says goes into Game/State.
-- The shell imports this module on its own besides require: both must get the one table with its state.
if type(package.loaded["Net/Network"]) == "table" then return package.loaded["Net/Network"] end

local Corvane = CS.Corvane
local Log = Corvane.Log
local pb = require("pb")
local State = require("Game/State")

local Network = {
    -- What the lobby shows (kept for the lobby's news lines).
    state = State,
    signIn = nil,        -- { uid, token, name } of the SDK sign-in
    attempts = 0,        -- failed connects since the last login
    retryAt = nil,       -- local ms of the next connect, when waiting
    wanted = false,      -- the player wants to be connected (false after sign-out)
    loggedIn = false,
}

Network.FirstDelay, Network.MaxDelay, Network.RetryButtonAfter = 1, 30, 4

local nextReq = 0
local protocolLoaded = false
local pending = {}   -- request number -> message name
local host, port
local lastBeat = 0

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
    if ok and lobby.ShowServer then lobby.ShowServer(State) end
end

local function setStatus(status)
    State.status = status
    State.Emit("status", status)
    refreshLobby()
end

function Network.Send(name, msg)
    if not Network.loggedIn and name ~= "LoginReq" and name ~= "Heartbeat" then
        Log.Info("Network: " .. name .. " not sent, not logged in")
        return nil
    end
    nextReq = nextReq + 1
    local bytes = assert(pb.encode("game." .. name, msg or {}))
    local buffer = Corvane.ByteBuffer()
    buffer:WriteRawBytes(bytes)
    Corvane.NetworkManager.Instance:SendMessage(buffer:ToBytes(), name, nextReq)
    pending[nextReq] = name
    return nextReq
end

local function connect()
    Network.retryAt = nil
    setStatus(Network.attempts == 0 and "connecting" or "reconnecting")
    local attempt = Network.attempts > 0 and (" (attempt " .. (Network.attempts + 1) .. ")") or ""
    Log.Info("Network: connecting to " .. host .. ":" .. port .. attempt)
    Corvane.NetworkManager.Instance:ConnectServer(host, tonumber(port))
end

-- Connects to the game server named by "GameServer" (host:port) in config.json.
function Network.Start()
    if not loadProtocol() then return false end
    local address = Corvane.GateConfig.GetValue("GameServer")
    host, port = tostring(address or ""):match("^(.+):(%d+)$")
    if not host then
        Log.Warning("Network: no GameServer address in config.json")
        return false
    end
    Network.wanted = true
    connect()
    return true
end

-- The delay before the next try: 1 s after the first failure, doubling up to 30 s.
function Network.Delay(attempts)
    return math.floor(math.min(Network.MaxDelay, Network.FirstDelay * 2 ^ math.max(0, attempts - 1)))
end

local function login()
    if not Network.signIn or not Corvane.NetworkManager.Instance:IsConnected() then return end
    Log.Info("Network: logging in as " .. tostring(Network.signIn.uid))
    Network.Send("LoginReq", { device_id = Corvane.Util.GetDeviceId(), name = Network.signIn.name or "",
        token = Network.signIn.token or "" })
end

-- The SDK signed in (or out, with nil): a new token logs in again on the open connection.
function Network.SetSignIn(info)
    Network.signIn = info
    if info then
        Network.wanted = true
        if Corvane.NetworkManager.Instance:IsConnected() then login()
        elseif host and not Network.retryAt then connect() end
    else
        Network.wanted = false
        Network.loggedIn = false
        Network.retryAt = nil
        pcall(function() Corvane.NetworkManager.Instance:Close() end)
        pcall(function() require("UI/Game/Reconnect").Hide() end)
        setStatus("signed out")
    end
end

-- The Retry button: at once, and the backoff starts over.
function Network.Retry()
    if not host then return end
    Network.attempts = 0
    Network.wanted = true
    connect()
end

-- Every frame (from the game's ticker): the next try when it is due, and a heartbeat every 10 s.
function Network.Tick()
    local now = Corvane.Util.GetNowMS()
    if Network.retryAt and now >= Network.retryAt then connect() end
    if Network.loggedIn and now - lastBeat > 10000 then
        lastBeat = now
        Network.Send("Heartbeat", { time_ms = math.floor(now) })
    end
end

function Network:OnConnect()
    setStatus("connected")
    Log.Info("Network: connected")
    lastBeat = Corvane.Util.GetNowMS()
    Network.Send("Heartbeat", { time_ms = math.floor(lastBeat) })
    login()
end

function Network:OnDisconnect()
    local was = Network.loggedIn
    Network.loggedIn = false
    State.online = 0
    pending = {}
    Log.Info("Network: disconnected")
    if not Network.wanted then
        setStatus("offline")
        return
    end
    Network.attempts = Network.attempts + 1
    local delay = Network.Delay(Network.attempts)
    Network.retryAt = Corvane.Util.GetNowMS() + delay * 1000
    Log.Info(string.format("Network: reconnecting in %d s (attempt %d)%s", delay, Network.attempts, was and ", connection lost" or ""))
    State.Emit("reconnect", delay, Network.attempts, Network.attempts >= Network.RetryButtonAfter)
    setStatus("reconnecting")
end

local handlers = {}

function handlers.LoginResp(m)
    if not m.ok then
        Log.Warning("Network: login refused: " .. tostring(m.error) .. " (" .. tostring(m.code) .. ")")
        State.Emit("error", m.code, m.error, "LoginReq")
        return
    end
    Network.loggedIn = true
    Network.attempts = 0
    State.player = m.player
    State.chat = {}
    for _, c in ipairs(m.recent_chat or {}) do table.insert(State.chat, { from = c.from, text = c.text }) end
    if m.state then State.Load(m.state) end
    setStatus("online")
    Log.Info("Network: logged in as " .. m.player.name .. ", level " .. m.player.level)
    State.Emit("login", m.player)
    State.Emit("chat")
end

function handlers.StateResp(m) State.Load(m) end

function handlers.WorldResp(m)
    for _, u in ipairs(m.units or {}) do State.units[u.id] = u end
    local mine = 0
    for _, u in pairs(State.units) do if State.Mine(u) then mine = mine + 1 end end
    Log.Info("Network: world has " .. #(m.units or {}) .. " units, " .. mine .. " mine")
    State.Emit("units")
end

function handlers.UnitMoved(m)
    State.units[m.unit.id] = m.unit
    Log.Info(string.format("Network: unit %d moved to (%d,%d) by %s", m.unit.id, m.unit.x, m.unit.y, m.by))
    State.Emit("units")
end

function handlers.Online(m)
    State.online = m.count
    Log.Info("Network: online " .. m.count)
end

function handlers.ChatMsg(m)
    table.insert(State.chat, { from = m.from, text = m.text })
    while #State.chat > 3 do table.remove(State.chat, 1) end
    Log.Info("Network: chat " .. m.from .. ": " .. m.text)
    State.Emit("chat", m)
end

function handlers.Heartbeat(m)
    State.Clock(m.time_ms)
    Log.Info("Network: heartbeat, server time " .. tostring(m.time_ms))
end

function handlers.ResourcesUpdate(m) State.SetResources(m.resources) end

local function setLot(lot, keepLevel)
    local before = State.lots[lot.id]
    State.lots[lot.id] = lot
    if keepLevel and keepLevel > 0 and State.player then State.player.level = keepLevel end
    State.Emit("lot", lot, before)
end

function handlers.BuildResp(m)
    setLot(m.lot)
    State.SetResources(m.resources)
    Log.Info(string.format("Network: build started on lot %d: %s to level %d", m.lot.id, m.lot.kind, m.lot.level + 1))
end

function handlers.LotUpdate(m)
    if m.defense then State.defense = m.defense end
    setLot(m.lot, m.keep_level)
    Log.Info(string.format("Network: lot %d is %s level %d%s", m.lot.id, m.lot.kind, m.lot.level,
        (m.lot.done_ms or 0) > 0 and " (building)" or ""))
    -- A finished building changes what follows from it (room for units, production): the server tells it all.
    if (m.lot.done_ms or 0) == 0 then Network.Send("StateReq", {}) end
end

function handlers.TrainResp(m)
    for _, u in ipairs(m.units or {}) do State.units[u.id] = u end
    State.SetResources(m.resources)
    Log.Info("Network: training " .. #(m.units or {}) .. " units")
    State.Emit("units", m.units, "training")
end

function handlers.UnitUpdate(m)
    local trained = false
    for _, u in ipairs(m.units or {}) do
        local before = State.units[u.id]
        if before and before.state == "training" and u.state ~= "training" then trained = true end
        State.units[u.id] = u
    end
    for _, id in ipairs(m.lost_ids or {}) do State.units[id] = nil end
    Log.Info(string.format("Network: %d units updated, %d lost", #(m.units or {}), #(m.lost_ids or {})))
    State.Emit("units", m.units, trained and "trained" or "update", m.lost_ids)
end

local function setMarch(march)
    State.marches[march.id] = march
    for _, id in ipairs(march.unit_ids or {}) do
        local u = State.units[id]
        if u and march.phase ~= "done" then u.state = "marching"; u.march_id = march.id end
    end
    if march.phase == "done" then State.marches[march.id] = nil end
    State.Emit("march", march)
end

function handlers.MarchResp(m)
    setMarch(m.march)
    Log.Info(string.format("Network: march %d with %d units to node %d", m.march.id, #(m.march.unit_ids or {}), m.march.node_id))
end

function handlers.MarchUpdate(m)
    setMarch(m.march)
    Log.Info(string.format("Network: march %d of %s is %s", m.march.id, m.march.owner_name or "?", m.march.phase))
end

function handlers.MarchResult(m)
    if m.node then State.nodes[m.node.id] = m.node end
    Log.Info(string.format("Network: march %d %s: wood %d, stone %d, gold %d", m.march_id, m.outcome, m.wood or 0,
        m.stone or 0, m.gold or 0))
    State.Emit("result", m)
end

function handlers.NodeUpdate(m)
    State.nodes[m.node.id] = m.node
    State.Emit("node", m.node)
end

function handlers.SeasonUpdate(m)
    State.season = m.season
    State.Clock(m.season.time_ms)
    Log.Info("Network: season " .. m.season.number .. " begins")
    State.Emit("season", m.season)
end

function handlers.WinterResult(m)
    Log.Info(string.format("Network: winter of season %d: %s (raid %d, defense %d)", m.season, m.held and "held" or "fell",
        m.raid, m.defense))
    State.Emit("winter", m)
end

function handlers.CreditResp(m)
    State.SetResources(m.resources)
    Log.Info(string.format("Network: order %s credited %d gold", m.order_id, m.gold))
    State.Emit("credited", m)
end

function handlers.ErrorResp(m, reqId)
    local request = (m.request ~= "" and m.request) or pending[reqId] or "?"
    Log.Warning("Network: server error: " .. m.message .. " (" .. tostring(m.code) .. ", " .. request .. ")")
    State.Emit("error", m.code, m.message, request)
end

function Network:OnSocket(_packetId, name, reqId, data)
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
    handler(msg, reqId)
    if reqId and reqId > 0 then pending[reqId] = nil end
    refreshLobby()
end

package.loaded["Net/Network"] = Network
return Network
