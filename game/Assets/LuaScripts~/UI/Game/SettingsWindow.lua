-- Settings over a blurred picture of the game: music and effects on/off with their volume, the language,
-- the SDK account (sign in / sign out) and the reminders of finished buildings. Every choice is kept.
local Corvane = CS.Corvane
local Log = Corvane.Log
local Lang = require("Game/Lang")
local Prefs = require("Game/Prefs")

local SettingsWindow = {}
SettingsWindow.__index = SettingsWindow

function SettingsWindow.New(ctrl)
    return setmetatable({ ctrl = ctrl }, SettingsWindow)
end

local function click(button, fn)
    button.onClick:Add(function()
        fn()
        Prefs.Play("click")
    end)
end

function SettingsWindow.OnInit(self)
    self.ctrl.showAnimation = CS.Engine.UI.WindowAnimation.Scale
    self.ctrl.hideAnimation = CS.Engine.UI.WindowAnimation.Fade
    self.blur = Corvane.UIGaussianBlurLayer.Create(self.ctrl.contentPane, 0, nil, 3)
    for _, key in ipairs({ "music", "effects" }) do
        local name = key == "music" and "Music" or "Effects"
        click(self["_btn" .. name], function()
            Prefs.Set(key, Prefs.On(key) and "0" or "1")
            Prefs.ApplySound()
            Log.Info("Settings: " .. key .. " " .. (Prefs.On(key) and "on" or "off"))
            self:Fill()
        end)
        for _, step in ipairs({ { "Down", -1 }, { "Up", 1 } }) do
            click(self["_btn" .. name .. step[1]], function()
                local v = math.max(0, math.min(10, Prefs.Number(key .. "Volume") + step[2]))
                Prefs.Set(key .. "Volume", v)
                Prefs.ApplySound()
                Log.Info("Settings: " .. key .. " volume " .. v)
                self:Fill()
            end)
        end
    end
    click(self._btnLanguage, function()
        local code = Lang.code == "en" and "zh" or "en"
        Prefs.Set("language", code)
        Lang.Set(code)
        Log.Info("Settings: language " .. code)
        self:Fill()
    end)
    click(self._btnAccount, function()
        local N = require("Net/Network")
        if N.signIn then
            Log.Info("Settings: sign out")
            Corvane.InitSdk.Logout()
        else
            Log.Info("Settings: sign in")
            Corvane.InitSdk.Login("guest")
        end
    end)
    click(self._btnReminders, function()
        Prefs.Set("reminders", Prefs.On("reminders") and "0" or "1")
        Log.Info("Settings: reminders " .. (Prefs.On("reminders") and "on" or "off"))
        self:Fill()
    end)
    click(self._btnClose, function() self.ctrl:Hide() end)
    require("Game/State").On("account", function() if self.ctrl.isShowing then self:Fill() end end)
end

function SettingsWindow.OnOpen(self, version)
    self.version = version
    self:Fill()
    self.blur:Refresh()
end

function SettingsWindow.Fill(self)
    local onOff = function(on) return on and Lang.T("on") or Lang.T("off") end
    self._title.text = Lang.T("settings")
    self.ctrl.contentPane:GetChild("lblMusic").text = Lang.T("music")
    self.ctrl.contentPane:GetChild("lblEffects").text = Lang.T("effects")
    self.ctrl.contentPane:GetChild("lblLanguage").text = Lang.T("language")
    self.ctrl.contentPane:GetChild("lblAccount").text = Lang.T("account")
    self.ctrl.contentPane:GetChild("lblReminders").text = Lang.T("reminders")
    self._btnMusic.title = onOff(Prefs.On("music"))
    self._btnEffects.title = onOff(Prefs.On("effects"))
    self._txtMusicVolume.text = tostring(Prefs.Number("musicVolume"))
    self._txtEffectsVolume.text = tostring(Prefs.Number("effectsVolume"))
    self._btnLanguage.title = Lang.T("lang_name")
    local N = require("Net/Network")
    self._btnAccount.title = N.signIn and Lang.T("sign_out", N.signIn.name ~= "" and N.signIn.name or N.signIn.uid) or Lang.T("sign_in")
    self._btnReminders.title = onOff(Prefs.On("reminders"))
    self._btnClose.title = Lang.T("close")
    self._txtInfo.text = Lang.T("version", tostring(self.version))
end

return SettingsWindow
