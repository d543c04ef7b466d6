-- The lobby: the sample game's first screen, from the UI package "Main".
local Corvane = CS.Corvane
local UI = CS.Engine.UI
local Log = Corvane.Log

local Lobby = {}

local CLICK = "audio/click.wav"

-- The chapter line comes from a text asset, so a hot update can change it without touching the package. The asset
-- has a line per language ("en: ...", "zh: ..."); a language it lacks reads the English one.
local function chapterLine(code)
    local text = Corvane.ResMgr.Instance:GetText("text/chapter") or ""
    local found = {}
    for line in text:gmatch("[^\r\n]+") do
        local lang, value = line:match("^(%a+):%s*(.-)%s*$")
        if lang then found[lang] = value end
    end
    return found[code] or found.en or ""
end

-- Every button of the lobby clicks.
local function onClick(button, fn)
    button.onClick:Add(function()
        Corvane.AudioManager.getInstance():PlayClip(CLICK, 0, false, 0, false)
        fn()
    end)
end

function Lobby.Show()
    Corvane.CustomResLoader.AddPackage("Main")
    local view = UI.UIPackage.CreateObject("Main", "Lobby")
    assert(view, "the Main package has no Lobby")
    view:MakeFullScreen()
    UI.GRoot.inst:AddChild(view)

    local version = Corvane.GameVersion.LocalVersion.String
    -- Play leaves the lobby for the town and its HUD.
    onClick(view:GetChild("btnPlay"), function()
        Log.Info("Lobby: play clicked")
        local ok, why = pcall(function() require("Game/Main").Play() end)
        if not ok then Log.Warning("Lobby: not played: " .. tostring(why)) end
    end)

    local audio = Corvane.AudioManager.getInstance()
    local Prefs = require("Game/Prefs")
    Prefs.Music("lobby")
    -- One switch for music and effects (its own click sounds as it turns sound off, before the mute).
    local mute = view:GetChild("btnMute")
    Lobby.showMute = function()
        local Lang = require("Game/Lang")
        mute:GetChild("title").text = audio.MusicMute and Lang.T("sound_off") or Lang.T("sound_on")
    end
    onClick(mute, function()
        local off = not audio.MusicMute
        Prefs.Set("music", off and "0" or "1")
        Prefs.Set("effects", off and "0" or "1")
        Prefs.ApplySound()
        Lobby.showMute()
        Log.Info("Lobby: sound " .. (off and "off" or "on"))
    end)
    Lobby.showMute()

    -- The lobby opens the world map at once; its backdrop goes so the map shows beneath the panel.
    local opened, why = pcall(function() require("World/WorldMap").Open() end)
    if opened then view:GetChild("bg").visible = false else Log.Warning("Lobby: world map not opened: " .. tostring(why)) end
    Log.Info("Lobby: shown, version " .. version .. ", " .. chapterLine(require("Game/Lang").code))
    -- Chat, settings and the log console live in their own package and modules.
    local hud, hudWhy = pcall(function() require("UI/Hud/Hud").Install() end)
    if not hud then Log.Warning("Lobby: no chat bar: " .. tostring(hudWhy)) end
    Lobby.view = view
    Lobby.Texts()
    return view
end

-- The lobby's own texts in the chosen language.
function Lobby.Texts()
    local view = Lobby.view
    if not view then return end
    local Lang = require("Game/Lang")
    view:GetChild("btnPlay"):GetChild("title").text = Lang.T("play")
    view:GetChild("txtVersion").text = Lang.T("version", Corvane.GameVersion.LocalVersion.String)
    view:GetChild("txtSeason").text = chapterLine(Lang.code)
    if Lobby.showMute then Lobby.showMute() end
    Lobby.ShowServer(require("Game/State"))
end

-- What the game server sent: the player's name, the online count and the last chat lines.
function Lobby.ShowServer(state)
    local view = Lobby.view
    if not view then return end
    local Lang = require("Game/Lang")
    view:GetChild("txtWelcome").text = Lang.T("welcome", state.player and state.player.name or "Keeper")
    local lines = { Lang.T("goal"), state.status == "online" and Lang.T("online", state.online) or Lang.T("offline", state.status) }
    for _, c in ipairs(state.chat or {}) do lines[#lines + 1] = Lang.T("chat_from", c.from, c.text) end
    view:GetChild("txtNews").text = table.concat(lines, "\n")
    pcall(function() require("UI/Hud/ChatBar").ShowLines(state.chat) end)
end

return Lobby
