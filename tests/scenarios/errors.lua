-- Failures stay script errors: a client exception reaches pcall with its message, a bad argument names
-- the file, line and expected type, a missing module names itself, and a failing callback from the
-- client is logged while play goes on.
-- expect error: callback broke
local VxVector4 = ViDizurevoz.Common.VxVector4

local ok, e = pcall(function() return VxVector4.New(1, 2, 3, 4):get_Item(0) end)
assert(not ok and e:find("Invalid VxVector4 index!", 1, true), tostring(e))

ok, e = pcall(function() return VxVector4.New("x", 2, 3, 4) end)
assert(not ok and e:find("number expected, got string", 1, true), tostring(e))
assert(e:find("errors.lua:%d+:"), "no place in: " .. e)

ok, e = pcall(require, "no.such.module")
assert(not ok and e:find("no.such.module", 1, true), tostring(e))

-- The client calls the event handler it looked up first, so the break goes into a module that the handler calls.
local Quality = require("sample.quality")
local handler = Quality.OnEvent
function Quality.OnEvent() error("callback broke") end
local events = ViDizurevoz.Event.EventManager.Instance
events:RegisterLuaEventListener(9001)
events:ExecuteEvent(9001, nil)
Quality.OnEvent = handler

local frames = Game.frames
scenario.frame(3)
assert(Game.frames == frames + 3, "play stopped after the failing callback")
scenario.quit(0)
