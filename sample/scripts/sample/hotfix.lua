-- Says at boot what the client's method-patching probe returns. The compiled client answers with its own text; a
-- hot-fix patch that replaces GameRuntimeUtil.TestMendrake1 (see the README) makes it answer with the patched one.
local Hotfix = {}

function Hotfix.Report()
    local text = Game.Runtime.GameRuntimeUtil.TestMendrake1()
    print("sample: TestMendrake1 says \"" .. text .. "\"")
    -- Everyday code (queries, formats, an iterator, a task, a record copy, a lambda) that a patch may change.
    print("sample: TestMendrakeEveryday says \"" .. Game.Runtime.GameRuntimeUtil.TestMendrakeEveryday() .. "\"")
    return text
end

return Hotfix
