-- The lobby: the sample game's first screen, from the UI package "Main".
local Corvane = CS.Corvane
local UI = CS.Engine.UI
local Log = Corvane.Log

local Lobby = {}

local MUSIC = "audio/lobby.ogg"
local CLICK = "audio/click.wav"

-- The season line comes from a text asset, so a hot update can change it without touching the package.
local function seasonLine()
    local text = Corvane.ResMgr.Instance:GetText("text/season")
    return text and text:match("^[^\r\n]*") or ""
end

-- Runs fn with a module the lobby can do without: a failure is logged and the lobby carries on.
local function try(what, path, fn)
    local ok, why = pcall(function() return fn(require(path)) end)
    if not ok then Log.Warning("Lobby: " .. what .. ": " .. tostring(why)) end
    return ok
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
    view:GetChild("txtVersion").text = "Version " .. version
    view:GetChild("txtSeason").text = seasonLine()
    -- Play switches between the world map and the town.
    onClick(view:GetChild("btnPlay"), function()
        Log.Info("Lobby: play clicked")
        try("town not switched", "City/CityView", function(city) city.Toggle() end)
    end)

    local audio = Corvane.AudioManager.getInstance()
    audio:PlayMusic(MUSIC)
    -- One switch for music and effects (its own click sounds as it turns sound off, before the mute).
    local mute = view:GetChild("btnMute")
    local function showMute()
        mute:GetChild("title").text = audio.MusicMute and "Sound Off" or "Sound On"
    end
    onClick(mute, function()
        local off = not audio.MusicMute
        audio.MusicMute = off
        audio.ClipMute = off
        showMute()
        Log.Info("Lobby: sound " .. (off and "off" or "on"))
    end)
    showMute()

    -- The lobby opens the world map at once; its backdrop goes so the map shows beneath the panel.
    if try("world map not opened", "World/WorldMap", function(map) map.Open() end) then
        view:GetChild("bg").visible = false
    end
    Log.Info("Lobby: shown, version " .. version .. ", " .. view:GetChild("txtSeason").text)
    -- Chat, settings and the log console live in their own package and modules.
    try("no chat bar", "UI/Hud/Hud", function(hud) hud.Install() end)
    Lobby.view = view
    return view
end

-- What the game server sent: the player's name, the online count and the last chat lines.
function Lobby.ShowServer(state)
    local view = Lobby.view
    if not view then return end
    if state.player then view:GetChild("txtWelcome").text = "Welcome, " .. state.player.name end
    local lines = { state.status == "online" and ("Online: " .. state.online) or ("Server: " .. state.status) }
    for _, line in ipairs(state.chat or {}) do lines[#lines + 1] = line end
    view:GetChild("txtNews").text = table.concat(lines, "\n")
end

return Lobby
