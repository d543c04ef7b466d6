-- What the game server last said about this player: resources, lots, units, map nodes, marches and the season.
-- Only the server's messages change it (the client never guesses an amount); the views listen with State.On.
local Corvane = CS.Corvane

local State = {
    player = nil, resources = nil, lots = {}, units = {}, nodes = {}, marches = {}, season = nil,
    buildings = {}, unitKinds = {}, defense = 0, home = { x = 50, y = 50 }, unitCap = 0,
    offset = 0, -- server clock minus local clock, ms
    chat = {}, online = 0, status = "offline",
    listeners = {},
}

function State.On(event, fn)
    State.listeners[event] = State.listeners[event] or {}
    table.insert(State.listeners[event], fn)
end

function State.Emit(event, ...)
    for _, fn in ipairs(State.listeners[event] or {}) do
        local ok, err = pcall(fn, ...)
        if not ok then Corvane.Log.Warning("State: " .. event .. " listener failed: " .. tostring(err)) end
    end
end

-- The server's clock now, from the offset its last time stamp gave.
function State.Now() return Corvane.Util.GetNowMS() + State.offset end

function State.Clock(serverMs)
    if serverMs and serverMs > 0 then State.offset = serverMs - Corvane.Util.GetNowMS() end
end

local function byId(list)
    local t = {}
    for _, v in ipairs(list or {}) do t[v.id] = v end
    return t
end

-- A whole StateResp: everything is replaced.
function State.Load(s)
    State.Clock(s.time_ms)
    State.player = s.player or State.player
    State.resources = s.resources
    State.lots = byId(s.lots)
    State.units = byId(s.units)
    State.nodes = byId(s.nodes)
    State.marches = byId(s.marches)
    State.season = s.season
    State.defense = s.defense or 0
    State.home = s.home or State.home
    State.unitCap = s.unit_cap or 0
    State.buildings = {}
    for _, b in ipairs(s.buildings or {}) do
        State.buildings[b.kind] = State.buildings[b.kind] or {}
        State.buildings[b.kind][b.level] = b
    end
    State.unitKinds = {}
    for _, k in ipairs(s.unit_kinds or {}) do State.unitKinds[k.kind] = k end
    local built = {}
    for id = 0, 8 do
        local l = State.lots[id]
        if l and l.kind ~= "" then table.insert(built, string.format("%d=%s%d", id, l.kind, l.level)) end
    end
    Corvane.Log.Info(string.format("State: lots %s; wood %d stone %d gold %d; %d units", table.concat(built, " "),
        s.resources and s.resources.wood or 0, s.resources and s.resources.stone or 0, s.resources and s.resources.gold or 0,
        State.CountUnits()))
    State.Emit("state")
end

function State.SetResources(r)
    if not r then return end
    State.resources = r
    State.Emit("resources", r)
end

function State.KeepLevel()
    local keep = State.lots[0]
    return keep and keep.level or (State.player and State.player.level) or 1
end

-- The table row of a building's next level (what building or upgrading it costs and gives), or nil at the top.
function State.NextLevel(kind, level)
    local levels = State.buildings[kind]
    return levels and levels[(level or 0) + 1]
end

function State.Affordable(cost)
    local r = State.resources
    if not r or not cost then return false end
    return (r.wood or 0) >= (cost.wood or 0) and (r.stone or 0) >= (cost.stone or 0) and (r.gold or 0) >= (cost.gold or 0)
end

function State.Mine(unit)
    return State.player ~= nil and unit.owner == State.player.device_id
end

function State.IdleUnits()
    local list = {}
    for _, u in pairs(State.units) do
        if State.Mine(u) and (u.state == "idle" or u.state == "" or u.state == nil) then table.insert(list, u) end
    end
    table.sort(list, function(a, b) return a.id < b.id end)
    return list
end

function State.Strength(units)
    local s = 0
    for _, u in ipairs(units) do
        local k = State.unitKinds[u.kind]
        s = s + (k and k.strength or 1)
    end
    return s
end

-- The next thing worth doing, as a key of Lang: the first building the town lacks (one under construction counts),
-- then the keep, then raids once the town stands.
function State.NextGoal()
    local has = {}
    for _, lot in pairs(State.lots) do
        if lot.kind and lot.kind ~= "" and ((lot.level or 0) >= 1 or (lot.done_ms or 0) > 0) then has[lot.kind] = true end
    end
    if not has.lumber_mill then return "next_mill" end
    if not has.quarry then return "next_quarry" end
    if State.KeepLevel() < 2 then return "next_keep" end
    if not has.barracks then return "next_barracks" end
    if not has.wall then return "next_wall" end
    if #State.IdleUnits() > 0 then return "next_raid" end
    return "next_grow"
end

function State.CountUnits()
    local n = 0
    for _, u in pairs(State.units) do if State.Mine(u) then n = n + 1 end end
    return n
end

return State
