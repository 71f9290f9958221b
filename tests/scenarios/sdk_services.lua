-- The SDK's services that a player meets only through the game: the operator's bulletins, a screenshot uploaded
-- and fetched again by its id, the SDK's web page, the voice chat made ready, the performance monitor's scene
-- marks, the error reporter's custom events and the performance kit's channel. On the desktop the SDK host answers
-- a frame or two later.
-- The performance kit says once, as an error, that it serves phones only.
-- expect error: Only User In Android Platform Or Editor
local Sdk = ViDizurevoz.Sdk
local RuntimeUtil = Game.Runtime.GameRuntimeUtil

local function waitFor(what, done)
    for _ = 1, 120 do
        if done() then
            return
        end
        scenario.frame(1)
    end
    error(what .. " never came")
end

-- The bulletins of the player's language, as the catalogue lists them.
local bulletins
Sdk.SDKBullectinManager.Instance:GetSdkBulletins("guest", "en", "", 1, "101", "1", "", function(items)
    bulletins = items or false
end)
waitFor("the bulletins", function() return bulletins ~= nil end)
assert(bulletins and bulletins.Count == 2, "the bulletins are not the catalogue's two")
local titles = {}
for i = 0, bulletins.Count - 1 do
    local item = bulletins[i]
    assert(getmetatable(item) == TSDK.BulletinItem, "a bulletin came as " .. tostring(item))
    assert(item.Language == "en" and item.Priority == i + 1, "bulletin " .. i .. " is not the catalogue's: "
        .. tostring(item.Language) .. ", priority " .. item.Priority)
    titles[#titles + 1] = item.Title
end
assert(bulletins[0].BID == "b1" and bulletins[1].BID == "b2", "the bulletins' ids are not the catalogue's")
assert(table.concat(titles, "|"):find("The ferry runs again", 1, true), "no ferry bulletin: " .. table.concat(titles, "|"))

-- A screenshot in the data folder goes up, and its id brings back where it is kept.
local shot = RuntimeUtil.GetPersistentPath() .. "/harbour_shot.png"
local file = assert(io.open(shot, "wb"))
file:write("\137PNG\r\n\26\n")
file:close()
local uploaded
Sdk.SDKMediaUploadManager.Instance:LuaUploadGameImage(shot, "token", { album = "harbour" }, function(code, review, url)
    uploaded = { code = code, review = review, url = url }
end)
waitFor("the upload's answer", function() return uploaded ~= nil end)
assert(uploaded.code == 0 and uploaded.review == true, "the upload failed with code " .. tostring(uploaded.code))
local id = uploaded.url:match("([0-9A-F]+)%.png$")
assert(id, "the uploaded image's address names no id: " .. uploaded.url)
local fetched
Sdk.SDKMediaUploadManager.Instance:LuaDownloadImage(id, function(address)
    fetched = address
end)
waitFor("the fetched image's address", function() return fetched ~= nil end)
assert(fetched == uploaded.url, "the image fetched by its id lies at " .. tostring(fetched))

-- The SDK's own web page answers once it has shown or failed: here no server stands on the port it names.
local opened
Sdk.SDKWebManager.Instance:ShowSdkWebViewController("News", "http://127.0.0.1:9/news.html", "game", 0, function(ok)
    opened = ok
end)
waitFor("the web page's answer", function() return opened ~= nil end)
assert(opened == false, "a page that nobody serves was said to show")

-- Voice chat is made ready before anything is recorded.
local voice = Sdk.SDKVoiceManager.Instance
voice:VoiceSDKInit()
assert(voice.Inited, "voice chat is not ready after VoiceSDKInit")
voice:StopPlayVoice()
voice:ReleaseVoice()

-- The performance monitor's marks of a scene and the reporter's custom facts: the host takes them without a word.
local krt = Sdk.SDKKRTManager.Instance
krt:krtSDKLogSceneStart("harbour")
krt:AddGlobalInfo("build", "sample")
krt:LogSceneInfo("visitors", 3)
krt:krtSDKLogSceneLoaded()
krt:krtSDKLogSceneEnd()
local report = Sdk.SDKReportManager.Instance
assert(report:Init(), "the error reporter did not start")
report:InitCustomInfo({ zone = "harbour" })
report:InitTagList({ build = "sample" })
-- Its metric and category are JSON objects.
report:SDKCustomEvent("ferry_boarded", "{\"count\": 1}", "{\"kind\": \"travel\"}", "dock 3")

-- The performance kit has no channel on the desktop: turned off, it does not start.
local perf = PerformanceSDK.VxPerformanceSDKManager.GetFacade()
perf:EnableTurbo(false)
assert(perf:InitSDK() == false, "the performance kit started while turned off")
local channel = perf:GetCurrentChannel()
assert(channel == perf:GetPerformanceSDKChannel(), "the kit names two channels")
perf:MainScene()
perf:Idle()

scenario.say("bulletins " .. bulletins.Count .. ", image " .. id .. " up and back, web page answered, voice ready")
-- An account code for moving the account to another device: made with a password, which never comes back in
-- the clear, and asked for again by the account.
local Login = Sdk.SDKLoginManager.Instance
local made, refused, asked
Login:SDKCreateAccountCode("lantern-7", function(code, password)
    made = { code = code, password = password }
end, function(code, message)
    refused = code .. " " .. message
end)
waitFor("the account code", function() return made or refused end)
assert(made, "the account code was refused: " .. tostring(refused))
assert(#made.code >= 8 and made.password ~= "lantern-7", "the account code came back as " .. made.code .. " with its password")
Login:SDKQueryAccountCode(function(ok, code, password, errorCode, message)
    asked = { ok = ok, code = code }
end)
waitFor("the account code's query", function() return asked end)
assert(asked.ok and asked.code == made.code, "the account asked for its code and got " .. tostring(asked.code))
-- The scripts' own record of an answer: success is a code of 0.
local answer = Sdk.SDKCallbackResult.New()
answer.code, answer.message = -20002, "gift code used"
assert(not answer.IsSuccess and answer:ToString() == "{code = -20002message = gift code used}", "the answer reads " .. answer:ToString())
scenario.say("account code " .. made.code .. " made and asked for again")

scenario.quit(0)
