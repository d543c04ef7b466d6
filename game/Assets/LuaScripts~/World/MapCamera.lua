-- The world map's camera, driven by CameraCtrl: drag to pan (it glides on after a flick), pinch (the wheel on the
-- desktop) to zoom, tap a tile to select it (the selection marker moves there), double tap a unit to cut to a close
-- view of it, and double tap again to go back to the map.
-- Entry: require("World/MapCamera").Attach(map) with the open WorldMap; the rig is one more of the map's objects.
local Corvane = CS.Corvane
local Log = Corvane.Log

local MapCamera = {}
MapCamera.__index = MapCamera

MapCamera.DoubleTapSeconds = 0.35
MapCamera.DoubleTapPixels = 40
MapCamera.UnitReach = 1.5
MapCamera.GroundLayer = 2048

function MapCamera.Attach(map)
    local om = Corvane.ObjectManager.Instance
    local self = setmetatable({ map = map, lastTap = -1 }, MapCamera)
    self.rig = map:Make("world/maprig", 0, 0, 0)
    local ctrl = om:GetComponent(self.rig, "CameraCtrl")
    ctrl.MapCamera = om:GetComponent(map.camera, "Camera")
    ctrl.CBrain = om:GetComponent(map.camera, "CameraBrain")
    self.ctrl = ctrl
    self.selection = map:Make("world/selection", 0, 0.03, 0)
    om:SetActive(self.selection, false)

    -- A reopened map gets its rig back from the pool: the handlers go with Detach.
    self.handlers = {
        mOnSimpleTapEvent = function(p, _speed, mapMode) self:OnMapTap(p, mapMode) end,
        mCutCloseEndEvent = function() self.closeArrived = true end,
        mOnPinchEvent = function(size) self.zoom = size end,
    }
    for name, fn in pairs(self.handlers) do ctrl[name](ctrl, "+", fn) end
    -- Double taps come through the listener, which reports every tap (a double tap included) with its screen point.
    self.onScreenTap = function(x, y) self:OnScreenTap(x, y) end
    GestureListener.Instance:OnSimpleTapEvent("+", self.onScreenTap)
    map.mapCamera = self
    Log.Info("MapCamera: attached")
    return self
end

-- The rig goes with the map's objects; the listener outlives the map, so its handler is taken back here.
function MapCamera:Detach()
    for name, fn in pairs(self.handlers) do self.ctrl[name](self.ctrl, "-", fn) end
    GestureListener.Instance:OnSimpleTapEvent("-", self.onScreenTap)
    self.map.mapCamera = nil
end

-- A tap on the map in map mode selects the tile under it.
function MapCamera:OnMapTap(p, mapMode)
    if not mapMode then return end
    local W = require("World/WorldMap")
    local x = math.max(W.Columns[1], math.min(W.Columns[2], math.floor(p.X + 0.5)))
    local z = math.max(W.Rows[1], math.min(W.Rows[2], math.floor(p.Z + 0.5)))
    local om = Corvane.ObjectManager.Instance
    om:SetActive(self.selection, true)
    om:SetPos(self.selection, x, 0.03, z)
    self.selected = { x = x, z = z }
    Log.Info(string.format("MapCamera: tile %d,%d selected", x, z))
end

function MapCamera:OnScreenTap(x, y)
    local now = CS.Engine.Time.time
    local double = now - self.lastTap <= MapCamera.DoubleTapSeconds and self.lastX
        and math.abs(x - self.lastX) + math.abs(y - self.lastY) <= MapCamera.DoubleTapPixels
    self.lastTap, self.lastX, self.lastY = double and -1 or now, x, y
    if not double then return end
    if self.close then
        self.ctrl:ToMapCamera(false)
        self.close = nil
        Log.Info("MapCamera: back to the map")
        return
    end
    local unit, ux, uz = self:UnitAt(x, y)
    if not unit then return end
    -- The close view looks OffsetCloseViewZ short of the point it is given: give it the unit's point plus that.
    self.ctrl:ToCloseViewVCam(ux, uz + self.ctrl.OffsetCloseViewZ)
    self.close = unit
    self.closeArrived = false
    Log.Info(string.format("MapCamera: close view of unit %d", unit))
end

-- The unit nearest to the ground point under a screen point, if one is within reach.
function MapCamera:UnitAt(x, y)
    local cam = self.ctrl.MapCamera
    local hit, gx, _, gz = GestureListener.Instance:Raycast(cam, x, y, 0, 5000, MapCamera.GroundLayer)
    if not hit then return nil end
    local om = Corvane.ObjectManager.Instance
    local best, bx, bz, bd
    for _, id in ipairs(self.map.units) do
        local ux, _, uz = om:GetLocalPos(id)
        local d = (ux - gx) ^ 2 + (uz - gz) ^ 2
        if d <= MapCamera.UnitReach ^ 2 and (not bd or d < bd) then best, bx, bz, bd = id, ux, uz, d end
    end
    return best, bx, bz
end

return MapCamera
