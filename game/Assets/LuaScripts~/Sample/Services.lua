-- The platform services of the sample game: sign-in through the SDK after entering the game (its token logs in
-- to the game server, its name becomes the player's), payments (the server credits a paid order), sign-out.
local Corvane = CS.Corvane
local Log = Corvane.Log
local cjson = require("CJson")

local Services = {}

local function decode(text)
    local ok, doc = pcall(cjson.decode, text)
    return ok and type(doc) == "table" and doc or {}
end

-- A line under the lobby's news.
local function say(view, line)
    Log.Info("Services: " .. line)
    if not view then return end
    local news = view:GetChild("txtNews")
    news.text = (news.text ~= "" and (news.text .. "\n") or "") .. line
end

function Services.Attach(view)
    local E = Corvane.LuaEvent
    E.AddEvent("onCorvLoginSuccess", function(s)
        local d = decode(s)
        say(view, "Signed in as " .. tostring(d.uid))
        require("Net/Network").SetSignIn({ uid = tostring(d.uid or ""), token = tostring(d.token or ""), name = tostring(d.account or "") })
        require("Game/State").Emit("account")
    end)
    E.AddEvent("onCorvLoginFailed", function(s) say(view, "Sign-in failed: " .. tostring(decode(s).msg)) end)
    E.AddEvent("onCorvCancelLogin", function() say(view, "Sign-in cancelled") end)
    E.AddEvent("onCorvSkuSuccess", function(s) say(view, "Shop: " .. #(decode(s).skus or {}) .. " offers") end)
    E.AddEvent("onCorvPaySuccess", function(s)
        local d = decode(s)
        say(view, "Bought " .. tostring(d.productId))
        require("Game/Main").Paid(d.orderId)
    end)
    E.AddEvent("onCorvPayFailed", function(s) say(view, "Payment failed: " .. tostring(decode(s).msg)) end)
    E.AddEvent("onCorvPayCancel", function() say(view, "Payment cancelled") end)
    E.AddEvent("onCorvPayFinish", function() Log.Info("Services: payment finished") end)
    E.AddEvent("ClickNotify", function(info) say(view, "Reminder opened: " .. tostring(info)) end)
    pcall(function()
        Corvane.CorvaneSDKEventHandler.Instance:OnAccLogoutSuc("+", function()
            say(view, "Signed out")
            require("Net/Network").SetSignIn(nil)
            require("Game/State").Emit("account")
        end)
    end)

    Corvane.InitSdk.Login("guest")
end

return Services
