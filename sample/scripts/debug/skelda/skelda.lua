-- The game's side of the remote development console: runs console commands as script code, and reloads the
-- game's scripts so that files the service sent take effect in the running game.
local M = {}

local function pack(...) return { n = select("#", ...), ... } end

-- Runs a command in the global environment: an expression answers with its value as text (a text unchanged),
-- a statement with nothing; a script error answers as the error text.
function M.process_console_command(scope, command)
  local chunk = loadstring("return " .. command, "=console")
  local err
  if not chunk then
    chunk, err = loadstring(command, "=console")
    if not chunk then return "", tostring(err) end
  end
  local results = pack(pcall(chunk))
  if not results[1] then return "", tostring(results[2]) end
  if results.n < 2 then return "", "" end
  local parts = {}
  for i = 2, results.n do
    local v = results[i]
    parts[#parts + 1] = type(v) == "string" and v or tostring(v)
  end
  return table.concat(parts, "\t"), ""
end

-- The modules of the game that a reload runs again; the console itself and the engine's runtime stay.
M.reloadable = {}

function M.reload_lua_scripts()
  for name in pairs(M.reloadable) do
    package.loaded[name] = nil
  end
  for name, on_reload in pairs(M.reloadable) do
    local module = require(name)
    if type(on_reload) == "function" then on_reload(module) end
  end
end

return M
