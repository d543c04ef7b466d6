-- The world map: an orthographic camera over a field of ground tiles, skinned units walking closed paths, a
-- marker dropped from the pool at every waypoint a unit reaches (recycled two seconds later) and a spark effect.
-- Entry: require("World/WorldMap").Open() returns the map's behaviour; WorldMap.Close() takes it all down.
local Corvane = CS.Corvane
local Log = Corvane.Log
local Tw = CS.Engine.Tweening

local WorldMap = {}
WorldMap.__index = WorldMap

-- Ground: columns x = -4..4, rows z = -8..8; a river along z = 3 with sand banks.
WorldMap.Columns = { -4, 4 }
WorldMap.Rows = { -8, 8 }

local function tileAt(z)
    if z == 3 then return "world/tile_water" end
    if z == 2 or z == 4 then return "world/tile_sand" end
    return "world/tile_grass"
end
WorldMap.TileAt = tileAt

-- Each unit walks a closed loop (Catmull-Rom through the points) for ever.
WorldMap.Routes = {
    { start = { -2, 0, -5 }, points = { { x = 2, y = 0, z = -5 }, { x = 2, y = 0, z = -1 }, { x = -2, y = 0, z = -1 } }, time = 8 },
    { start = { 1, 0, 5 }, points = { { x = 3, y = 0, z = 6 }, { x = 1, y = 0, z = 7 }, { x = -2, y = 0, z = 6 } }, time = 9 },
    { start = { -3, 0, 1 }, points = { { x = -1, y = 0, z = 0 }, { x = -3, y = 0, z = -3 } }, time = 6 },
}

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
    current.units, current.tiles, current.all = {}, {}, {}
    shared().active = nil
end

function WorldMap.Current() return shared().active end

function WorldMap.New(behaviour)
    return setmetatable({ behaviour = behaviour, units = {}, tiles = {}, all = {}, markers = 0 }, WorldMap)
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
    for z = WorldMap.Rows[1], WorldMap.Rows[2] do
        for x = WorldMap.Columns[1], WorldMap.Columns[2] do
            table.insert(self.tiles, self:Make(tileAt(z), x, 0, z))
        end
    end
    for _, route in ipairs(WorldMap.Routes) do
        local id = self:Make("world/unit", route.start[1], route.start[2], route.start[3])
        table.insert(self.units, id)
        Corvane.TweenUtil.DoPath(id, route.points, { x = 0, y = 0, z = 20 }, route.time, -1, true, Tw.PathType.CatmullRom,
            Tw.Ease.Linear, function(index) self:DropMarker(route.points[index + 1]) end, nil)
    end
    self.effect = self:Make("world/effect", 0, 0.2, 3)
    om:GetComponent(self.effect, "ParticleNode"):Play()
    -- The camera rig: drag, pinch, tap and double tap drive the map camera.
    local attached, why = pcall(function() require("World/MapCamera").Attach(self) end)
    if not attached then Log.Warning("WorldMap: map camera not attached: " .. tostring(why)) end
    Log.Info("WorldMap: open, " .. #self.tiles .. " tiles, " .. #self.units .. " units")
end

-- A marker from the pool where a unit reached a waypoint; back to the pool two seconds later.
function WorldMap:DropMarker(p)
    local om = Corvane.ObjectManager.Instance
    local id = om:CreateOrGetObj("world/marker")
    om:SetPos(id, p.x, 0.6, p.z)
    om:RecycleObj(id, 2, false)
    self.markers = self.markers + 1
    -- Each unit's step sounds on its own pooled source, over the lobby music.
    Corvane.AudioManager.getInstance():PlayClipRepeat("audio/step.wav", 0, false, true, 0)
end

function WorldMap:Update()
    -- Only the open map drives the manager's queues (a closed one goes at the end of the frame).
    if shared().active ~= self then return end
    Corvane.ObjectManager.Instance:OnUpdate(CS.Engine.Time.deltaTime)
end

function WorldMap:OnDestroy()
    local m = shared()
    if m.active == self then m.active = nil end
    if m.map == self then m.map = nil end
end

return WorldMap
