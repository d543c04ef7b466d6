-- The lobby's chat bar, settings dialog and log console: windows of the UI package "Hud", each a UIController
-- whose Lua object is the module UI/Hud/<name>.
local Corvane = CS.Corvane
local Log = Corvane.Log

local Hud = {}
-- The emoji of the chat bar: code points, each drawn by the package item named by its hex digits (1f600).
Hud.EMOJI = { 0x1f600, 0x1f525, 0x2764 }
local windows = {}

-- One window per name for the life of this Lua state (the stage and state are new after a restart).
local function window(name, full)
    local w = windows[name]
    if w == nil then
        w = Corvane.UIController("Hud", name, full)
        -- Without SetArgs the open functions would get no arguments, not even the object.
        w:SetArgs()
        windows[name] = w
    end
    return w
end

function Hud.Install()
    Corvane.CustomResLoader.AddPackage("Hud")
    local emoji = CS.Msg.EmojiMgr.getInstance()
    for _, cp in ipairs(Hud.EMOJI) do
        -- A second install in the same run finds them present.
        pcall(function() emoji:AddEmoji(cp, "Hud", "") end)
    end
    Corvane.UIUtils.StartLogConsole()
    window("ChatBar", false):Show()
    Log.Info("Hud: chat bar shown")
end

function Hud.OpenSettings()
    local w = window("Settings", true)
    w:SetArgs(Corvane.GameVersion.LocalVersion.String)
    w:Show()
end

function Hud.OpenConsole()
    window("Console", false):Show()
end

function Hud.Window(name) return windows[name] end

return Hud
