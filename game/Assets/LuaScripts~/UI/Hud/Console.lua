-- The in-game log console behind the debug button: the newest messages first, or the newest errors.
local Corvane = CS.Corvane
local UIUtils = Corvane.UIUtils

local Console = {}
Console.__index = Console

function Console.New(ctrl)
    return setmetatable({ ctrl = ctrl, errors = false }, Console)
end

function Console.Fill(self)
    local list = self.errors and UIUtils.GetErrorConsole() or UIUtils.GetConsole()
    local lines = {}
    for i = 0, math.min(#list, 30) - 1 do lines[#lines + 1] = list[i] end
    self._title.text = self.errors and "Errors" or "Log console"
    self._lines.text = table.concat(lines, "\n")
end

function Console.OnInit(self)
    self._btnErrors.onClick:Add(function()
        self.errors = not self.errors
        self._btnErrors.text = self.errors and "Messages" or "Errors"
        self:Fill()
    end)
    self._btnClear.onClick:Add(function()
        UIUtils.ClearLog(self.errors and 2 or 1)
        self:Fill()
    end)
    self._btnClose.onClick:Add(function() self.ctrl:Hide() end)
end

function Console.OnOpen(self)
    self.ctrl:SetXY(0, 60)
    self:Fill()
end

return Console
