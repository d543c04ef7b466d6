-- The game around the views: the HUD and the windows, the switch between town and map, and what every message of
-- the server makes the player see and hear (a toast, a sound, a window). The goal: raise the keep and hold the
-- pass when winter's raiders come.
local Corvane = CS.Corvane
local Log = Corvane.Log
local State = require("Game/State")
local Lang = require("Game/Lang")
local Prefs = require("Game/Prefs")

local Main = { windows = {}, playing = false, RemindAfter = 30 }

local packaged = false
local function window(name, full)
    if not packaged then
        packaged = true
        Corvane.CustomResLoader.AddPackage("Game")
    end
    local w = Main.windows[name]
    if w == nil then
        w = Corvane.UIController("Game", name, full)
        w:SetArgs()
        Main.windows[name] = w
    end
    return w
end
Main.Window = window

local function hud() return require("UI/Game/GameHud").current end

function Main.Toast(line)
    local h = hud()
    if h then h:Toast(line) else Log.Info("Toast: " .. line) end
end

local function message(title, text)
    local w = window("MessageWindow", true)
    w:SetArgs(title, text)
    w:Show()
end

function Main.Start()
    if not packaged then
        packaged = true
        Corvane.CustomResLoader.AddPackage("Game")
    end
    Prefs.ApplySound()
    Lang.Set(Prefs.Get("language"))
    -- Without its frame hook (a package without the world art) the game still shows; it just does not tick.
    local ticking, why = pcall(function() Corvane.LuaBehaviour.Create("world/ticker", "Game/Ticker") end)
    if not ticking then Log.Warning("Main: no frame hook: " .. tostring(why)) end
    Main.Listen()
    local ok, lobby = pcall(require, "UI/Lobby")
    if ok and lobby.Texts then lobby.Texts() end
    Log.Info("Main: started, language " .. Lang.code)
end

-- Play: the lobby goes, the HUD comes, the town opens.
function Main.Play()
    if Main.playing then return end
    Main.playing = true
    local lobby = require("UI/Lobby").view
    if lobby then lobby.visible = false end
    require("UI/Game/GameHud").Show()
    Main.ShowTown()
    Log.Info("Main: playing")
end

function Main.ShowTown()
    local W, C = require("World/WorldMap"), require("City/CityView")
    if C.IsOpen() then return end
    W.Close()
    C.Open()
    Main.LogLots()
end

function Main.ShowMap()
    local W, C = require("World/WorldMap"), require("City/CityView")
    if W.IsOpen() then return end
    C.Close()
    W.Open()
end

-- Where each lot is on the screen, for whoever drives the game from outside (tests) and for the log.
function Main.LogLots()
    local C = require("City/CityView")
    local parts = {}
    for id = 0, 8 do
        local x, y = C.ScreenOf(id)
        if x then table.insert(parts, string.format("%d=%d,%d", id, x, y)) end
    end
    Log.Info("CityView: lots " .. table.concat(parts, " "))
end

function Main.OpenLot(id)
    Prefs.Play("click")
    local w = window("BuildWindow", true)
    w:SetArgs(id)
    w:Show()
end

function Main.OpenNode(id)
    Prefs.Play("click")
    local w = window("SendWindow", true)
    w:SetArgs(id)
    w:Show()
end

function Main.OpenSettings()
    local w = window("SettingsWindow", true)
    w:SetArgs(Corvane.GameVersion.LocalVersion.String)
    w:Show()
end

function Main.Buy(product)
    Log.Info("Main: buying " .. product)
    Corvane.InitSdk.Recharge(require("CJson").encode({ productId = product, price = "0.99", title = "100 gold" }))
end

-- A paid order: the server confirms it with the store and credits it once.
function Main.Paid(orderId)
    if not orderId or orderId == "" then return end
    Log.Info("Main: crediting order " .. tostring(orderId))
    require("Net/Network").Send("CreditReq", { order_id = tostring(orderId) })
end

-- A reminder when a building finishes, while reminders are on and the build is a long one.
local function remind(lot)
    local id = 100 + lot.id
    pcall(function() Corvane.NotifyMgr.Instance:StopNotify(id) end)
    if not Prefs.On("reminders") or (lot.done_ms or 0) <= 0 then return end
    local seconds = math.max(1, math.floor((lot.done_ms - State.Now()) / 1000))
    -- A short build finishes under the player's eyes (the toast says so); a reminder is for one worth leaving.
    if seconds < Main.RemindAfter then return end
    Corvane.NotifyMgr.Instance:SendNotify(id, seconds, Lang.T("remind_title"), Lang.T("remind_text", Lang.T(lot.kind)), "Build", "", "",
        1, 0.8, 0.3, 1, "default", "build:" .. lot.id)
    Log.Info(string.format("Main: reminder for lot %d in %d s", lot.id, seconds))
end

local function kindName(kind) return Lang.T(kind or "soldier") end

function Main.Listen()
    local function refresh()
        local h = hud()
        if h then h:Refresh() end
    end
    State.On("resources", refresh)
    State.On("units", refresh)
    State.On("state", function()
        refresh()
        local C, W = require("City/CityView"), require("World/WorldMap")
        for id = 0, 8 do C.ShowLot(id) end
        local map = W.Current()
        if map then
            for _, n in pairs(State.nodes) do map:ShowNode(n) end
            for _, m in pairs(State.marches) do map:ShowMarch(m) end
        end
    end)
    State.On("login", function()
        if require("UI/Game/Reconnect").Hide() then Main.Toast(Lang.T("connected")) end
        refresh()
    end)
    State.On("reconnect", function(delay, attempt, retry)
        require("UI/Game/Reconnect").Show(delay, attempt, retry)
    end)
    State.On("lot", function(lot, before)
        refresh()
        require("City/CityView").ShowLot(lot.id)
        local wasBuilding = before and (before.done_ms or 0) > 0
        local building = (lot.done_ms or 0) > 0
        if building and not wasBuilding then
            Prefs.Play("build")
            Main.Toast(Lang.T("started", kindName(lot.kind)))
            remind(lot)
        elseif wasBuilding and not building then
            Prefs.Play("coin")
            Main.Toast(Lang.T("built", kindName(lot.kind), lot.level))
        end
    end)
    State.On("units", function(units, why)
        if why == "training" and units and #units > 0 then
            Prefs.Play("train")
            Main.Toast(Lang.T("training", #units, kindName(units[1].kind)))
        elseif why == "trained" and units then
            local ready = 0
            for _, u in ipairs(units) do if u.state == "idle" then ready = ready + 1 end end
            if ready > 0 then
                Prefs.Play("train")
                Main.Toast(Lang.T("trained", ready, kindName(units[1].kind)))
            end
        elseif why == "update" and units and #units > 0 then
            Main.Toast(Lang.T("home", #units))
        end
    end)
    State.On("march", function(march)
        local map = require("World/WorldMap").Current()
        if map then map:ShowMarch(march) end
        -- The answer and the broadcast both tell of a march setting out: one toast.
        if State.player and march.owner == State.player.device_id and march.phase == "out" and Main.toldMarch ~= march.id then
            Main.toldMarch = march.id
            local n = State.nodes[march.node_id]
            Main.Toast(Lang.T("march_out", #(march.unit_ids or {}), n and Lang.T(n.kind) or "?"))
        end
    end)
    State.On("node", function(node)
        local map = require("World/WorldMap").Current()
        if map then map:ShowNode(node) end
    end)
    State.On("result", function(m)
        if m.outcome == "gathered" then
            Prefs.Play("coin")
            message(Lang.T("result_gathered"), Lang.T("result_gather_info", m.wood or 0, m.stone or 0))
        elseif m.outcome == "won" then
            Prefs.Play("battle")
            message(Lang.T("result_won"), Lang.T("result_won_info", m.power or 0, m.enemy or 0, m.gold or 0, #(m.lost_ids or {})))
        else
            Prefs.Play("battle")
            message(Lang.T("result_lost"), Lang.T("result_lost_info", m.power or 0, m.enemy or 0))
        end
    end)
    State.On("winter", function(m)
        Prefs.Play("battle")
        Prefs.Music("winter")
        if m.held then
            message(Lang.T("winter_held"), Lang.T("winter_held_info", m.raid or 0, m.defense or 0))
        else
            message(Lang.T("winter_fell"), Lang.T("winter_fell_info", m.raid or 0, m.defense or 0, m.wood_lost or 0, m.stone_lost or 0))
        end
    end)
    State.On("season", function(s)
        Prefs.Music("lobby")
        Main.Toast(Lang.T("season", s.number, ""))
    end)
    State.On("credited", function(m)
        Prefs.Play("coin")
        Main.Toast(Lang.T("credited", m.gold or 0))
    end)
    State.On("error", function(code, text)
        Prefs.Play("error")
        Main.Toast(Lang.T("error", Lang.Error(code, text)))
    end)
    Lang.OnChange(function()
        local h = hud()
        if h then h:Texts() end
        local ok, lobby = pcall(require, "UI/Lobby")
        if ok and lobby.Texts then lobby.Texts() end
        pcall(function() require("UI/Hud/ChatBar").Texts() end)
        Log.Info("Main: language " .. Lang.code .. ", " .. Lang.T("town") .. " / " .. Lang.T("map"))
    end)
end

function Main.Tick()
    require("Net/Network").Tick()
    local h = hud()
    if h then h:Tick() end
    require("UI/Hud/ChatBar").Place()
    local C = require("City/CityView")
    C.Tick()
    local map = require("World/WorldMap").Current()
    if not map then Corvane.ObjectManager.Instance:OnUpdate(CS.Engine.Time.deltaTime) end
end

return Main
