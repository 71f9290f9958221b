-- The harbour's news page opens over the game from the account script and says how it loaded: with the page
-- served on local port 8080 (./vx serve tests/scenarios/web --port 8080) it loads with 200, without it the page
-- reports that it could not connect (another server on that port, such as the published build's, answers with its
-- own status). Either way it answers once, and a non-http address is refused. The account's memory report comes
-- from the desktop's memory plug-in, which measures nothing in a repeatable run such as this one.
assert(Game and Game.account, "the account script was not loaded")
local A = Game.account

local function until_(what, test)
    scenario.wait_for(what, test, 3000)
end

A.OpenNews("file:///etc/hostname")
until_("the refusal", function()
    return A.news ~= nil
end)
assert(A.news == "failed -10", "a file address was not refused: " .. tostring(A.news))

A.OpenNews("http://127.0.0.1:8080/news.html")
until_("the news page to answer", function()
    return A.news ~= nil
end)
assert(A.news:find("^loaded %d%d%d$") or A.news:find("^failed "), "the page answered oddly: " .. A.news)
-- The account's memory report came from the desktop's memory plug-in once the player was logged in.
until_("the memory report", function()
    return A.memory ~= nil
end)
assert(A.memory == "PSS 0 MB, managed heap 0 MB, native heap 0 MB",
    "a repeatable run's memory report follows the machine: " .. A.memory)
scenario.frame(10)
scenario.say("the news page " .. A.news .. "; memory " .. A.memory)
scenario.quit(0)
