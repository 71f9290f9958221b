-- What a game keeps between runs and the texts it builds: preferences stored through VxPersistance and read back
-- from the saved file, a note written beside them and added to, and the text pools trimmed by VxStringManager
-- without changing a text built before or after.
local Persistance = ViDizurevoz.Utility.VxPersistance
local RuntimeUtil = Game.Runtime.GameRuntimeUtil
local VxString = VxGame.VxString
local Strings = Game.VxStringManagement.VxStringManager

local prefs = Persistance.Instance
prefs:SetInt("reach.runs", 3)
prefs:SetFloat("reach.volume", 0.25)
prefs:SetString("reach.name", "harbour")
prefs:SetString("reach.gone", "soon")
assert(prefs:GetInt("reach.runs", 0) == 3, "an int did not read back")
assert(math.abs(prefs:GetFloat("reach.volume", 0) - 0.25) < 1e-6, "a float did not read back")
assert(prefs:GetString("reach.name", "") == "harbour", "a string did not read back")
assert(prefs:GetInt("reach.missing", 7) == 7, "a missing key did not give its default")
prefs:DeleteKey("reach.gone")
assert(not prefs:HasKey("reach.gone"), "a deleted key is still there")
assert(prefs:HasKey("reach.name"), "a kept key went with the deleted one")
prefs:Save()

-- The saved store holds what was set, and not what was deleted.
local root = RuntimeUtil.GetPersistentPath()
local file = io.open(root .. "/prefs.json", "r")
assert(file, "Save wrote no prefs.json in " .. root)
local saved = file:read("*a")
file:close()
assert(saved:find("reach.name", 1, true) and saved:find("harbour", 1, true), "the saved store lacks the string")
assert(not saved:find("reach.gone", 1, true), "the saved store kept the deleted key")

-- A note: replaced, then added to, each text followed by a line feed, in a folder made for it.
local note = root .. "/notes/reach/visit.txt"
Persistance.SaveStringToFile(false, note, "first")
Persistance.SaveStringToFile(true, note, "second")
file = io.open(note, "rb")
assert(file, "SaveStringToFile made no file at " .. note)
local text = file:read("*a")
file:close()
assert(text == "first\nsecond\n", "the note reads " .. string.format("%q", text))
Persistance.SaveStringToFile(false, note, "again")
file = io.open(note, "rb")
text = file:read("*a")
file:close()
assert(text == "again\n", "a note written afresh kept " .. string.format("%q", text))

-- Texts built in a block survive the pools being trimmed; the pools serve the next block as before.
local block = VxString.Block()
local kept = VxString.Format("{0}:{1}", VxString.FormatInt(7, 2), VxString.FormatInt(5, 2)):Intern()
block:Dispose()
Strings.ClearCache(true)
assert(kept == "07:05", "an interned text changed when the pools were trimmed: " .. tostring(kept))
block = VxString.Block()
local again = VxString.Format("{0}:{1}", VxString.FormatInt(12, 2), VxString.FormatInt(0, 2)):ToString()
block:Dispose()
assert(again == "12:00", "a text built after the trim reads " .. tostring(again))

prefs:DeleteAll()
assert(not prefs:HasKey("reach.name"), "DeleteAll kept a key")
scenario.say("preferences saved and read back, a note written and added to, the text pools trimmed")
scenario.quit(0)
