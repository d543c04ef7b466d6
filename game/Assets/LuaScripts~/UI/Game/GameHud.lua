-- The HUD over the town and the map: the resource bar (what the server last pushed), the keep's level, the season's
-- countdown, the player's name, a toast line for feedback and the Town / Map / Shop / Help buttons.
-- A plain full-screen component on the stage, not a window: a window would take every touch, and the town and
-- the map beneath must get the ones that miss the HUD's bars and buttons.
local Corvane = CS.Corvane
local Log = Corvane.Log
local State = require("Game/State")
local Lang = require("Game/Lang")
local Prefs = require("Game/Prefs")

local GameHud = {}
GameHud.__index = GameHud

function GameHud.New(ctrl)
    return setmetatable({ ctrl = ctrl, toastUntil = 0 }, GameHud)
end

GameHud.Fields = { "_txtWood", "_txtStone", "_txtGold", "_txtTroops", "_txtKeep", "_txtSeason", "_txtName", "_txtToast",
    "_btnTown", "_btnMap", "_btnShop", "_btnHelp" }

-- Builds the HUD on the stage; its children named "_..." become fields, as a window's would.
function GameHud.Show()
    local self = GameHud.current
    if self then
        self.view.visible = true
        return self
    end
    local UI = CS.Engine.UI
    local view = UI.UIPackage.CreateObject("Game", "GameHud")
    assert(view, "the Game package has no GameHud")
    view:MakeFullScreen()
    UI.GRoot.inst:AddChild(view)
    self = GameHud.New(view)
    self.view = view
    for _, name in ipairs(GameHud.Fields) do self[name] = view:GetChild(name) end
    self:OnInit()
    return self
end

local function click(button, fn)
    button.onClick:Add(function()
        Prefs.Play("click")
        fn()
    end)
end

function GameHud.OnInit(self)
    GameHud.current = self
    require("UI/Game/GameHud").current = self
    click(self._btnTown, function() require("Game/Main").ShowTown() end)
    click(self._btnMap, function() require("Game/Main").ShowMap() end)
    click(self._btnShop, function() require("Game/Main").Buy("gold_100") end)
    click(self._btnHelp, function()
        local web = Corvane.InGameWebView.Instance
        web.Url = Lang.code == "zh" and "help/page_zh.html" or "help/page.html"
        web:OpenUrl(false, 40, 160, 40, 160)
        Log.Info("Hud: help opened")
    end)
    self:Texts()
    self:Refresh()
end

function GameHud.OnOpen(self) self:Refresh() end

function GameHud.Texts(self)
    self._btnTown.title = Lang.T("town")
    self._btnMap.title = Lang.T("map")
    self._btnShop.title = Lang.T("shop")
    self._btnHelp.title = Lang.T("help")
    self:Refresh()
end

-- The bar shows exactly what the server pushed last.
function GameHud.Refresh(self)
    local r = State.resources
    self._txtWood.text = r and tostring(r.wood or 0) or "–"
    self._txtStone.text = r and tostring(r.stone or 0) or "–"
    self._txtGold.text = r and tostring(r.gold or 0) or "–"
    self._txtTroops.text = tostring(State.CountUnits())
    self._txtKeep.text = tostring(State.KeepLevel())
    self._txtName.text = State.player and State.player.name or ""
    local line = string.format("wood %s stone %s gold %s troops %s", self._txtWood.text, self._txtStone.text,
        self._txtGold.text, self._txtTroops.text)
    if line ~= self.shown then
        self.shown = line
        Log.Info("Hud: " .. line)
    end
    self:ShowGoal()
    self:Tick()
end

-- Between toasts the line says what to do next, dimmer, so a new player always has a goal in view. Asked for when
-- the state or the language changes and when a toast ends, not every frame.
function GameHud.ShowGoal(self)
    if self.toastUntil > 0 or not State.player then return end
    local goal = Lang.T(State.NextGoal())
    if goal == self.goalShown then return end
    self.goalShown = goal
    self._txtToast.text = goal
    self._txtToast.alpha = 0.75
    Log.Info("Hud: goal " .. goal)
end

local function clock(ms)
    local s = math.max(0, math.floor(ms / 1000))
    return string.format("%d:%02d", s // 60, s % 60)
end

function GameHud.Tick(self)
    local s = State.season
    local line
    if s then
        local left = (s.winter_ms or 0) - State.Now()
        line = left > 0 and Lang.T("season", s.number, clock(left)) or Lang.T("winter_now", s.number)
    else
        line = Lang.T("goal")
    end
    -- Set only when it changes (once a second): a text set again is laid out and drawn again.
    if line ~= self.seasonShown then
        self.seasonShown = line
        self._txtSeason.text = line
    end
    if self.toastUntil > 0 then
        local left = self.toastUntil - Corvane.Util.GetNowMS()
        if left <= 0 then
            self._txtToast.text = ""
            self.toastUntil = 0
            self.goalShown = nil
            self:ShowGoal()
        else
            self._txtToast.alpha = math.min(1, left / 600)
        end
    end
end

function GameHud.Toast(self, line)
    self.goalShown = nil
    self._txtToast.text = line
    self._txtToast.alpha = 1
    self.toastUntil = Corvane.Util.GetNowMS() + 3000
    Log.Info("Hud: " .. line)
end

return GameHud
