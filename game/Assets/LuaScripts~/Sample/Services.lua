-- The platform services of the sample game: sign-in through the SDK after entering the game, a shop button
-- (payment through the SDK), a help page in the web view and a "remind me" notification.
local Corvane = CS.Corvane
local UI = CS.Engine.UI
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

local function button(view, title, x, y, fn)
    local b = UI.UIPackage.CreateObject("Main", "PlayButton")
    if not b then
        Log.Info("Services: no " .. title .. " button without the Main package")
        return nil
    end
    b:GetChild("title").text = title
    b:SetXY(x, y)
    view:AddChild(b)
    b.onClick:Add(function()
        Corvane.AudioManager.getInstance():PlayClip("audio/click.wav", 0, false, 0, false)
        fn()
    end)
    return b
end

function Services.Attach(view)
    local E = Corvane.LuaEvent
    E.AddEvent("onCorvLoginSuccess", function(s) say(view, "Signed in as " .. tostring(decode(s).uid)) end)
    E.AddEvent("onCorvLoginFailed", function(s) say(view, "Sign-in failed: " .. tostring(decode(s).msg)) end)
    E.AddEvent("onCorvCancelLogin", function() say(view, "Sign-in cancelled") end)
    E.AddEvent("onCorvSkuSuccess", function(s) say(view, "Shop: " .. #(decode(s).skus or {}) .. " offers") end)
    E.AddEvent("onCorvPaySuccess", function(s) say(view, "Bought " .. tostring(decode(s).productId)) end)
    E.AddEvent("onCorvPayFailed", function(s) say(view, "Payment failed: " .. tostring(decode(s).msg)) end)
    E.AddEvent("onCorvPayCancel", function() say(view, "Payment cancelled") end)
    E.AddEvent("onCorvPayFinish", function() Log.Info("Services: payment finished") end)
    E.AddEvent("ClickNotify", function(info) say(view, "Reminder opened: " .. tostring(info)) end)

    -- The buttons go on the lobby, or straight on the stage when the lobby did not finish building.
    local parent = view or UI.GRoot.inst
    do
        button(parent, "Shop", 24, 110, function()
            Corvane.InitSdk.Recharge(cjson.encode({ productId = "gold_100", price = "0.99", title = "100 gold" }))
        end)
        button(parent, "Help", 24, 196, function()
            local web = Corvane.InGameWebView.Instance
            web.Url = "help/page.html"
            web:OpenUrl(false, 40, 160, 40, 160)
        end)
        button(parent, "Remind me", 510, 110, function()
            -- Ten seconds from now.
            Corvane.NotifyMgr.Instance:SendNotify(1, 10, "Emberkeep", "Your harvest is ready", "Harvest", "", "",
                1, 0.8, 0.3, 1, "default", "remind:harvest")
            say(view, "Reminder in 10 s")
        end)
    end

    Corvane.InitSdk.Login("guest")
end

return Services
