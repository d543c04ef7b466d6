-- The player's choices, kept in the device's preferences: sound, language, reminders. Sound plays through here,
-- so the choices apply to every effect.
local Corvane = CS.Corvane
local Util = Corvane.Util

local Prefs = {}

local defaults = { music = "1", effects = "1", musicVolume = "8", effectsVolume = "8", language = "en", reminders = "1" }

function Prefs.Get(key)
    local v = Util.GetPlayerData("emberkeep." .. key)
    if v == nil or v == "" then return defaults[key] end
    return v
end

function Prefs.Set(key, value) Util.SetPlayerData("emberkeep." .. key, tostring(value)) end
function Prefs.On(key) return Prefs.Get(key) == "1" end
function Prefs.Number(key) return tonumber(Prefs.Get(key)) or 8 end

local function audio() return Corvane.AudioManager.getInstance() end

-- Puts the stored sound choices on the audio manager.
function Prefs.ApplySound()
    local a = audio()
    a.MusicMute = not Prefs.On("music")
    a.ClipMute = not Prefs.On("effects")
    a.MusicVolume = Prefs.Number("musicVolume") / 10
    a.SoundVolume = Prefs.Number("effectsVolume") / 10
end

-- An effect: "click", "build", "train", "march", "battle", "coin", "error".
function Prefs.Play(name)
    audio():PlayClip("audio/" .. name .. ".wav", 0, false, 0, false)
end

local currentMusic
function Prefs.Music(name)
    if currentMusic == name then return end
    currentMusic = name
    audio():PlayMusic("audio/" .. name .. ".ogg")
end

return Prefs
