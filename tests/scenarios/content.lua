-- The client runs from the cooked packages: the script modules that require finds come out of the data package,
-- and the language package of the chosen language is mounted beside it.
local SharedArrays = require("framework.shared_arrays")
local source
for _, value in pairs(SharedArrays) do
    if type(value) == "function" then
        source = debug.getinfo(value, "S").source
        break
    end
end
scenario.say("framework.shared_arrays comes from " .. tostring(source))
assert(source == "@vxfs/lua/framework/shared_arrays.lua", "the module was not read from the packages: " .. tostring(source))

local language = ViDizurevoz.Localization.LocalizationManager.Instance.CurrentLanguage
assert(type(language) == "string" and #language > 0, "no language chosen")
scenario.say("language " .. language)
scenario.quit(0)
