-- The player's account, as the game's login screen would fetch it through the SDK managers: a guest login the
-- first time, the same account logged in again on every later run; then the zones the account may play on, the
-- bulletins of the player's language, a small purchase, a gift code typed twice, a reminder two seconds later,
-- and the frame rate the game runs at. On the desktop the SDK host answers, a frame or two later, from the
-- sample's catalogue and keeps the account and any order still open in the data folder.
local Account = {
    userId = nil,
    zones = {},
    bulletins = {},
    failed = nil,
    orders = {},
    gifts = {},
    fps = nil,
    shares = {},
    news = nil,
    device = nil,
}

local Requests = ZtSDK.Scripting.SdkAccountRequests
local Login = ViDizurevoz.Sdk.SDKLoginManager.Instance
local Sdk = ViDizurevoz.Sdk.SDKManager.Instance
local Pay = ViDizurevoz.Sdk.SDKPayManager.Instance
local Push = ViDizurevoz.Sdk.SDKPushManager.Instance
local Share = ViDizurevoz.Sdk.SDKShareManager.Instance
local Track = ViDizurevoz.Sdk.SDKTrackEventManager.Instance
local Device = NativeSDK.NativeSDKManager.Instance
local Web = ViDizurevoz.WebViewHelper.Instance
local GAME_VERSION = "1.0"
local SERVER = 101
local GIFT_CODE = "HARBOUR-2026"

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

local function onOrder(kind)
    return function(ok, code, message, orderId, productId)
        if ok then
            Account.orders[#Account.orders + 1] = orderId
            print(string.format("[account] %s: order %s for %s", kind, orderId, productId))
        else
            print(string.format("[account] %s failed: %d %s", kind, code, message))
        end
    end
end

local function redeem()
    Sdk:SdkSetCDKeyInfo("hero", SERVER, GIFT_CODE, function(ok, code)
        Account.gifts[#Account.gifts + 1] = code
        print(ok and "[account] the gift code gave its coins" or ("[account] the gift code was refused: " .. code))
        if #Account.gifts == 1 then
            redeem()
        end
    end)
end

local function onLogin(result)
    if not result.isSuccess then
        Account.failed = "login " .. result.errorCode
        print("[account] the login failed with " .. result.errorCode)
        return
    end
    Account.userId = result.userId
    -- The outside accounts linked to this one, by kind.
    Account.linked = {}
    for i = 0, (result.detailInfos and result.detailInfos.Count or 0) - 1 do
        local name = result.detailInfos[i].NickName or ""
        Account.linked[name:match("^(%S+)") or name] = true
    end
    print(string.format("[account] logged in as %s%s", result.userId, result.isGuest and " (guest)" or ""))
    Requests.Zones(GAME_VERSION, onZones)
    Requests.Bulletins("en", onBulletins)
    print("[account] device: " .. Requests.DeviceStatus())
    Pay:SDKRegisterRedeemPrevOrder(onOrder("an order of an earlier visit arrived"))
    Pay:SDKPurchaseProduct("vx.coins.small", tostring(SERVER), "hero", "Hero", "1", 0, 1, "", onOrder("bought"))
    -- The store settles the chest after 5 s: a short visit leaves the order open for the next one.
    Pay:SDKPurchaseProduct("vx.coins.large", tostring(SERVER), "hero", "Hero", "1", 0, 1, "", onOrder("bought"))
    redeem()
    -- The desktop has no share apps: its panel keeps images only, so a text share comes back refused.
    Share:SDKShareText("Meet me at the harbour lighthouse.", function(ok, source, code, message)
        Account.shares[#Account.shares + 1] = code
        print(string.format("[account] the share panel answered %s (%d, source %d)", tostring(ok), code, source))
    end)
    Track:SdkTrackEvent("harbour_login", { guest = result.isGuest, zones = 2 })
    Device:RegisterHeadsetPlugReceiver(function(plugged)
        print("[account] headset " .. (plugged and "plugged in" or "unplugged"))
    end)
    Account.device = string.format("%.0f MB in use, brightness %d levels", Device:GetMemoryUsage(),
        Device:GetScreenBrightnessLevel())
    print("[account] device: " .. Account.device)
    -- The memory plug-in's breakdown. Its short notice (on a phone in a development build) is a developer's
    -- read-out: it shows only while the developer's panels do, and again each time F1 brings them up.
    local memory = VxGame.Profiling.AndroidMemoryMgr.GetAndroidPssInfo()
    Account.memory = string.format("PSS %d MB, managed heap %d MB, native heap %d MB", math.floor(memory.totalPss / 1024),
        math.floor(memory.javaHeap / 1024), math.floor(memory.nativeHeap / 1024))
    print("[account] memory: " .. Account.memory)
    if require("sample.dev_panels").shown then
        Account.ShowMemory()
    end
    Push:SendIntervalNotification("The ferry", "The harbour ferry leaves in a minute.", 2, false, function(id)
        print("[account] reminder " .. id .. " set for two seconds from now")
    end)
end

-- The memory notice, once the breakdown has been read.
function Account.ShowMemory()
    if Account.memory then
        VxGame.Profiling.AndroidMemoryMgr.ShowToast(Account.memory)
    end
end

-- The harbour's news page over the game, in the screen's upper right; the page says whether it loaded.
function Account.OpenNews(url)
    Account.news = nil
    Web:OpenWebView(url, 800, 70, 440, 300, 1, function(status, address)
        Account.news = "loaded " .. status
        print(string.format("[account] the news page %s loaded with %d", address, status))
    end, function(code, message)
        Account.news = "failed " .. code
        print(string.format("[account] the news page failed: %d %s", code, message))
    end)
end

function Account.CloseNews()
    Web:CloseWebView()
end

function Account.Start()
    ViDizurevoz.Utility.RuntimeUtil.SwitchFPSCounter(true)
    if Login:SDKCanAutoLogin() then
        print("[account] this device logged in before: logging in again")
        Login:SDKAutoLoginWithoutUI(onLogin)
    else
        Login:SDKLoginWithoutUI("Guest", onLogin)
    end
end

function Account.Update(time)
    if Account.fps == nil and time >= 1 then
        Account.fps = ViDizurevoz.Utility.RuntimeUtil.GetFPS()
        print(string.format("[account] the game runs at %d frames a second", Account.fps))
    end
end

return Account
