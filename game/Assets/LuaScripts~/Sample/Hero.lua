-- The Lua class of the hero object: the shell calls New(behaviour), then the life-cycle functions with the
-- object first.
local Log = CS.Corvane.Log

local Hero = {}
Hero.__index = Hero

function Hero.New(behaviour)
    return setmetatable({ behaviour = behaviour, frames = 0 }, Hero)
end

function Hero:Awake(behaviour)
    Log.Info("Hero: Awake on " .. behaviour.gameObject.name)
end

function Hero:Start()
    Log.Info("Hero: Start")
end

function Hero:Update()
    self.frames = self.frames + 1
    if self.frames % 350 == 0 then Log.Info("Hero: " .. self.frames .. " frames") end
end

function Hero:KeyEscape()
    Log.Info("Hero: Escape")
end

function Hero:OnApplicationFocus(focused)
    Log.Info("Hero: focus " .. tostring(focused))
end

function Hero:OnDestroy()
    Log.Info("Hero: OnDestroy after " .. self.frames .. " frames")
end

return Hero
