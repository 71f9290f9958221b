using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame.SoundSystem.RuntimeOptimized;
using VxGame.SoundSystem.SpatialAudio;
using VxGameEditor.SoundSystem.Test;

namespace VxGame.SoundSystem;

/// <summary>
/// Lets templates carry the sound components that level designers place:
/// <c>{ "type": "SoundTrigger", "kind": "BGM_Ambient", "enterSound": "Play_Music_Day", "environment": "Reverb_Hall" }</c>,
/// <c>{ "type": "ParticleEffectSound", "timeline": [ { "delay": 0, "event": "Play_Spark" } ], "eventOnDestroy": "Stop_Sparks" }</c>,
/// <c>{ "type": "PartialMultiplePositionSoundEmitter", "positions": [[0, 2, 0]] }</c>,
/// <c>{ "type": "BuildingAudioEnvironment", "areas": [ { "size": [8, 4, 6], "bus": "Reverb_Hall", "occlusion": 60 } ] }</c>,
/// <c>{ "type": "Sound3D", "event": "Play_Fountain", "mode": "Simple_Mode" }</c> (Large_Mode plays from its
/// <c>"points"</c>, paths of nodes with a <c>Sound3DPositioner</c>) and
/// <c>{ "type": "AudioActionPlayer", "actionId": 10001 }</c>, one area of its own <c>{ "type":
/// "AudioOcclusionEnvironment", "triggerId": 7, "size": [4, 3, 4], "bus": "Reverb_Cave", "occlusion": 40 }</c>
/// (a record stored in world space) and an emitter's audio
/// object <c>{ "type": "AudioObjectComponent", "static": true, "offset": [0, 1.6, 0] }</c>, and the marker
/// <c>{ "type": "Sound3DPositioner" }</c> whose node places a sound, and an environment trigger that sets the
/// player's aux send to its bus while the player is inside <c>{ "type": "SoundEnvironment", "environment":
/// "Reverb_Cave" }</c>; and the sound test scene's controls: <c>{ "type": "HRTFDemo", "enableHRTFEventName":
/// "Enable_HRTF", "disableHRTFEventName": "Disable_HRTF" }</c> (a toggle's target) and <c>{ "type":
/// "VxAudioTestPlayerController" }</c> (the shot buttons' target).
/// </summary>
public static class SoundTemplates
{
    public static void Register()
    {
        TemplateComponents.Register(nameof(SoundTrigger), ReadTrigger);
        TemplateComponents.Register(nameof(ParticleEffectSound), ReadEffect);
        TemplateComponents.Register(nameof(PartialMultiplePositionSoundEmitter), ReadRain);
        TemplateComponents.Register(nameof(BuildingAudioEnvironment), ReadBuilding);
        TemplateComponents.Register(nameof(Sound3D), ReadSound3D);
        TemplateComponents.Register(nameof(AudioActionPlayer), ReadActionPlayer);
        TemplateComponents.Register(nameof(AudioOcclusionEnvironment), ReadOcclusion);
        TemplateComponents.Register(nameof(AudioObjectComponent), ReadAudioObject);
        TemplateComponents.Register(nameof(SoundEnvironment), ReadEnvironment);
        TemplateComponents.Register(
            nameof(Sound3DPositioner),
            (node, _, _) => node.AddComponent<Sound3DPositioner>()
        );
        TemplateComponents.Register(nameof(HRTFDemo), ReadHrtfDemo);
        TemplateComponents.Register(
            nameof(VxAudioTestPlayerController),
            (node, _, _) => node.AddComponent<VxAudioTestPlayerController>()
        );
    }

    static void ReadHrtfDemo(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var demo = node.AddComponent<HRTFDemo>();
        if (data.TryGetProperty("enableHRTFEventName", out _))
            demo.EnableHRTFEventName = Text(data, "enableHRTFEventName");
        if (data.TryGetProperty("disableHRTFEventName", out _))
            demo.DisableHRTFEventName = Text(data, "disableHRTFEventName");
    }

    static void ReadTrigger(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var t = node.AddComponent<SoundTrigger>();
        t.type = Enum(data, "kind", TriggerBase.TriggerType.BGM);
        t.EnterSoundId = Text(data, "enterSound");
        t.ExitSoundId = Text(data, "exitSound");
        t.EnterFadeOutTime = Float(data, "enterFadeOut", 0);
        t.ExitFadeOutTime = Float(data, "exitFadeOut", 0);
        t.EnterAmbSoundId = Text(data, "enterAmbience");
        t.ExitAmbSoundId = Text(data, "exitAmbience");
        t.EnterRTPC = Text(data, "enterParameter");
        t.EnterRTPCValue = Float(data, "enterValue", 0);
        t.ExitRTPC = Text(data, "exitParameter");
        t.ExitRTPCValue = Float(data, "exitValue", 0);
        t.EnvironmentName = Text(data, "environment");
        t.EnvironmentId =
            t.EnvironmentName.Length > 0 ? VxEngine.Audio.SoundIds.Of(t.EnvironmentName) : 0;
        t.BuildSendLists();
        // Overlaps are reported only where one side has a body: a trigger placed alone gets a kinematic one.
        if (node.GetComponent<Rigidbody>() == null)
        {
            var body = node.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    static void ReadEnvironment(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var t = node.AddComponent<SoundEnvironment>();
        t.EnvironmentName = Text(data, "environment");
        t.EnvironmentId =
            t.EnvironmentName.Length > 0 ? VxEngine.Audio.SoundIds.Of(t.EnvironmentName) : 0;
        // Its awake step ran as it was added: the sends are built again with the id now known.
        t.auxEnterSendValues.Reset();
        if (t.EnvironmentId != 0)
            t.auxEnterSendValues.Add(t.EnvironmentId, 1f);
        if (node.GetComponent<Rigidbody>() == null)
        {
            var body = node.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    static void ReadEffect(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var effect = node.AddComponent<ParticleEffectSound>();
        var d = new ParticleEffectSoundData
        {
            EventOnDestroy = data.TryGetProperty("eventOnDestroy", out _)
                ? Text(data, "eventOnDestroy")
                : "StopAllLocal",
            Follow = !data.TryGetProperty("follow", out var f) || f.GetBoolean(),
            EffectSoundPositionType = Enum(data, "position", EffectSoundPositionType.Emitter),
        };
        if (data.TryGetProperty("timeline", out var timeline))
        {
            if (timeline.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"timeline\" must be an array");
            foreach (var e in timeline.EnumerateArray())
                d.Triggers!.Add(
                    new DelaySoundTrigger
                    {
                        DelayTime = Float(e, "delay", 0),
                        SoundActionData = new IntegratedAudioActionData
                        {
                            EventName = Text(e, "event"),
                        },
                    }
                );
        }
        effect.Data = d;
    }

    static void ReadRain(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var rain = node.AddComponent<PartialMultiplePositionSoundEmitter>();
        rain.Positions = Vectors(data, "positions");
    }

    static void ReadBuilding(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var building = node.AddComponent<BuildingAudioEnvironment>();
        var areas = new List<AudioEnvironmentData>();
        if (data.TryGetProperty("areas", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"areas\" must be an array");
            foreach (var a in list.EnumerateArray())
                areas.Add(ReadArea(a));
        }
        building.SubAreas = [.. areas];
    }

    // One area: { "name", "centre", "size", "bus", "send", "occlusion", "obstruction", "cluster", "priority", "indoor" }.
    static AudioEnvironmentData ReadArea(JsonElement a)
    {
        string bus = Text(a, "bus");
        return new AudioEnvironmentData
        {
            Name = Text(a, "name"),
            TriggerType = AudioTriggerType.Environment,
            Collider = new TriggerCollider
            {
                Type = TriggerShapeType.Rect,
                Bound = new TriggerBounds(
                    Vector(a, "centre", Vector3.Zero),
                    Vector(a, "size", Vector3.One) / 2
                ),
            },
            AuxBus = bus.Length > 0 ? new AudioAuxBus(bus, VxEngine.Audio.SoundIds.Of(bus)) : null,
            AuxBusValue = Float(a, "send", 1),
            Occlusion = Float(a, "occlusion", 0),
            Obstruction = Float(a, "obstruction", 0),
            ClusterId = (int)Float(a, "cluster", 0),
            Priority = Float(a, "priority", 0),
            InDoor = !a.TryGetProperty("indoor", out var i) || i.GetBoolean(),
        };
    }

    // One area of its own, read as an area of a building is; the component's fields follow its record.
    static void ReadOcclusion(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var area = ReadArea(data);
        // The record goes out as stored, under its own trigger id.
        float id = Float(data, "triggerId", 0);
        area.TriggerId =
            id == MathF.Floor(id) && id >= 0 && id <= int.MaxValue
                ? (int)id
                : throw new FormatException("\"triggerId\" must be a whole number from 0");
        // The record belongs to a live component, so a scene's trigger load, which replaces the scene's own
        // records, leaves it registered; it is stored in world space, so its world-to-local matrix is the identity.
        area.IsComponent = true;
        area.World2Local = Matrix4x4.Identity;
        var zone = node.AddComponent<AudioOcclusionEnvironment>();
        // Added to a live node it woke and handed in its empty record at once: that one goes, the read one comes.
        zone.Enabled = false;
        zone.m_RumtimeData = area;
        zone.AuxBus = area.AuxBus?.Name ?? "";
        zone.SetAuxBusId(area.AuxBus?.Id ?? 0);
        zone.Occlusion = area.Occlusion;
        zone.Obstruction = area.Obstruction;
        zone.Priority = area.Priority;
        zone.IsDefault = area.IsDefault =
            data.TryGetProperty("default", out var d) && d.GetBoolean();
        zone.ExcludeOthers = area.ExcludeOthers =
            !data.TryGetProperty("excludeOthers", out var e) || e.GetBoolean();
        zone.Enabled = true;
    }

    static void ReadAudioObject(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var o = node.AddComponent<AudioObjectComponent>();
        o.isEnvironmentAware =
            !data.TryGetProperty("environmentAware", out var aware) || aware.GetBoolean();
        o.isStaticObject = data.TryGetProperty("static", out var st) && st.GetBoolean();
        o.autoUpdatePosition =
            !data.TryGetProperty("autoUpdatePosition", out var follow) || follow.GetBoolean();
        if (data.TryGetProperty("offset", out _))
            o.m_positionOffsetData = new AudioPositionOffsetData
            {
                positionOffset = Vector(data, "offset", Vector3.Zero),
            };
    }

    static void ReadSound3D(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var s = node.AddComponent<Sound3D>();
        s.EnterSoundId = Text(data, "event");
        s.multiPositionTypeLabel = Enum(data, "mode", PositionType.Simple_Mode);
        // The points of Large_Mode: nodes of the template, each with its Sound3DPositioner, by path from the root.
        if (data.TryGetProperty("points", out var points))
        {
            if (points.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"points\" must be an array of node paths");
            var paths = new List<string>();
            foreach (var p in points.EnumerateArray())
                paths.Add(
                    p.ValueKind == JsonValueKind.String
                        ? p.GetString()!
                        : throw new FormatException("\"points\" must be an array of node paths")
                );
            context.Defer(root =>
            {
                foreach (string path in paths)
                {
                    var marker = context.Find(path)?.GetComponent<Sound3DPositioner>();
                    if (!EngineObject.IsAlive(marker))
                        throw new FormatException(
                            $"\"points\": no node \"{path}\" with a Sound3DPositioner"
                        );
                    s.LargeModePositions.Add(marker);
                }
            });
        }
        // As for a trigger: overlaps are reported only where one side has a body.
        if (node.GetComponent<Rigidbody>() == null)
        {
            var body = node.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    static void ReadActionPlayer(SceneObject node, JsonElement data, TemplateReadContext context) =>
        node.AddComponent<AudioActionPlayer>().ActionId = (uint)Float(data, "actionId", 0);

    static string Text(JsonElement data, string name) =>
        data.TryGetProperty(name, out var v)
            ? v.GetString() ?? throw new FormatException($"\"{name}\" must be a string")
            : "";

    static float Float(JsonElement data, string name, float fallback)
    {
        if (!data.TryGetProperty(name, out var v))
            return fallback;
        float f = v.GetSingle();
        return float.IsFinite(f)
            ? f
            : throw new FormatException($"\"{name}\" must be a finite number");
    }

    static T Enum<T>(JsonElement data, string name, T fallback)
        where T : struct, System.Enum
    {
        string text = Text(data, name);
        if (text.Length == 0)
            return fallback;
        return System.Enum.TryParse<T>(text, false, out var value) && System.Enum.IsDefined(value)
            ? value
            : throw new FormatException($"\"{name}\": no {typeof(T).Name} \"{text}\"");
    }

    static Vector3 Vector(JsonElement data, string name, Vector3 fallback)
    {
        if (!data.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new FormatException($"\"{name}\" must be [x, y, z]");
        var p = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        return float.IsFinite(p.X + p.Y + p.Z)
            ? p
            : throw new FormatException($"\"{name}\" must be finite");
    }

    static List<Vector3> Vectors(JsonElement data, string name)
    {
        var list = new List<Vector3>();
        if (!data.TryGetProperty(name, out var v))
            return list;
        if (v.ValueKind != JsonValueKind.Array)
            throw new FormatException($"\"{name}\" must be an array of [x, y, z]");
        foreach (var p in v.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3)
                throw new FormatException($"\"{name}\" must be an array of [x, y, z]");
            list.Add(new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
        }
        return list;
    }
}
