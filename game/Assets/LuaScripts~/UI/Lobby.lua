-- The lobby: the sample game's first screen, from the UI package "Main".
local Corvane = CS.Corvane
local UI = CS.Engine.UI
local Log = Corvane.Log

local Lobby = {}

-- The season line comes from a text asset, so a hot update can change it without touching the package.
local function seasonLine()
    local text = Corvane.ResMgr.Instance:GetText("text/season")
    return text and text:match("^[^\r\n]*") or ""
end

function Lobby.Show()
    Corvane.CustomResLoader.AddPackage("Main")
    local view = UI.UIPackage.CreateObject("Main", "Lobby")
    assert(view, "the Main package has no Lobby")
    view:MakeFullScreen()
    UI.GRoot.inst:AddChild(view)

    local version = Corvane.GameVersion.LocalVersion.String
    view:GetChild("txtVersion").text = "Version " .. version
    view:GetChild("txtSeason").text = seasonLine()
    view:GetChild("btnPlay").onClick:Add(function()
        Log.Info("Lobby: play clicked")
    end)
    Log.Info("Lobby: shown, version " .. version .. ", " .. view:GetChild("txtSeason").text)
    -- Chat, settings and the log console live in their own package and modules.
    local hud, why = pcall(function() require("UI/Hud/Hud").Install() end)
    if not hud then Log.Warning("Lobby: no chat bar: " .. tostring(why)) end
    return view
end

return Lobby
