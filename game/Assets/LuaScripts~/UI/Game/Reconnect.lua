-- Over everything while the connection is lost: "Reconnecting..." with the next try's delay, and a Retry button
-- once a few tries failed.
local Lang = require("Game/Lang")
local Prefs = require("Game/Prefs")

local Reconnect = {}
Reconnect.__index = Reconnect

function Reconnect.New(ctrl)
    return setmetatable({ ctrl = ctrl }, Reconnect)
end

function Reconnect.OnInit(self)
    self._btnRetry.onClick:Add(function()
        Prefs.Play("click")
        CS.Corvane.Log.Info("Reconnect: retry pressed")
        require("Net/Network").Retry()
    end)
end

function Reconnect.OnOpen(self, delay, attempt, retry)
    self._title.text = Lang.T("reconnecting")
    self._txtInfo.text = Lang.T("reconnect_in", delay or 1, attempt or 1) .. (retry and ("\n" .. Lang.T("reconnect_failed")) or "")
    self._btnRetry.title = Lang.T("retry")
    self._btnRetry.visible = retry and true or false
    CS.Corvane.Log.Info("Reconnect: shown, next try in " .. tostring(delay) .. " s" .. (retry and ", retry offered" or ""))
end

return Reconnect
