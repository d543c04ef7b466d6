-- The HUD over the town and the map: the resource bar (what the server last pushed), the keep's level, the season's
-- countdown, the player's name, a toast line for feedback and the Town / Map / Shop / Help buttons.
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

local function click(button, fn)
    button.onClick:Add(function()
        Prefs.Play("click")
        fn()
    end)
end

function GameHud.OnInit(self)
    GameHud.current = self
    click(self._btnTown, function() require("Game/Main").ShowTown() end)
    click(self._btnMap, function() require("Game/Main").ShowMap() end)
    click(self._btnShop, function() require("Game/Main").Buy("gold_100") end)
    click(self._btnHelp, function()
        local web = Corvane.InGameWebView.Instance
        web.Url = "help/page.html"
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
    self:Tick()
end

local function clock(ms)
    local s = math.max(0, math.floor(ms / 1000))
    return string.format("%d:%02d", s // 60, s % 60)
end

function GameHud.Tick(self)
    local s = State.season
    if s then
        local left = (s.winter_ms or 0) - State.Now()
        self._txtSeason.text = left > 0 and Lang.T("season", s.number, clock(left)) or Lang.T("winter_now", s.number)
    else
        self._txtSeason.text = Lang.T("goal")
    end
    if self.toastUntil > 0 then
        local left = self.toastUntil - Corvane.Util.GetNowMS()
        if left <= 0 then
            self._txtToast.text = ""
            self.toastUntil = 0
        else
            self._txtToast.alpha = math.min(1, left / 600)
        end
    end
end

function GameHud.Toast(self, line)
    self._txtToast.text = line
    self._txtToast.alpha = 1
    self.toastUntil = Corvane.Util.GetNowMS() + 3000
    Log.Info("Hud: " .. line)
end

return GameHud
