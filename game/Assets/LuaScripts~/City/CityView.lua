-- A flat town seen from above, driven by CameraController: drag to scroll (it coasts after a flick and stays inside
-- the town), pinch (the wheel on the desktop) to zoom, tap to report the point.
-- Entry: require("City/CityView").Open() / .Close(); Toggle() switches between the town and the world map.
local Corvane = CS.Corvane
local Log = Corvane.Log

local CityView = {}

local function shared() return require("City/CityView") end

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
    -- The rig comes back from the pool when the town opens again: its handlers go with Close.
    s.onClick = function(p) Log.Info(string.format("CityView: tap at %g,%g", p.X, p.Y)) end
    s.onDragEnd = function(p) Log.Info(string.format("CityView: drag ended at %g,%g", p.X, p.Y)) end
    ctrl:OnClickEvent("+", s.onClick)
    ctrl:OnDragEndEvent("+", s.onDragEnd)
    s.controller = ctrl
    Log.Info("CityView: open")
    return ctrl
end

function CityView.Close()
    local s = shared()
    if not s.rig then return end
    local om = Corvane.ObjectManager.Instance
    s.controller:OnClickEvent("-", s.onClick)
    s.controller:OnDragEndEvent("-", s.onDragEnd)
    om:RecycleObj(s.rig, 0, true)
    om:RecycleObj(s.town, 0, true)
    s.rig, s.town, s.controller = nil, nil, nil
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
