-- The town seen from above, driven by CameraController: drag to scroll (it stays inside the town), pinch (the
-- wheel on the desktop) to zoom, tap a lot to open its build window. The keep stands on lot 0 in the middle, eight
-- lots around it; each shows what the server says stands there, with a progress bar while a build runs.
-- Entry: require("City/CityView").Open() / .Close(); Toggle() switches between the town and the world map.
local Corvane = CS.Corvane
local Log = Corvane.Log
local State = require("Game/State")

local CityView = {}

CityView.Spacing = 2.6
CityView.Reach = 1.2
-- Lot id -> its place in the town (x, y); lot 0 is the keep.
CityView.Places = { [0] = { 0, 0 } }
do
    local ring = { { -1, 1 }, { 0, 1 }, { 1, 1 }, { 1, 0 }, { 1, -1 }, { 0, -1 }, { -1, -1 }, { -1, 0 } }
    for i, p in ipairs(ring) do CityView.Places[i] = { p[1] * CityView.Spacing, p[2] * CityView.Spacing } end
end
CityView.BarWidth = 0.64 * 2.5

local function shared() return require("City/CityView") end

local function template(lot)
    if not lot or lot.kind == nil or lot.kind == "" then return "world/b_lot" end
    if (lot.level or 0) == 0 then return "world/b_scaffold" end
    return "world/b_" .. lot.kind
end

function CityView.Open()
    local s = shared()
    if s.rig then return s.controller end
    local om = Corvane.ObjectManager.Instance
    om:Init()
    s.town = om:CreateOrGetObj("world/town")
    om:SetPos(s.town, 0, 0, 0)
    s.rig = om:CreateOrGetObj("world/cityrig")
    om:SetPos(s.rig, 0, 0, -10)
    local ctrl = om:GetComponent(s.rig, "CameraController")
    ctrl.mCameraCollider = om:GetComponent(s.town, "BoxCollider2D")
    s.camera = ctrl.mCamera
    s.lots = {}
    -- The rig comes back from the pool when the town opens again: its handlers go with Close.
    s.onClick = function(p) CityView.Tap(p.X, p.Y) end
    ctrl:OnClickEvent("+", s.onClick)
    s.controller = ctrl
    for id = 0, 8 do CityView.ShowLot(id) end
    Log.Info("CityView: open")
    return ctrl
end

-- The world point under a screen point (the town lies in the plane z = 0, the camera 10 in front).
function CityView.ToWorld(x, y)
    local s = shared()
    local w = s.camera:ScreenToWorldPoint({ x = x, y = y, z = 10 })
    return w.X, w.Y
end

-- Where a lot is on the screen now (pixels, origin bottom left), for the tests and the log.
function CityView.ScreenOf(id)
    local s = shared()
    local p = CityView.Places[id]
    if not (s.camera and p) then return nil end
    local v = s.camera:WorldToScreenPoint({ x = p[1], y = p[2], z = 0 })
    return math.floor(v.X + 0.5), math.floor(v.Y + 0.5)
end

function CityView.LotAt(wx, wy)
    local best, bd
    for id, p in pairs(CityView.Places) do
        local d = (p[1] - wx) ^ 2 + (p[2] - wy) ^ 2
        if d <= CityView.Reach ^ 2 and (not bd or d < bd) then best, bd = id, d end
    end
    return best
end

function CityView.Tap(x, y)
    local wx, wy = CityView.ToWorld(x, y)
    local id = CityView.LotAt(wx, wy)
    Log.Info(string.format("CityView: tap at %d,%d (%.2f,%.2f) lot %s", math.floor(x), math.floor(y), wx, wy, tostring(id)))
    if id then require("Game/Main").OpenLot(id) end
end

-- Puts the lot's building (or the empty lot, or scaffolding) in its place, and its progress bar while a build runs.
function CityView.ShowLot(id)
    local s = shared()
    if not s.rig then return end
    local om = Corvane.ObjectManager.Instance
    local lot = State.lots[id]
    local want = template(lot)
    local shown = s.lots[id]
    local p = CityView.Places[id]
    if not shown or shown.template ~= want then
        if shown then om:RecycleObj(shown.obj, 0, true) end
        local obj = om:CreateOrGetObj(want)
        -- Lower rows in front: a building further down the screen covers the one above it.
        om:SetPos(obj, p[1], p[2] + 0.4, -0.01 * (10 - p[2]))
        local scale = id == 0 and 1.9 or 1.5
        om:SetDetailScale(obj, scale, scale, 1)
        shown = { obj = obj, template = want, bar = shown and shown.bar, fill = shown and shown.fill }
        s.lots[id] = shown
    end
    local building = lot and (lot.done_ms or 0) > 0
    if building and not shown.bar then
        shown.bar = om:CreateOrGetObj("world/bar_bg")
        shown.fill = om:CreateOrGetObj("world/bar_fill")
        om:SetPos(shown.bar, p[1], p[2] - 0.8, -0.5)
        om:SetDetailScale(shown.bar, 2.5, 2.5, 1)
    elseif not building and shown.bar then
        om:RecycleObj(shown.bar, 0, true)
        om:RecycleObj(shown.fill, 0, true)
        shown.bar, shown.fill = nil, nil
    end
    CityView.Progress(id)
end

function CityView.Fraction(lot)
    local total = (lot.done_ms or 0) - (lot.started_ms or 0)
    if total <= 0 then return 0 end
    return math.max(0, math.min(1, (State.Now() - lot.started_ms) / total))
end

function CityView.Progress(id)
    local s = shared()
    local shown = s.lots and s.lots[id]
    local lot = State.lots[id]
    if not (shown and shown.fill and lot) then return end
    local f = math.max(0.02, CityView.Fraction(lot))
    local om = Corvane.ObjectManager.Instance
    local p = CityView.Places[id]
    om:SetDetailScale(shown.fill, 2.5 * f, 2.5, 1)
    om:SetPos(shown.fill, p[1] - (1 - f) * CityView.BarWidth / 2, p[2] - 0.8, -0.6)
end

function CityView.Tick()
    local s = shared()
    if not s.rig then return end
    for id in pairs(s.lots) do CityView.Progress(id) end
end

function CityView.IsOpen() return shared().rig ~= nil end

function CityView.Close()
    local s = shared()
    if not s.rig then return end
    local om = Corvane.ObjectManager.Instance
    s.controller:OnClickEvent("-", s.onClick)
    for _, shown in pairs(s.lots or {}) do
        om:RecycleObj(shown.obj, 0, true)
        if shown.bar then om:RecycleObj(shown.bar, 0, true); om:RecycleObj(shown.fill, 0, true) end
    end
    om:RecycleObj(s.rig, 0, true)
    om:RecycleObj(s.town, 0, true)
    s.rig, s.town, s.controller, s.camera, s.lots = nil, nil, nil, nil, {}
end

-- Between the world map and the town: one of them is shown at a time.
function CityView.Toggle()
    local W = require("World/WorldMap")
    if shared().rig then
        CityView.Close()
        W.Open()
    else
        W.Close()
        CityView.Open()
    end
end

return CityView
