-- The window of a map node: what is there (wood or stone left, a camp's strength), how many idle units to send,
-- and their strength; Send asks the server to march them there.
local Corvane = CS.Corvane
local Log = Corvane.Log
local State = require("Game/State")
local Lang = require("Game/Lang")
local Prefs = require("Game/Prefs")

local SendWindow = {}
SendWindow.__index = SendWindow

function SendWindow.New(ctrl)
    return setmetatable({ ctrl = ctrl, count = 0 }, SendWindow)
end

local function click(button, fn)
    button.onClick:Add(function() Prefs.Play("click"); fn() end)
end

function SendWindow.OnInit(self)
    self.ctrl.showAnimation = CS.Engine.UI.WindowAnimation.Scale
    click(self._btnMinus, function() self.count = math.max(1, self.count - 1); self:Fill() end)
    click(self._btnPlus, function() self.count = math.min(#State.IdleUnits(), self.count + 1); self:Fill() end)
    click(self._btnClose, function() self.ctrl:Hide() end)
    self._btnSend.onClick:Add(function() self:Send() end)
    State.On("units", function() if self.ctrl.isShowing then self:Fill() end end)
    State.On("node", function() if self.ctrl.isShowing then self:Fill() end end)
end

function SendWindow.OnOpen(self, nodeId)
    self.node = nodeId
    self.count = #State.IdleUnits()
    self:Fill()
    Log.Info("SendWindow: node " .. tostring(nodeId))
end

function SendWindow.Fill(self)
    local n = State.nodes[self.node]
    if not n then return end
    for _, k in ipairs({ "forest", "rock", "camp" }) do self["_pic_" .. k].visible = k == n.kind end
    self._title.text = Lang.T(n.kind)
    local idle = State.IdleUnits()
    self.count = math.min(self.count, #idle)
    if self.count == 0 and #idle > 0 then self.count = #idle end
    local chosen = { table.unpack(idle, 1, self.count) }
    local what
    if n.kind == "camp" then
        what = (n.strength or 0) > 0 and Lang.T("node_camp", n.strength) or Lang.T("node_cleared")
    else
        what = Lang.T(n.kind == "forest" and "node_wood" or "node_stone", n.amount or 0)
    end
    self._txtInfo.text = what .. "\n" .. (#idle > 0 and Lang.T("idle_units", #idle, State.Strength(chosen)) or Lang.T("no_idle"))
    self._txtCount.text = Lang.T("send_count", self.count)
    self._btnSend.title = Lang.T("send")
    self._btnClose.title = Lang.T("close")
    local enabled = self.count > 0
    self._btnSend:GetChild("off").visible = not enabled
    self._btnSend:GetChild("bg").visible = enabled
end

function SendWindow.Send(self)
    local idle = State.IdleUnits()
    if self.count == 0 or #idle == 0 then
        Prefs.Play("error")
        require("Game/Main").Toast(Lang.T("no_idle"))
        return
    end
    local ids = {}
    for i = 1, math.min(self.count, #idle) do ids[i] = idle[i].id end
    Prefs.Play("march")
    Log.Info(string.format("SendWindow: %d units to node %d", #ids, self.node))
    require("Net/Network").Send("MarchReq", { node_id = self.node, unit_ids = ids })
    self.ctrl:Hide()
end

return SendWindow
