-- The chat line of the lobby: an input with emoji, a send button, and the buttons of the settings dialog and
-- the log console.
local Corvane = CS.Corvane
local Log = Corvane.Log
local Emoji = CS.Msg.EmojiMgr.getInstance()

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
    -- The window's Lua object may come from its own load of this module: the one require gives learns it too.
    ChatBar.current = self
    require("UI/Hud/ChatBar").current = self
    local table = Emoji:GetEmoji()
    self._chat.emojies = table
    self._input.emojies = table
    self._btnSend.onClick:Add(function() self:Send() end)
    self._input.onSubmit:Add(function() self:Send() end)
    self._btnEmoji.onClick:Add(function() self._emojiRow.visible = not self._emojiRow.visible end)
    for _, hex in ipairs({ "1f600", "1f525", "2764" }) do
        self._emojiRow:GetChild("_e" .. hex).onClick:Add(function()
            Emoji:TextInputAddEmoji(self._input, hex)
            self._input:RequestFocus()
        end)
    end
    self._btnSettings.onClick:Add(function()
        require("Game/Prefs").Play("click")
        require("UI/Hud/Hud").OpenSettings()
    end)
    self._btnDebug.onClick:Add(function() require("UI/Hud/Hud").OpenConsole() end)
    -- The debug button counts the errors the console has seen.
    Corvane.UIUtils.SetHandleLuaFunc(function(count)
        self._errors = count
        ChatBar.Texts()
    end)
end

-- The bar keeps to the bottom of the window, centred when the window is wider than the design.
local placedFor
function ChatBar.Place()
    local self = ChatBar.current
    if not self or not self.ctrl then return end
    local root = CS.Engine.UI.GRoot.inst
    local size = root.width .. "x" .. root.height
    if size == placedFor then return end
    placedFor = size
    self.ctrl:SetXY(math.max(0, (root.width - self.ctrl.width) / 2), root.height - self.ctrl.height - 70)
end

function ChatBar.OnOpen(self)
    placedFor = nil
    ChatBar.Place()
    ChatBar.Texts()
    ChatBar.ShowLines(require("Game/State").chat)
end

-- The bar's own texts in the player's language.
function ChatBar.Texts()
    local self = ChatBar.current
    if not self then return end
    local Lang = require("Game/Lang")
    self._btnSend.title = Lang.T("chat_send")
    self._btnSettings.title = Lang.T("settings")
    self._input.promptText = Lang.T("say")
    self._btnDebug.title = self._errors and Lang.T("debug_errors", self._errors) or Lang.T("debug")
end

-- The newest line the server broadcast, under its sender's name (the sign-in name).
function ChatBar.ShowLines(chat)
    local self = ChatBar.current
    if not self or not chat then return end
    local last = chat[#chat]
    self._chat.text = last and ('<font color="#ffffff">' .. escape(last.from) .. ':</font> ' .. escape(last.text)) or ""
end

-- A typed line goes to the server; it comes back to every player, this one included, as a chat message.
function ChatBar.Send(self)
    local text = self._input.text
    if text == "" then return end
    local sent = require("Net/Network").Send("ChatReq", { text = text })
    if not sent then
        require("Game/Prefs").Play("error")
        require("Game/Main").Toast(require("Game/Lang").T("reconnecting"))
        return
    end
    require("Game/Prefs").Play("click")
    self._input.text = ""
    Log.Info("Chat: sent, first character U+" .. Emoji:EmojiTo16String(text))
end

return ChatBar
