-- The frame bench's run of the sample. A script run plays no opening cut-scene, so the player's own camera looks
-- at the world from where the game starts. The quality tour ends at once on High, as a player plays; then the bench
-- waits for the world around the player to stream in, measures its frames and sets frameBenchDone, which ends the
-- run.
Game.quality.EndTour()
frameBenchSettled = true
scenario.wait_for("the frame bench's measured frames", function()
    return frameBenchDone == true
end, 15000)
