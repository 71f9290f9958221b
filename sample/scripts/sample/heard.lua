-- The client's calls into the scripts that this small game has no rule for yet: each is defined here, so that
-- nothing a player does logs "Func not found", and counted by name in Game.heard, so that a developer sees from
-- the remote console what reached the scripts. A module with a real rule for one defines it again after this.
local Heard = {}

local heard = {}
Heard.counts = heard

local function hear(name)
    heard[name] = (heard[name] or 0) + 1
end

function Heard.Start()
    Game.heard = heard
end

-- The player's movement: a jump that struck something, a slide down a steep slope, the end of a forced move.
function onPlayerJumpCollied() hear("onPlayerJumpCollied") end
function onPlayerTriggerSlopeDown() hear("onPlayerTriggerSlopeDown") end
function onPlayerForceMoveEnd() hear("onPlayerForceMoveEnd") end
function onAvatarFallToGround() hear("onAvatarFallToGround") end

-- Physics: collisions and triggers of view objects.
function onDynamicObjectCollision() hear("onDynamicObjectCollision") end
function onCollisionStay() hear("onCollisionStay") end
function onCollisionExit() hear("onCollisionExit") end
function onTriggerEnter() hear("onTriggerEnter") end
function onTriggerStay() hear("onTriggerStay") end
function onTriggerExit() hear("onTriggerExit") end

-- Entities that move on their own: flights, routes, followed spaces and navigation.
function onBezierFlyArrived() hear("onBezierFlyArrived") end
function onBulletDestroy() hear("onBulletDestroy") end
function onEntityUpdatePosAndYaw() hear("onEntityUpdatePosAndYaw") end
function onMoveCollisionDetectHit() hear("onMoveCollisionDetectHit") end
function onRouteMoveSpotCallback() hear("onRouteMoveSpotCallback") end
function onRouteMoveStop() hear("onRouteMoveStop") end
function onSpaceSizeUpdated() hear("onSpaceSizeUpdated") end
function onNaviUpdate() hear("onNaviUpdate") end

-- The camera and aiming: eye mode, lasers, the ray system and the skill selection.
function onCameraEyeModeExiting() hear("onCameraEyeModeExiting") end
function onLaserMidHit() hear("onLaserMidHit") end
function onLaserEndHit() hear("onLaserEndHit") end
function onRaycastSystemCallback() hear("onRaycastSystemCallback") end
function onSkillSelectionUpdate() hear("onSkillSelectionUpdate") end
function onAimPointLoadFinish() hear("onAimPointLoadFinish") end

-- Models and their materials, animation and streamed levels of detail.
function onReplaceAllMaterialCompleted() hear("onReplaceAllMaterialCompleted") end
function onResetAniSingleFrameParams() hear("onResetAniSingleFrameParams") end
function onStreamingViewObjectLoadCompleted() hear("onStreamingViewObjectLoadCompleted") end
function onStreamingViewObjectLoadFailed() hear("onStreamingViewObjectLoadFailed") end

-- Cut-scene tracks that hide characters or ask for a weather, and the thunder's sound.
function onHideCharacter() hear("onHideCharacter") end
function onWeatherController() hear("onWeatherController") end
function PlayLightingSound() hear("PlayLightingSound") end

return Heard
