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
        mOnSimpleTapEvent = function(p, _, mapMode) self:OnMapTap(p, mapMode) end,
        mCutCloseEndEvent = function() self:StartFollow() end,
        -- A cut to a point (the player's keep when the map opens) ends by handing the view back to the map camera.
        mCutCamEndEvent = function()
            if self.moving then
                self.moving = nil
                self.ctrl:ToMapCamera(true)
                -- The camera takes its new place in the frames that follow: say where the nodes are then.
                self.logAt = (self.ticks or 0) + 5
            end
        end,
        mOnPinchEvent = function(size) self.zoom = size end,
        -- A drag ends with a glide (DragEnd) or at rest (SliderEnd).
        mDragEndEvent = function() self.logAt = (self.ticks or 0) + 30 end,
        mSliderEndEvent = function() self.logAt = (self.ticks or 0) + 5 end,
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

MapCamera.Pitch = 55 -- the map camera's downward angle (world/camera.prefab)

-- The middle of a view of half extent `half` near `v` that stays on the ground [lo, hi], moved from `v` by at most
-- `keep` of the half extent so that the point itself stays well in view (clear of the bars at the bottom).
local function inside(v, lo, hi, half, keep)
    local m = hi - lo <= 2 * half and (lo + hi) / 2 or math.max(lo + half, math.min(hi - half, v))
    return math.max(v - keep * half, math.min(v + keep * half, m))
end

-- Glides to a ground point once the rig has started (its first frame measures the scene). A point near the map's
-- edge is looked at from further in, so the window shows little or nothing beyond the ground.
function MapCamera:LookAt(x, z)
    local W = require("World/WorldMap")
    local size = self.ctrl.MapVCamera.orthographicSize
    local root = CS.Engine.UI.GRoot.inst
    local aspect = root.height > 0 and root.width / root.height or 1
    x = inside(x, W.Columns[1], W.Columns[2], size * aspect, 0.6)
    z = inside(z, W.Rows[1], W.Rows[2], size / math.sin(math.rad(MapCamera.Pitch)), 0.35)
    self.lookAt = { x = x, z = z }
end

-- The close view keeps its unit in the middle: the standby camera that shows it moves as the unit walks.
function MapCamera:StartFollow()
    self.closeArrived = true
    if not self.close then return end
    -- The close view was aimed where the unit stood at the double tap; it has walked on since.
    local base = self.ctrl.mCloseViewV3
    self.follow = { ux = self.closeAt[1], uz = self.closeAt[2], x = base.X, y = base.Y, z = base.Z }
end

function MapCamera:Follow()
    local f = self.follow
    if not (f and self.close) then return end
    local ux, _, uz = Corvane.ObjectManager.Instance:GetLocalPos(self.close)
    for _, v in ipairs({ self.ctrl.StandbyCloseVCamera, self.ctrl.StandbyMoveVCamera }) do
        if v and v.gameObject.activeSelf then
            Corvane.ObjectUtil.SetObjectTransform(v.gameObject, f.x + ux - f.ux, f.y, f.z + uz - f.uz)
        end
    end
end

function MapCamera:Tick()
    self:Follow()
    self.ticks = (self.ticks or 0) + 1
    if self.logAt and self.ticks >= self.logAt then
        self.logAt = nil
        self.map:LogNodes()
    end
    if self.lookAt and self.ticks > 2 then
        local p = self.lookAt
        self.lookAt = nil
        self.moving = true
        self.ctrl:ToMoveVCam(p.x, p.z)
    end
end

-- A tap on the map in map mode opens the node under it, or selects the tile there.
function MapCamera:OnMapTap(p, mapMode)
    if not mapMode then return end
    local W = require("World/WorldMap")
    local node = self.map:NodeAt(p.X, p.Z)
    Log.Info(string.format("MapCamera: tap at %.2f,%.2f node %s", p.X, p.Z, tostring(node)))
    if node then
        require("Game/Main").OpenNode(node)
        return
    end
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
        self.follow = nil
        Log.Info("MapCamera: back to the map")
        return
    end
    local unit, ux, uz = self:UnitAt(x, y)
    if not unit then return end
    -- The close view looks OffsetCloseViewZ short of the point it is given: give it the unit's point plus that.
    self.ctrl:ToCloseViewVCam(ux, uz + self.ctrl.OffsetCloseViewZ)
    self.close = unit
    self.closeAt = { ux, uz }
    self.closeArrived = false
    self.follow = nil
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
