-- The player's account, as the game's login screen would fetch it: a guest login through the SDK, then the zones
-- the account may play on and the bulletins of the player's language. On the desktop the SDK host answers, a
-- frame or two later, from the sample's catalogue.
local Account = { userId = nil, zones = {}, bulletins = {}, failed = nil }

local Requests = ZtSDK.Scripting.SdkAccountRequests
local GAME_VERSION = "1.0"

local function lines(list)
    local out = {}
    for i = 0, list.Count - 1 do
        out[#out + 1] = list[i]
    end
    return out
end

local function onBulletins(list)
    local got = lines(list)
    if got[1] ~= "0" then
        Account.failed = "bulletins " .. got[1]
        return
    end
    for i = 2, #got - 1, 2 do
        Account.bulletins[#Account.bulletins + 1] = { title = got[i], content = got[i + 1] }
        print(string.format("[account] bulletin: %s - %s", got[i], got[i + 1]))
    end
end

local function onZones(list)
    local got = lines(list)
    if got[1] ~= "0" then
        Account.failed = "zones " .. got[1]
        return
    end
    for i = 2, #got do
        Account.zones[#Account.zones + 1] = got[i]
        print("[account] zone " .. got[i])
    end
end

local function onLogin(list)
    local got = lines(list)
    if got[1] ~= "0" then
        Account.failed = "login " .. got[1]
        print("[account] the guest login failed with " .. got[1])
        return
    end
    Account.userId = got[2]
    print("[account] logged in as a guest")
    Requests.Zones(GAME_VERSION, onZones)
    Requests.Bulletins("en", onBulletins)
end

function Account.Start()
    Requests.GuestLogin(onLogin)
end

return Account
