-- A message over the game: the result of a march, the winter's outcome, a refusal of the server.
local Prefs = require("Game/Prefs")
local Lang = require("Game/Lang")

local MessageWindow = {}
MessageWindow.__index = MessageWindow

function MessageWindow.New(ctrl)
    return setmetatable({ ctrl = ctrl }, MessageWindow)
end

function MessageWindow.OnInit(self)
    self.ctrl.showAnimation = CS.Engine.UI.WindowAnimation.Scale
    self._btnOk.onClick:Add(function()
        Prefs.Play("click")
        self.ctrl:Hide()
    end)
end

function MessageWindow.OnOpen(self, title, text)
    self._title.text = title or ""
    self._txtInfo.text = text or ""
    self._btnOk.title = Lang.T("ok")
    CS.Corvane.Log.Info("MessageWindow: " .. tostring(title) .. ": " .. tostring(text))
end

return MessageWindow
