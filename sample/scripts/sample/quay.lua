-- The quay at the harbour (scenes/seafront.scene). The ferry's timetable hangs in the air beside the harbour
-- master's notice board and turns with the player (who faces where the camera looks), so that it reads from
-- wherever he looks at it. The
-- deckhand on the boat by the pier keeps his searchlight on whoever walks the quay, its light swinging after them.
-- And as the player comes down to the quay the boat's crew let a barrel drop from their hoist onto it: it falls,
-- lands on the paving and settles there.
local Quay = {}

local TIMETABLE, LAMP, LIGHT, BARREL =
    "models/timetable.template", "models/watch_lamp.template", "models/lamp_spot.template", "models/barrel.template"
-- The card's place beside the board, and half a metre to the right of it as the player looks.
Quay.TIMETABLE_AT, Quay.TIMETABLE_ASIDE = Vector3.New(28.4, 1.9, -97.5), Vector3.New(0.5, 0, 0)
-- The searchlight on the wheelhouse roof; its light closes a twentieth of the angle to its mark each frame.
Quay.SEARCHLIGHT_AT, Quay.SEARCHLIGHT_LAG = Vector3.New(17.6, 2.45, -116.3), 0.05
-- Where the barrel is let go, 5 m over the quay, and how near the player comes for the crew to drop it.
Quay.DROP_AT, Quay.DROP_WITHIN = Vector3.New(21, 5, -97), 15
-- The barrel's body for the fall: its radius and height, the spread of its feet, on the ground's layers.
local BARREL_R, BARREL_H, BARREL_FEET = 0.35, 1, 0.6
local GROUND_LAYERS = 1 + bit.lshift(1, 10)

local views, components
Quay.timetable, Quay.searchlight, Quay.light, Quay.barrel = nil, nil, nil, nil
Quay.drops = 0

function Quay.Start(watched)
    views = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ViewObject.VOComponentManager.Instance
    Quay.watched = watched
    Quay.timetable = views:CreateViewObject(0, TIMETABLE, true, Quay.TIMETABLE_AT, Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    Quay.searchlight = views:CreateViewObject(0, LAMP, true, Quay.SEARCHLIGHT_AT, Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    Quay.light = views:CreateViewObject(0, LIGHT, true, Vector3.New(21, 0, -99), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    components:AddDampFollowAngle(Quay.light, watched, "", Quay.SEARCHLIGHT_LAG, Quay.SEARCHLIGHT_AT)
    components:AddLookAt(Quay.searchlight, Vector3.New(21, 0, -99))
    components:AddTextBoxEffect(Quay.timetable, watched, Quay.TIMETABLE_AT, Quay.TIMETABLE_ASIDE)
end

-- Lets a barrel go over the quay: the fall system takes it from there.
function Quay.Drop()
    if Quay.barrel then
        views:DestroyViewObject(Quay.barrel, false, false)
    end
    Quay.barrel = views:CreateViewObject(0, BARREL, true, Quay.DROP_AT, Vector3.New(0, 30, 0), Vector3.New(1, 1, 1))
    components:AddEntityFallConfig(Quay.barrel, true, GROUND_LAYERS, BARREL_R, BARREL_H, BARREL_FEET, BARREL_FEET, true, true, 0, 0)
    Quay.drops = Quay.drops + 1
end

local near = false
function Quay.Update()
    if not views then
        return
    end
    components:ReplaceLookAt(Quay.searchlight, views:GetPosition(Quay.light))
    -- One barrel each time the player comes down to the quay.
    local p = views:GetPosition(Quay.watched)
    local dx, dz = p.x - Quay.DROP_AT.x, p.z - Quay.DROP_AT.z
    local within = dx * dx + dz * dz < Quay.DROP_WITHIN * Quay.DROP_WITHIN
    if within and not near then
        Quay.Drop()
    end
    near = within
end

return Quay
