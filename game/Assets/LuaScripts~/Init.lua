-- The sample game's entry: the shell requires "Init" when the game is entered, and again after every restart
-- in a fresh Lua state.
local Corvane = CS.Corvane
local Log = Corvane.Log

Log.Info("Init: start")

-- A failing step is logged and the next one still runs.
local function step(what, fn)
    local ok, err = pcall(fn)
    if not ok then Log.Warning("Init: " .. what .. " failed: " .. tostring(err)) end
end

step("readme", function()
    -- A text asset through the resource manager.
    local text = Corvane.ResMgr.Instance:GetText("text/readme")
    Log.Info("Init: readme " .. (text and string.format("%q", text:match("^[^\n]*")) or "missing"))
end)

step("CJson", function()
    local cjson = require("CJson")
    local doc = cjson.decode('{"hero":"Arvo","level":3}')
    Log.Info("Init: CJson " .. cjson.encode({ doc.hero, doc.level + 1 }))
end)

step("sqlite", function()
    local sqlite = require("sqlite")
    local db = sqlite.open_memory()
    db:exec("CREATE TABLE scores(name TEXT, score INTEGER)")
    local insert = db:prepare("INSERT INTO scores VALUES (?, ?)")
    for _, row in ipairs({ { "Arvo", 42 }, { "Nshr", 7 } }) do
        insert:bind_values(row[1], row[2])
        insert:step()
        insert:reset()
    end
    insert:finalize()
    for row in db:nrows("SELECT name, score FROM scores ORDER BY score DESC LIMIT 1") do
        Log.Info("Init: sqlite best " .. row.name .. " " .. row.score)
    end
    db:close()
end)

step("pb", function()
    local pb = require("pb")
    assert(pb.load(require("Sample/HelloProto")))
    local bytes = pb.encode("sample.Hello", { name = "Arvo", level = 3, tags = { "hero" } })
    local hello = pb.decode("sample.Hello", bytes)
    Log.Info("Init: pb " .. #bytes .. " bytes, " .. hello.name .. " level " .. hello.level)
end)

step("hero", function()
    -- A scene object made from its template, driven by the Lua class Sample/Hero.
    local hero = Corvane.LuaBehaviour.Create("dynamicres/hero/hero", "Sample/Hero")
    Log.Info("Init: created " .. hero.name)
end)

-- The lobby reports under its own name. The stage is new after every restart, so it is built once per Lua state.
local shown, why = pcall(function() require("UI/Lobby").Show() end)
if not shown then Log.Warning("Lobby: not shown: " .. tostring(why)) end

-- The game: its package, the player's language and sound, its frame hook.
step("game", function() require("Game/Main").Start() end)

step("language", function()
    -- The UI packages' translated strings come from the string table of the language (the player's choice).
    local code = require("Game/Lang").code
    Corvane.ResMgr.Instance:SetLanguage(code)
    Log.Info("Init: language " .. code)
end)

-- Sign-in, shop, help page and reminder through the platform SDK.
step("services", function() require("Sample/Services").Attach(require("UI/Lobby").view) end)

-- The game server: log in and show what it sends in the lobby.
step("network", function() require("Net/Network").Start() end)

-- The shell raises this event once the advertising identifier is known.
Corvane.LuaEvent.AddEvent("SetAdVertisingID", function(id)
    Log.Info("Init: advertising id '" .. tostring(id) .. "'")
end)
Corvane.Util.GetDeviceAdId()

Log.Info("Init: done")
