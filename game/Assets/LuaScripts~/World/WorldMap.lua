-- The world map: an orthographic camera over the ground, the nodes the server placed (forests, rocks, raider
-- camps), the player's keep, and the marches of every player walking their paths (pooled figures tweened from
-- the server's depart and arrive times). Tap a node to send units there.
-- Entry: require("World/WorldMap").Open() returns the map's behaviour; WorldMap.Close() takes it all down.
local Corvane = CS.Corvane
local Log = Corvane.Log
local Tw = CS.Engine.Tweening
local State = require("Game/State")

local WorldMap = {}
WorldMap.__index = WorldMap

-- Server cells (0..100) to world units: cell 50 is the middle of the map.
WorldMap.Cell = 0.25
WorldMap.Size = 100 * WorldMap.Cell
WorldMap.Tile = 5
WorldMap.NodeReach = 1.0
-- The ground's extent in world units, for the camera's bounds and the tile selection.
WorldMap.Columns = { -WorldMap.Size / 2, WorldMap.Size / 2 }
WorldMap.Rows = { -WorldMap.Size / 2, WorldMap.Size / 2 }

function WorldMap.ToWorld(x, y) return (x - 50) * WorldMap.Cell, (y - 50) * WorldMap.Cell end

-- The sentries' rounds about the keep (offsets from it, in world units) and how long one takes.
WorldMap.Watch = {
    { corners = { { 1.4, -1.2 }, { 1.4, 1.2 }, { -1.4, 1.2 }, { -1.4, -1.2 } }, time = 8 },
    { corners = { { -2, 0 }, { 0, -2 }, { 2, 0 }, { 0, 2 } }, time = 11 },
}

local NODE = { forest = "world/n_forest", rock = "world/n_rocks", camp = "world/n_camp" }

-- The behaviour may load its own copy of this module; the open map is kept on the copy require gives.
local function shared() return require("World/WorldMap") end

-- One behaviour per Lua state (its record outlives it); a closed map is built again on the same one.
function WorldMap.Open()
    local m = shared()
    if m.active then return m.active.behaviour end
    if m.map then
        m.map:Build()
        return m.map.behaviour
    end
    return Corvane.LuaBehaviour.Create("world/root", "World/WorldMap")
end

-- Everything goes back to the pools (the manager destroys what is not taken again).
function WorldMap.Close()
    local current = shared().active
    if not current then return end
    local om = Corvane.ObjectManager.Instance
    if current.mapCamera then current.mapCamera:Detach() end
    for _, id in ipairs(current.units) do Corvane.TweenUtil.DoKillByUuid(id, false) end
    for _, id in ipairs(current.all) do om:RecycleObj(id, 0, true) end
    current.units, current.all, current.nodeObjs, current.marchObjs = {}, {}, {}, {}
    shared().active = nil
end

function WorldMap.Current() return shared().active end
function WorldMap.IsOpen() return shared().active ~= nil end

function WorldMap.New(behaviour)
    return setmetatable({ behaviour = behaviour, units = {}, all = {}, nodeObjs = {}, marchObjs = {}, markers = 0 }, WorldMap)
end

function WorldMap:Make(template, x, y, z)
    local om = Corvane.ObjectManager.Instance
    local id = om:CreateOrGetObj(template)
    om:SetPos(id, x, y, z)
    table.insert(self.all, id)
    return id
end

function WorldMap:Awake()
    shared().map = self
    self:Build()
end

function WorldMap:Build()
    shared().active = self
    local om = Corvane.ObjectManager.Instance
    om:Init()
    self.camera = self:Make("world/camera", 0, 14, -9.8)
    local half, t = WorldMap.Size / 2, WorldMap.Tile
    for z = -half + t / 2, half, t do
        for x = -half + t / 2, half, t do
            local id = self:Make("world/ground", x, 0, z)
            om:SetDetailScale(id, 1.5625 * t, 1.5625 * t, 1)
        end
    end
    local hx, hz = WorldMap.ToWorld(State.home.x, State.home.y)
    self.homeObj = self:Make("world/n_home", hx, 0.6, hz)
    for _, n in pairs(State.nodes) do self:ShowNode(n) end
    for _, m in pairs(State.marches) do self:ShowMarch(m) end
    -- The keep's watch: two sentries walk the walls for ever, a step sounding at each corner.
    for _, r in ipairs(WorldMap.Watch) do
        local pts = {}
        for _, c in ipairs(r.corners) do table.insert(pts, { x = hx + c[1], y = 0, z = hz + c[2] }) end
        local id = self:Make("world/unit", pts[#pts].x, 0, pts[#pts].z)
        table.insert(self.units, id)
        Corvane.TweenUtil.DoPath(id, pts, { x = 0, y = 0, z = 20 }, r.time, -1, true, Tw.PathType.CatmullRom,
            Tw.Ease.Linear, function(index) self:DropMarker(pts[index + 1]) end, nil)
    end
    -- The keep's beacon: embers rising from the top of its tower.
    self.effect = self:Make("world/effect", hx, 1.05, hz + 0.6)
    om:GetComponent(self.effect, "ParticleNode"):Play()
    -- The camera rig: drag, pinch, tap and double tap drive the map camera.
    local attached, why = pcall(function() require("World/MapCamera").Attach(self) end)
    if not attached then Log.Warning("WorldMap: map camera not attached: " .. tostring(why)) end
    -- Signed in, the map opens on the player's keep.
    if self.mapCamera and State.player then self.mapCamera:LookAt(hx, hz) end
    local count = 0
    for _ in pairs(self.nodeObjs) do count = count + 1 end
    Log.Info("WorldMap: open, " .. count .. " nodes, " .. (#self.units - #WorldMap.Watch) .. " marching")
end

-- A node in its place; a used-up forest or rock and a cleared camp shrink to a stump of themselves.
function WorldMap:ShowNode(n)
    local om = Corvane.ObjectManager.Instance
    local obj = self.nodeObjs[n.id]
    if not obj then
        local x, z = WorldMap.ToWorld(n.x, n.y)
        obj = self:Make(NODE[n.kind] or "world/n_rocks", x, 0.6, z)
        self.nodeObjs[n.id] = obj
    end
    local empty = (n.kind == "camp" and (n.strength or 0) <= 0) or (n.kind ~= "camp" and (n.amount or 0) <= 0)
    local scale = empty and 0.8 or 1.6
    om:SetDetailScale(obj, scale, scale, 1)
end

-- Where each node is on the screen now (pixels, origin bottom left), for the log and whoever drives the game.
function WorldMap:LogNodes()
    local cam = self.mapCamera and self.mapCamera.ctrl.MapCamera
    if not cam then return end
    local parts = {}
    for id, n in pairs(State.nodes) do
        local x, z = WorldMap.ToWorld(n.x, n.y)
        local v = cam:WorldToScreenPoint({ x = x, y = 0.6, z = z })
        table.insert(parts, string.format("%d:%s:%d=%d,%d", id, n.kind, n.kind == "camp" and (n.strength or 0) or (n.amount or 0),
            math.floor(v.X + 0.5), math.floor(v.Y + 0.5)))
    end
    table.sort(parts)
    Log.Info("WorldMap: nodes " .. table.concat(parts, " "))
end

-- The nearest node to a ground point, within reach.
function WorldMap:NodeAt(gx, gz)
    local best, bd
    for id, n in pairs(State.nodes) do
        local x, z = WorldMap.ToWorld(n.x, n.y)
        local d = (x - gx) ^ 2 + (z - gz) ^ 2
        if d <= WorldMap.NodeReach ^ 2 and (not bd or d < bd) then best, bd = id, d end
    end
    return best
end

-- Where a march is at the server time now: the point along its path (home -> node going out, back on return).
local function along(points, f)
    if #points == 1 then return points[1].x, points[1].z end
    local total, lens = 0, {}
    for i = 2, #points do
        lens[i] = math.sqrt((points[i].x - points[i - 1].x) ^ 2 + (points[i].z - points[i - 1].z) ^ 2)
        total = total + lens[i]
    end
    local want = f * total
    for i = 2, #points do
        if want <= lens[i] or i == #points then
            local t = lens[i] > 0 and math.min(1, want / lens[i]) or 1
            return points[i - 1].x + (points[i].x - points[i - 1].x) * t, points[i - 1].z + (points[i].z - points[i - 1].z) * t, i
        end
        want = want - lens[i]
    end
end

function WorldMap.PathOf(march)
    local pts = {}
    for _, p in ipairs(march.path or {}) do
        local x, z = WorldMap.ToWorld(p.x, p.y)
        table.insert(pts, { x = x, y = 0, z = z })
    end
    if march.phase == "back" then
        local r = {}
        for i = #pts, 1, -1 do table.insert(r, pts[i]) end
        pts = r
    end
    return pts
end

-- The march's figures (one per unit, side by side) walk the rest of its path in the time the server gave.
function WorldMap:ShowMarch(march)
    local om = Corvane.ObjectManager.Instance
    local objs = self.marchObjs[march.id]
    if march.phase == "done" or march.phase == "" then
        if objs then
            for _, id in ipairs(objs) do
                Corvane.TweenUtil.DoKillByUuid(id, false)
                om:RecycleObj(id, 0, true)
                self:Forget(id)
            end
            self.marchObjs[march.id] = nil
        end
        return
    end
    local pts = WorldMap.PathOf(march)
    if #pts == 0 then return end
    local span = (march.arrive_ms or 0) - (march.depart_ms or 0)
    local f = span > 0 and math.max(0, math.min(1, (State.Now() - march.depart_ms) / span)) or 1
    local left = math.max(0.05, ((march.arrive_ms or 0) - State.Now()) / 1000)
    local x, z, next = along(pts, f)
    objs = objs or {}
    local count = math.min(#(march.unit_ids or {}), 5)
    if count == 0 then count = 1 end
    for i = 1, count do
        local id = objs[i]
        if not id then
            id = om:CreateOrGetObj("world/unit")
            table.insert(self.all, id)
            table.insert(self.units, id)
            objs[i] = id
        end
        Corvane.TweenUtil.DoKillByUuid(id, false)
        local dx = (i - (count + 1) / 2) * 0.35
        om:SetPos(id, x + dx, 0, z)
        local rest = {}
        for k = next or #pts, #pts do table.insert(rest, { x = pts[k].x + dx, y = 0, z = pts[k].z }) end
        if #rest > 0 then
            Corvane.TweenUtil.DoPath(id, rest, left, Tw.Ease.Linear, function() end, function()
                if i == 1 then self:DropMarker(rest[#rest]) end
            end)
        end
    end
    self.marchObjs[march.id] = objs
end

function WorldMap:Forget(id)
    for i, u in ipairs(self.units) do if u == id then table.remove(self.units, i) break end end
    for i, u in ipairs(self.all) do if u == id then table.remove(self.all, i) break end end
end

-- A marker from the pool where a march arrived; back to the pool two seconds later.
function WorldMap:DropMarker(p)
    local om = Corvane.ObjectManager.Instance
    local id = om:CreateOrGetObj("world/marker")
    om:SetPos(id, p.x, 0.6, p.z)
    om:RecycleObj(id, 2, false)
    self.markers = self.markers + 1
    Corvane.AudioManager.getInstance():PlayClipRepeat("audio/step.wav", 0, false, true, 0)
end

function WorldMap:Update()
    -- Only the open map drives the manager's queues (a closed one goes at the end of the frame).
    if shared().active ~= self then return end
    Corvane.ObjectManager.Instance:OnUpdate(CS.Engine.Time.deltaTime)
    if self.mapCamera then self.mapCamera:Tick() end
end

function WorldMap:OnDestroy()
    local m = shared()
    if m.active == self then m.active = nil end
    if m.map == self then m.map = nil end
end

return WorldMap
