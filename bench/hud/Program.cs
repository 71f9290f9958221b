using Vx.Bench;
using Vx.Bench.Hud;

// Usage: Vx.Bench.Hud [NAME...]. Whole drawn frames of the real engine loop with the HUD's managers in one
// process, against the same scene with the HUD off.
return BenchRunner.Main(args, ("hud.frame", HudFrame.Run));
