-- A banner under the top bar while the connection is lost: "Reconnecting..." with the next try's delay, and a
-- Retry button once a few tries failed. A plain component on the stage, not a window: the lobby, the settings
-- and the views beneath stay in reach while the client tries again.
local Lang = require("Game/Lang")
local Prefs = require("Game/Prefs")

local Reconnect = {}

function Reconnect.Show(delay, attempt, retry)
    local self = Reconnect.view
    if not self then
        local UI = CS.Engine.UI
        CS.Corvane.CustomResLoader.AddPackage("Game")
        local view = UI.UIPackage.CreateObject("Game", "Reconnect")
        assert(view, "the Game package has no Reconnect")
        view:MakeFullScreen()
        self = { view = view, title = view:GetChild("_title"), info = view:GetChild("_txtInfo"), retry = view:GetChild("_btnRetry") }
        self.retry.onClick:Add(function()
            Prefs.Play("click")
            CS.Corvane.Log.Info("Reconnect: retry pressed")
            require("Net/Network").Retry()
        end)
        Reconnect.view = self
    end
    -- On top of whatever is shown now.
    CS.Engine.UI.GRoot.inst:AddChild(self.view)
    self.view.visible = true
    self.title.text = Lang.T("reconnecting")
    self.info.text = Lang.T("reconnect_in", delay or 1, attempt or 1) .. (retry and ("  " .. Lang.T("reconnect_failed")) or "")
    self.retry.title = Lang.T("retry")
    self.retry.visible = retry and true or false
    CS.Corvane.Log.Info("Reconnect: shown, next try in " .. tostring(delay) .. " s" .. (retry and ", retry offered" or ""))
end

function Reconnect.Hide()
    local self = Reconnect.view
    if not (self and self.view.visible) then return false end
    self.view.visible = false
    return true
end

return Reconnect
