namespace VxGame.SoundSystem.RuntimeOptimized;

/// <summary>
/// Checks a scene's trigger asset as read from its file and works out what its tools leave to the build: polygon
/// bounds and event ids. Records that cannot work are refused by name and left out; the rest load.
/// </summary>
public static class SceneSoundTriggersChecker
{
    private static readonly System.Text.Json.JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>Reads a trigger asset's bytes and checks it; null, with an error naming the file, when it is not one.</summary>
    public static SceneSoundTriggers? Read(
        string path,
        byte[] bytes,
        AudioResourceDataBase? database,
        Action<string> error
    )
    {
        SceneSoundTriggers? asset;
        try
        {
            asset = System.Text.Json.JsonSerializer.Deserialize<SceneSoundTriggers>(bytes, s_Json);
        }
        catch (System.Text.Json.JsonException e)
        {
            error($"[SoundSystem] {path}: not a sound trigger asset: {e.Message}");
            return null;
        }
        if (asset == null)
        {
            error($"[SoundSystem] {path}: the file holds null");
            return null;
        }
        return Check(path, asset, database, error);
    }

    public static SceneSoundTriggers Check(
        string path,
        SceneSoundTriggers asset,
        AudioResourceDataBase? database,
        Action<string> error
    )
    {
        asset.Sound3DList ??= [];
        asset.SoundTriggerList ??= [];
        asset.EnvironmentList ??= [];
        asset.Sound3DList.RemoveAll(d => !Keep(path, d, database, error));
        asset.SoundTriggerList.RemoveAll(d => !Keep(path, d, database, error));
        asset.EnvironmentList.RemoveAll(d => !Keep(path, d, database, error));
        return asset;
    }

    private static bool Keep(
        string path,
        BaseTriggerData? data,
        AudioResourceDataBase? database,
        Action<string> error
    )
    {
        if (data == null)
        {
            error($"[SoundSystem] {path}: a trigger record is null");
            return false;
        }
        string name = $"[SoundSystem] {path}: trigger {data.TriggerId} \"{data.Name}\"";
        var c = data.Collider;
        if (c == null)
        {
            error($"{name} has no shape");
            return false;
        }
        c.Points ??= [];
        if (!Enum.IsDefined(c.Type))
        {
            error($"{name} has an unknown shape {(int)c.Type}");
            return false;
        }
        if (c.Type == TriggerShapeType.Polygon)
        {
            if (c.Points.Count < 3)
            {
                error($"{name}: a polygon needs at least 3 points, it has {c.Points.Count}");
                return false;
            }
            var given = c.Bound;
            c.OnBeforeSerialize();
            // A bound written by hand must hold every point; a missing one (zero) is worked out.
            if (given.Extents != default)
            {
                foreach (var p in c.Points)
                {
                    if (!Grown(given).Contains(p))
                    {
                        error($"{name}: point {p} lies outside its bound");
                        return false;
                    }
                }
            }
        }
        if (data is SoundTriggerData area)
        {
            // Two slots each, music and ambience, whatever the file held.
            area.EnterActions = Slots(area.EnterActions);
            area.ExitActions = Slots(area.ExitActions);
        }
        if (data is Sound3DData s)
        {
            if (s.EventId == 0 && database != null)
                s.EventId = database.GetEventId(s.EventName);
            if (database != null && !database.TryGetEvent(s.EventId, out _))
            {
                error($"{name}: unknown event \"{s.EventName}\" (id {s.EventId})");
                return false;
            }
            if (s.PositionTypeLabel == PositionType.Large_Mode)
            {
                foreach (var p in s.LargeModePositions ?? [])
                {
                    if (c.Type == TriggerShapeType.Rect && !Grown(c.Bound).Contains(p))
                    {
                        error($"{name}: point {p} lies outside its bound");
                        return false;
                    }
                }
            }
        }
        return true;
    }

    private static IntegratedAudioActionData?[] Slots(IntegratedAudioActionData?[]? given)
    {
        var slots = new IntegratedAudioActionData?[2];
        for (int i = 0; i < 2 && given != null && i < given.Length; i++)
            slots[i] = given[i];
        return slots;
    }

    // Tolerance for bounds rounded by hand.
    private static TriggerBounds Grown(TriggerBounds b) =>
        new(b.Center, b.Extents + new System.Numerics.Vector3(0.01f));
}
