-- The settings dialog: over a frozen, blurred picture of the lobby.
local Corvane = CS.Corvane

local Settings = {}
Settings.__index = Settings

function Settings.New(ctrl)
    return setmetatable({ ctrl = ctrl }, Settings)
end

function Settings.OnInit(self)
    self.ctrl.showAnimation = CS.Engine.UI.WindowAnimation.Scale
    self.ctrl.hideAnimation = CS.Engine.UI.WindowAnimation.Fade
    self.blur = Corvane.UIGaussianBlurLayer.Create(self.ctrl.contentPane, 0, nil, 3)
    self._btnClose.onClick:Add(function() self.ctrl:Hide() end)
end

function Settings.OnOpen(self, version)
    self._txtInfo.text = "Version " .. tostring(version) .. "\nSound, language and account\nlive here."
    -- Every opening takes a fresh picture of what is behind.
    self.blur:Refresh()
end

return Settings
