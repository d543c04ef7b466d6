-- The game's frame hook: a behaviour whose Update drives the connection's retries, the HUD's countdown and the
-- progress bars (the shell calls New, then Update every frame).
local Ticker = {}
Ticker.__index = Ticker

function Ticker.New(behaviour) return setmetatable({ behaviour = behaviour }, Ticker) end

function Ticker:Update()
    if not self.started then
        self.started = true
        CS.Corvane.Log.Info("Ticker: running")
    end
    local ok, err = pcall(require("Game/Main").Tick)
    if not ok and not self.warned then
        self.warned = true
        CS.Corvane.Log.Warning("Ticker: " .. tostring(err))
    end
end

return Ticker
