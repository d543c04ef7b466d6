-- Every text of the sample in English and Chinese. Lang.T(key, ...) formats the current language's line;
-- Lang.Set(code) switches it (and the UI packages' own strings through ResMgr.SetLanguage), then tells the views.
local Corvane = CS.Corvane

local Lang = { code = "en", listeners = {} }

local lines = {
    en = {
        wood = "Wood", stone = "Stone", gold = "Gold", troops = "Troops",
        keep = "Keep", lumber_mill = "Lumber mill", quarry = "Quarry", barracks = "Barracks", wall = "Wall", lot = "Empty lot",
        forest = "Forest", rock = "Rocks", camp = "Raider camp",
        soldier = "Soldier", knight = "Knight", archer = "Archer", scout = "Scout",
        keep_info = "The heart of Emberkeep. Its level allows the others.",
        lumber_mill_info = "+%d wood a minute", quarry_info = "+%d stone a minute",
        barracks_info = "Trains soldiers, houses %d", wall_info = "Defense %d against the raid",
        cost = "%s  ·  %s", time_s = "%d s", time_m = "%d min %d s",
        needs_keep = "Needs keep level %d", max_level = "Highest level",
        build = "Build", upgrade = "Upgrade", train = "Train", building = "Building… %d%%",
        lot_title = "Lot %d", level = "%s, level %d", choose = "What should stand here?",
        season = "Season %d · winter in %s", winter_now = "Season %d · winter is here",
        player = "%s", defense = "Defense %d",
        town = "Town", map = "Map", shop = "Shop", help = "Help", close = "Close", ok = "OK", send = "Send", retry = "Retry",
        send_title = "%s", node_wood = "Wood left: %d", node_stone = "Stone left: %d", node_camp = "Raiders: %d strength",
        node_cleared = "Cleared until next season", idle_units = "Idle units: %d (strength %d)",
        send_count = "%d units", no_idle = "No idle units at home",
        march_out = "%d units march to the %s", result_gathered = "Gathered", result_won = "Victory!", result_lost = "Defeat",
        result_gather_info = "Your units brought back %d wood and %d stone.",
        result_won_info = "Power %d against %d. The camp is cleared: +%d gold. Lost %d units.",
        result_lost_info = "Power %d against %d. Half of the units fell.",
        winter_held = "The pass held!", winter_fell = "The keep was damaged",
        winter_held_info = "Raid %d against your defense %d. Emberkeep stands; a new season begins.",
        winter_fell_info = "Raid %d against your defense %d. The raiders took %d wood and %d stone.",
        next_mill = "Next: build a lumber mill on an empty lot", next_quarry = "Next: build a quarry for stone",
        next_keep = "Next: tap the keep to raise it to level 2", next_barracks = "Next: build barracks and train soldiers",
        next_wall = "Next: build a wall before winter", next_raid = "Next: send units to a raider camp on the map for gold",
        next_grow = "Next: upgrade your buildings and keep the pass",
        built = "%s finished (level %d)", started = "%s: building started", trained = "%d %s ready",
        training = "Training %d %s", home = "%d units are home", credited = "+%d gold from the shop", not_enough = "Not enough: %s",
        reconnecting = "Reconnecting…", reconnect_in = "Trying again in %d s (attempt %d)",
        reconnect_failed = "The server cannot be reached.", connected = "Connected",
        chat_from = "%s: %s", say = "Say something…", chat_send = "Send", debug = "Debug", debug_errors = "Debug (%d)",
        settings = "Settings", music = "Music", effects = "Effects", language = "Language", account = "Account",
        reminders = "Reminders", on = "On", off = "Off", sound_on = "Sound On", sound_off = "Sound Off", lang_name = "English",
        sign_in = "Sign in", sign_out = "Sign out (%s)", signed_in = "Signed in as %s", signed_out = "Signed out",
        version = "Version %s", remind_title = "Emberkeep", remind_text = "%s is finished",
        goal = "Gather wood and stone, raise your keep and defend the pass before winter.",
        welcome = "Welcome, %s", play = "Play", online = "Online: %d", offline = "Server: %s",
        error = "The server refused: %s",
        err_unaffordable = "not enough resources", err_keep_level = "the keep's level is too low",
        err_lot_busy = "this lot is still being built", err_unit_busy = "those units are busy",
        err_node_empty = "nothing left there", err_no_barracks = "build a barracks first",
        err_unit_cap = "the barracks are full", err_chat_too_fast = "you are chatting too fast",
        err_chat_too_long = "that line is too long", err_order_credited = "this order was credited before",
        err_no_units = "no units chosen", err_max_level = "already at the highest level",
    },
    zh = {
        wood = "木材", stone = "石料", gold = "金币", troops = "兵力",
        keep = "城堡", lumber_mill = "伐木场", quarry = "采石场", barracks = "兵营", wall = "城墙", lot = "空地",
        forest = "森林", rock = "石堆", camp = "强盗营地",
        soldier = "士兵", knight = "骑士", archer = "弓手", scout = "斥候",
        keep_info = "余烬堡的核心，它的等级决定其他建筑。",
        lumber_mill_info = "每分钟 +%d 木材", quarry_info = "每分钟 +%d 石料",
        barracks_info = "训练士兵，可容纳 %d", wall_info = "抵御袭击的防御 %d",
        cost = "%s  ·  %s", time_s = "%d 秒", time_m = "%d 分 %d 秒",
        needs_keep = "需要城堡等级 %d", max_level = "已是最高等级",
        build = "建造", upgrade = "升级", train = "训练", building = "建造中… %d%%",
        lot_title = "地块 %d", level = "%s，等级 %d", choose = "这里建造什么？",
        season = "第 %d 季 · 距冬天 %s", winter_now = "第 %d 季 · 冬天来了",
        player = "%s", defense = "防御 %d",
        town = "城镇", map = "地图", shop = "商店", help = "帮助", close = "关闭", ok = "确定", send = "派遣", retry = "重试",
        send_title = "%s", node_wood = "剩余木材：%d", node_stone = "剩余石料：%d", node_camp = "强盗：实力 %d",
        node_cleared = "已清除，直到下一季", idle_units = "空闲单位：%d（实力 %d）",
        send_count = "%d 个单位", no_idle = "城中没有空闲单位",
        march_out = "%d 个单位前往%s", result_gathered = "采集完成", result_won = "胜利！", result_lost = "失败",
        result_gather_info = "你的单位带回了 %d 木材和 %d 石料。",
        result_won_info = "实力 %d 对 %d。营地已清除：+%d 金币。损失 %d 个单位。",
        result_lost_info = "实力 %d 对 %d。一半的单位阵亡。",
        winter_held = "山口守住了！", winter_fell = "城堡受损",
        next_mill = "下一步：在空地上建造伐木场", next_quarry = "下一步：建造采石场获取石料",
        next_keep = "下一步：点击城堡，升到 2 级", next_barracks = "下一步：建造兵营并训练士兵",
        next_wall = "下一步：在冬天前建造城墙", next_raid = "下一步：在地图上派兵攻打强盗营地获取金币",
        next_grow = "下一步：升级建筑，守住山口",
        winter_held_info = "袭击 %d 对你的防御 %d。余烬堡屹立不倒，新的一季开始。",
        winter_fell_info = "袭击 %d 对你的防御 %d。强盗抢走了 %d 木材和 %d 石料。",
        built = "%s 完成（等级 %d）", started = "%s：开始建造", trained = "%d 个%s就绪",
        training = "正在训练 %d 个%s", home = "%d 个单位回到城中", credited = "商店 +%d 金币", not_enough = "不足：%s",
        reconnecting = "正在重新连接…", reconnect_in = "%d 秒后重试（第 %d 次）",
        reconnect_failed = "无法连接服务器。", connected = "已连接",
        chat_from = "%s：%s", say = "说点什么…", chat_send = "发送", debug = "调试", debug_errors = "调试 (%d)",
        settings = "设置", music = "音乐", effects = "音效", language = "语言", account = "账号",
        reminders = "提醒", on = "开", off = "关", sound_on = "声音开", sound_off = "声音关", lang_name = "中文",
        sign_in = "登录", sign_out = "退出登录（%s）", signed_in = "已登录：%s", signed_out = "已退出登录",
        version = "版本 %s", remind_title = "余烬堡", remind_text = "%s 已完成",
        goal = "采集木材和石料，升级城堡，在冬天之前守住山口。",
        welcome = "欢迎，%s", play = "开始", online = "在线：%d", offline = "服务器：%s",
        error = "服务器拒绝：%s",
        err_unaffordable = "资源不足", err_keep_level = "城堡等级太低",
        err_lot_busy = "这块地还在建造中", err_unit_busy = "这些单位正忙",
        err_node_empty = "那里已经没有了", err_no_barracks = "请先建造兵营",
        err_unit_cap = "兵营已满", err_chat_too_fast = "发言太快了",
        err_chat_too_long = "这句话太长了", err_order_credited = "这笔订单已经入账",
        err_no_units = "没有选择单位", err_max_level = "已是最高等级",
    },
}
Lang.lines = lines

function Lang.T(key, ...)
    local line = lines[Lang.code][key] or lines.en[key] or key
    if select("#", ...) > 0 then return string.format(line, ...) end
    return line
end

-- The readable reason of a refusal: the game's own text for a known code, else the server's message.
function Lang.Error(code, message)
    local line = lines[Lang.code]["err_" .. tostring(code)]
    return line or message or tostring(code)
end

function Lang.Set(code)
    if not lines[code] then return end
    Lang.code = code
    pcall(function() Corvane.ResMgr.Instance:SetLanguage(code) end)
    for _, fn in ipairs(Lang.listeners) do pcall(fn) end
end

function Lang.OnChange(fn) table.insert(Lang.listeners, fn) end

return Lang
