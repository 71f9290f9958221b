-- Places that sound like places. The fields' trigger asset gives the meadow south of the plaza its own music
-- and plays the river north of it from its whole length as one sound. The hut by the road east of the square has
-- a radio and its own reverb; standing in it muffles the world outside and the indoor callback reports it. A carriage
-- gate slides to and fro across the head of the harbour street, chiming as the player's probe passes in and out. A burst of sparks off the
-- smithy's anvil, taken from its pool, replays its timed sounds each time, and rain drums on the hut's roof. Once the sound core is
-- up, the cost of a burst of each sound call is printed.
local Soundscape = {}

local HUT, GATE, BURST = "models/hut.template", "models/gate.template", "models/spark_burst.template"
-- The hut's room holds the red screen of the baked light (scenes/hut.scene); its open side faces the road.
local HUT_X, HUT_Z = 17, 4.5
-- The gate slides across the harbour street's head at z = -11.5, between its two statues, and back.
local GATE_Z, GATE_NEAR, GATE_FAR, GATE_SPEED = -11.5, -2.5, 2.5, 4
local BURST_EVERY = 2.5
local API_CALLS = 200

Soundscape.indoor = {}
Soundscape.HUT_AT = Vector3.New(HUT_X, 0, HUT_Z)
Soundscape.bursts = 0
Soundscape.apiReport = nil

local sound, views, objects
local hut, gate, burst
local time, nextBurst, reported = 0, 1, false

local function onIndoorChanged(viewId, indoor)
    Soundscape.indoor[#Soundscape.indoor + 1] = indoor
    print(string.format("soundscape: the player is %s", indoor and "indoors" or "outdoors"))
end

function Soundscape.Start()
    sound = ViDizurevoz.SoundManagement.SoundManager.Instance
    views = Game.ViewObject.GameViewObjectManager.Instance
    objects = ViDizurevoz.GameObjectSystem.Managers.GameObjectManager.Instance
    sound:SetViewObjectAudioEnvironmentChangedCallback(onIndoorChanged)
    hut = views:CreateViewObject(0, HUT, true, Vector3.New(HUT_X, 0, HUT_Z), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    gate = views:CreateViewObject(0, GATE, true, Vector3.New(GATE_NEAR, 0, GATE_Z), Vector3.New(0, 0, 0),
        Vector3.New(1, 1, 1))
    -- Rain drops start switched off; the hut's roof has two spots.
    sound:SetRainDropEffectEnabled(true)
end

-- The hut's view id, for whoever wants to look at it.
function Soundscape.Hut()
    return hut
end

-- Called from onViewObjectLoaded: true when the view object was one of ours.
function Soundscape.Loaded(viewId, loaded)
    if viewId == hut then
        if loaded then
            sound:PlayOneShotInterruptInPos("Play_Radio", hut)
        end
        return true
    end
    return viewId == gate
end

local function burstTaken(go)
    if go == nil then
        return
    end
    burst = go
    -- Off the smithy's anvil (scenes/square.scene), as if the smith struck it: in the middle of the square,
    -- beside where the player starts, the sparks flew from the bare paving.
    go.Transform.Position = Vector3.New(10.7, 0.5, 10.2)
    Soundscape.bursts = Soundscape.bursts + 1
end

-- One function for every burst: the client hands it the same callback each time, making nothing new.
local function takeBurst()
    objects:Allocate(BURST, burstTaken)
end

-- Times a burst of each test of the sound API tester and prints the figures.
function Soundscape.ReportApiCost()
    local tester = ViDizurevoz.SoundManagement.APIPerformanceTester.Create(API_CALLS)
    local parts = {}
    for _, test in ipairs({ "CallTestState", "CallTestSwitch", "CallTestRTPC", "CallTestSound" }) do
        local started = os.clock()
        tester[test](tester)
        parts[#parts + 1] = string.format("%s %.3f ms", test, (os.clock() - started) * 1000)
    end
    Soundscape.apiReport = string.format("sound api: %d calls each: %s", API_CALLS, table.concat(parts, ", "))
    print(Soundscape.apiReport)
end

function Soundscape.Update(deltaTime)
    if not sound then
        return
    end
    time = time + deltaTime
    -- Back and forth at a steady speed: a triangle wave between the two ends.
    local span = GATE_FAR - GATE_NEAR
    local phase = (time * GATE_SPEED) % (2 * span)
    local x = GATE_NEAR + (phase < span and phase or 2 * span - phase)
    if views:GetGameObject(gate) ~= nil then
        views:SetPosition(gate, x, 0, GATE_Z)
    end
    if time >= nextBurst then
        nextBurst = nextBurst + BURST_EVERY
        if burst ~= nil then
            objects:Recycle(burst)
            burst = nil
        end
        takeBurst()
    end
    if not reported and time >= 1 then
        reported = true
        Soundscape.ReportApiCost()
    end
end

return Soundscape
