-- The window of a town lot: what can be built on an empty lot, or the upgrade of its building (the keep on lot 0),
-- each with its cost and time from the server's tables; a button greys out while it cannot be afforded or the
-- keep is too low. At a finished barracks it also trains soldiers. The window follows the server's pushes while open.
local Corvane = CS.Corvane
local Log = Corvane.Log
local State = require("Game/State")
local Lang = require("Game/Lang")
local Prefs = require("Game/Prefs")

local BuildWindow = {}
BuildWindow.__index = BuildWindow

BuildWindow.Kinds = { "lumber_mill", "quarry", "barracks", "wall" }
local PICTURES = { "keep", "lumber_mill", "quarry", "barracks", "wall", "troops" }

function BuildWindow.New(ctrl)
    return setmetatable({ ctrl = ctrl, actions = {} }, BuildWindow)
end

function BuildWindow.OnInit(self)
    self.ctrl.showAnimation = CS.Engine.UI.WindowAnimation.Scale
    self.rows = { self._row0, self._row1, self._row2, self._row3 }
    for i, row in ipairs(self.rows) do
        local b = row:GetChild("btn")
        b.onClick:Add(function() self:Press(i) end)
    end
    self._btnClose.onClick:Add(function()
        Prefs.Play("click")
        self.ctrl:Hide()
    end)
    local refresh = function() if self.ctrl.isShowing then self:Fill() end end
    State.On("resources", refresh)
    State.On("lot", refresh)
    State.On("state", refresh)
end

function BuildWindow.OnOpen(self, lot)
    self.lot = lot
    self:Fill()
    Log.Info("BuildWindow: lot " .. tostring(lot))
end

function BuildWindow.CostText(cost)
    local parts = {}
    for _, k in ipairs({ "wood", "stone", "gold" }) do
        if cost and (cost[k] or 0) > 0 then table.insert(parts, Lang.T(k) .. " " .. cost[k]) end
    end
    return table.concat(parts, " ")
end

-- The time goes on the name's line: with the cost on one line, three costs and a time would not fit.
function BuildWindow.Timed(name, ms)
    local s = math.floor((ms or 0) / 1000)
    local time = s >= 60 and Lang.T("time_m", s // 60, s % 60) or Lang.T("time_s", s)
    return name .. "  ·  " .. time
end

local function gives(row)
    if not row then return "" end
    if row.kind == "lumber_mill" then return Lang.T("lumber_mill_info", row.wood_per_min or 0) end
    if row.kind == "quarry" then return Lang.T("quarry_info", row.stone_per_min or 0) end
    if row.kind == "barracks" then return Lang.T("barracks_info", row.unit_cap or 0) end
    if row.kind == "wall" then return Lang.T("wall_info", row.defense or 0) end
    return Lang.T("keep_info")
end

-- What is short of a cost, as "Wood 20 Stone 5".
local function shortfall(cost)
    local r = State.resources or {}
    local parts = {}
    for _, k in ipairs({ "wood", "stone", "gold" }) do
        local need = (cost and cost[k] or 0) - (r[k] or 0)
        if need > 0 then table.insert(parts, Lang.T(k) .. " " .. need) end
    end
    return table.concat(parts, " ")
end

-- One row: picture, name, what it costs and gives, and its button; action nil hides the row.
function BuildWindow.Row(self, i, picture, name, info, title, action, enabled, why)
    local row = self.rows[i]
    row.visible = action ~= nil
    self.actions[i] = action and { run = action, enabled = enabled, why = why } or nil
    if not action then return end
    for _, p in ipairs(PICTURES) do row:GetChild("pic_" .. p).visible = p == picture end
    row:GetChild("name").text = name
    row:GetChild("info").text = info
    local b = row:GetChild("btn")
    b.title = title
    b:GetChild("off").visible = not enabled
    b:GetChild("bg").visible = enabled
end

function BuildWindow.Fill(self)
    local lot = State.lots[self.lot] or { id = self.lot, kind = "", level = 0, done_ms = 0 }
    for i = 1, 4 do self:Row(i, nil) end
    local keepLevel = State.KeepLevel()
    local busy = (lot.done_ms or 0) > 0
    local function offer(i, kind, level)
        local row = State.NextLevel(kind, level)
        local name = Lang.T(kind)
        if not row then
            self:Row(i, kind, name, Lang.T("max_level"), Lang.T("upgrade"), function() end, false, Lang.T("max_level"))
            return
        end
        local tooLow = (row.keep_level or 0) > keepLevel and kind ~= "keep"
        local affordable = State.Affordable(row.cost)
        local info = BuildWindow.CostText(row.cost) .. "\n" .. (tooLow and Lang.T("needs_keep", row.keep_level) or gives(row))
        local why = busy and Lang.T("building", self:Percent(lot)) or tooLow and Lang.T("needs_keep", row.keep_level)
            or (not affordable and Lang.T("not_enough", shortfall(row.cost))) or nil
        self:Row(i, kind, BuildWindow.Timed(name, row.build_ms), info, level == 0 and Lang.T("build") or Lang.T("upgrade"), function()
            Log.Info(string.format("BuildWindow: build %s on lot %d", kind, lot.id))
            require("Net/Network").Send("BuildReq", { lot = lot.id, kind = kind })
        end, why == nil, why)
    end
    if lot.kind == nil or lot.kind == "" then
        self._title.text = Lang.T("lot_title", lot.id)
        self._txtInfo.text = Lang.T("choose")
        for i, kind in ipairs(BuildWindow.Kinds) do offer(i, kind, 0) end
        return
    end
    self._title.text = Lang.T("level", Lang.T(lot.kind), lot.level)
    self._txtInfo.text = busy and Lang.T("building", self:Percent(lot)) or gives(State.NextLevel(lot.kind, lot.level - 1))
    offer(1, lot.kind, lot.level)
    if lot.kind == "barracks" and lot.level >= 1 then
        local soldier = State.unitKinds.soldier
        if soldier then
            local affordable = State.Affordable(soldier.cost)
            -- Room in the barracks is the server's to judge (it answers unit_cap); the cost is plain to see.
            local why = not affordable and Lang.T("not_enough", shortfall(soldier.cost)) or nil
            self:Row(2, "troops", BuildWindow.Timed(Lang.T("soldier"), soldier.train_ms), BuildWindow.CostText(soldier.cost) ..
                "\n" .. Lang.T("idle_units", #State.IdleUnits(), State.Strength(State.IdleUnits())), Lang.T("train"), function()
                Log.Info("BuildWindow: train a soldier")
                require("Net/Network").Send("TrainReq", { kind = "soldier", count = 1 })
            end, why == nil, why)
        end
    end
end

function BuildWindow.Percent(self, lot)
    local total = (lot.done_ms or 0) - (lot.started_ms or 0)
    if total <= 0 then return 0 end
    return math.max(0, math.min(100, math.floor((State.Now() - lot.started_ms) * 100 / total)))
end

-- A greyed button does not ask the server; it says why instead.
function BuildWindow.Press(self, i)
    local a = self.actions[i]
    if not a then return end
    if not a.enabled then
        Prefs.Play("error")
        require("Game/Main").Toast(a.why or "")
        Log.Info("BuildWindow: refused locally: " .. tostring(a.why))
        return
    end
    Prefs.Play("click")
    a.run()
    self.ctrl:Hide()
end

return BuildWindow
