-- The chat line of the lobby: an input with emoji, a send button, and the buttons of the settings dialog and
-- the log console.
local Corvane = CS.Corvane
local Log = Corvane.Log
local Emoji = CS.Msg.EmojiMgr.getInstance()
local Hud = require("UI/Hud/Hud")

local ChatBar = {}
ChatBar.__index = ChatBar

function ChatBar.New(ctrl)
    return setmetatable({ ctrl = ctrl }, ChatBar)
end

-- Rich text markup in what the player typed stays text.
local function escape(s)
    return (s:gsub("&", "&amp;"):gsub("<", "&lt;"):gsub(">", "&gt;"))
end

function ChatBar.OnInit(self)
    local emojies = Emoji:GetEmoji()
    self._chat.emojies = emojies
    self._input.emojies = emojies
    self._btnSend.onClick:Add(function() self:Send() end)
    self._input.onSubmit:Add(function() self:Send() end)
    self._btnEmoji.onClick:Add(function() self._emojiRow.visible = not self._emojiRow.visible end)
    for _, cp in ipairs(Hud.EMOJI) do
        local hex = string.format("%x", cp)
        self._emojiRow:GetChild("_e" .. hex).onClick:Add(function()
            Emoji:TextInputAddEmoji(self._input, hex)
            self._input:RequestFocus()
        end)
    end
    self._btnSettings.onClick:Add(function() Hud.OpenSettings() end)
    self._btnDebug.onClick:Add(function() Hud.OpenConsole() end)
    -- The debug button counts the errors the console has seen.
    Corvane.UIUtils.SetHandleLuaFunc(function(count)
        self._btnDebug.text = "Debug (" .. count .. ")"
    end)
end

function ChatBar.OnOpen(self)
    local root = CS.Engine.UI.GRoot.inst
    self.ctrl:SetXY(0, root.height - self.ctrl.height - 70)
end

function ChatBar.Send(self)
    local text = self._input.text
    if text == "" then return end
    self._chat.text = '<font color="#ffffff">Keeper:</font> ' .. escape(text)
    self._input.text = ""
    Log.Info("Chat: sent, first character U+" .. Emoji:EmojiTo16String(text))
end

return ChatBar
