-- Arrays shared with the client in place: the client reads and writes their slots straight in the
-- script engine's memory after each script step, without passing values one by one.
local Manager = ViDizurevoz.Lua.LuaArrAccessManager
local newTable = require("table.new")
local Commands = require("framework.component_commands")
local AnimParams = require("framework.anim_params")

local SharedArrays = {}

-- The writer of component command records (Commands.AddEntityMoveInput(viewId, x, y, z, yaw) and the rest).
SharedArrays.Commands = Commands
-- The writer of animator parameter records (AnimParams.SetFloat(viewId, hash, value) and the rest).
SharedArrays.AnimParams = AnimParams

-- The probe the client checks the engine's value layout against; the values are fixed.
SharedArrays.probe = { true, 32167, -200000, 9527.5, "Vx luajit运行时环境测试！" }

function SharedArrays.Init()
    Manager.InitLuaJitTag(jit ~= nil)
    local probeAccess = Manager.BindLuaArrAccess(SharedArrays.probe)
    SharedArrays.supported = probeAccess ~= nil and probeAccess:AutoDetectArch()
    if probeAccess then probeAccess:OnGC() end
    if not SharedArrays.supported then
        print("shared arrays: the script engine's value layout is not supported; arrays stay off")
        return
    end
    -- The arrays the client reads after each step, with their array parts made up front.
    SharedArrays.commands = newTable(4096, 0)
    SharedArrays.animation = newTable(1024, 0)
    SharedArrays.commandsAccess = Manager.BindLuaArrAccess(SharedArrays.commands)
    SharedArrays.animationAccess = Manager.BindLuaArrAccess(SharedArrays.animation)
    -- Component commands: records appended through SharedArrays.Commands, applied after each step.
    Game.ViewObject.VOComponentManager.Instance:SetVOComponentDataAccess(SharedArrays.commandsAccess)
    SharedArrays.Commands.Bind(SharedArrays.commands, SharedArrays.commandsAccess)
    -- Animator parameters: records appended through SharedArrays.AnimParams, applied after each step.
    Game.ComponentManagement.GameComponentManager.Instance:SetAnimParamsDataAccess(SharedArrays.animationAccess)
    AnimParams.Bind(SharedArrays.animation)
end

return SharedArrays
