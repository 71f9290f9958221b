-- The running client resolves a logic id to its path from Lua: the desktop client opens the config tables'
-- script libraries, and the mapped "res-configs" table answers by logic id.
assert(CSConfigUtils ~= nil, "the config tables' script library is not open")
assert(CSConfigUtils.EnableLuaOpenConfigSystem() == true, "the script library's switch is off")

local handle = CSConfigUtils.GetConfigSystemHandle()
local table = luaconfig.table_index(handle, "res-configs")
local row = luaconfig.by_property(handle, table, 1, 1427)
assert(not lud_lib.isnull(row), "logic id 1427 is not in res-configs")
local path = luaconfig.get(handle, table, row, 1)
scenario.say("logic id 1427 is " .. tostring(path))
assert(path == "settings/game_settings.json", "logic id 1427 resolved to " .. tostring(path))
assert(lud_lib.isnull(luaconfig.by_property(handle, table, 1, 99)), "an unknown logic id found a row")
scenario.quit(0)
