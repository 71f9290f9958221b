-- The scene profiler as a developer drives it from the remote console (Game.profiler): the frame's draw figures,
-- what switching the terrain or the shadows off saves, and how many layers the view draws onto each pixel.
--   Game.profiler.On()                  starts taking the statistics (from the next drawn frame), Off() stops
--   Game.profiler.Report()              prints draw calls, triangles, memory and the overdraw rate
--   Game.profiler.Switch("terrain", false) / Switch("shadows", false) and back with true; also "batcher", "bloom",
--   "postprocessing", "grading" (the colour grade), "lightvolumes" and "warmup" (the pipeline-state warm-up)
--   Game.profiler.StartOverdraw() ... Game.profiler.EndOverdraw()
local Profiler = {}

local Scene = VxGame.Profiling.GameScenePerformanceProfiler

-- The switches a developer reaches by a short name; anything else is refused by name.
local SWITCHES = {
    terrain = { on = "OpenTerrain", off = "CloseTerrain" },
    shadows = { on = "EnableShadow", off = "DisableShadow" },
    batcher = { on = "OpenPipelineBatcher", off = "ClosePipelineBatcher" },
    bloom = { on = "OpenBloom", off = "CloseBloom" },
    postprocessing = { on = "OpenPostProcessing", off = "ClosePostProcessing" },
    grading = { on = "OpenLut", off = "CloseLut" },
    lightvolumes = { on = "EnableLightVolume", off = "DisableLightVolume" },
    warmup = { on = "OpenWarmupPSO", off = "CloseWarmupPSO" },
}

function Profiler.On()
    Scene.Instance:Enable()
end

function Profiler.Off()
    Scene.Instance:Disable()
end

function Profiler.Figures()
    local p = Scene.Instance
    return {
        drawCalls = tonumber(p:GetDrawCall()),
        setPass = tonumber(p:GetSetPassCall()),
        triangles = tonumber(p:GetTris()),
        textures = tonumber(p:GetTextureCount()),
        memory = tonumber(p:GetMem()),
        overdraw = tonumber(p:GetOverDrawRate()),
    }
end

function Profiler.Report()
    local f = Profiler.Figures()
    local line = string.format(
        "profiler: %d draw calls, %d set-pass calls, %d triangles, %d textures, %.1f MB in use, overdraw %.2f",
        f.drawCalls, f.setPass, f.triangles, f.textures, f.memory / 1048576, f.overdraw)
    print(line)
    return f
end

function Profiler.Switch(name, on)
    local switch = SWITCHES[name]
    if not switch then
        print("profiler: no switch \"" .. tostring(name) .. "\"")
        return false
    end
    local p = Scene.Instance
    p[on and switch.on or switch.off](p)
    return true
end

function Profiler.StartOverdraw()
    Scene.Instance:StartRecordOverdraw(false)
end

function Profiler.EndOverdraw()
    local rate = tonumber(Scene.Instance:GetOverDrawRate())
    Scene.Instance:EndRecordOverdraw()
    return rate
end

return Profiler
