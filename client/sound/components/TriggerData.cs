using System.Numerics;
using System.Text.Json.Serialization;

namespace VxGame.SoundSystem.RuntimeOptimized;

/// <summary>The kinds of scene sound trigger record; the value indexes the trigger manager's behaviours.</summary>
public enum AudioTriggerType
{
    None = -1,
    Sound3D = 0,
    Sound2D = 1,
    Environment = 2,
    MaxNum = 3,
}

/// <summary>The shapes of a trigger area.</summary>
public enum TriggerShapeType
{
    Circle = 1,
    Rect = 2,
    Polygon = 3,
}

/// <summary>An axis-aligned box in world space, by centre and half extents.</summary>
public struct TriggerBounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public TriggerBounds(Vector3 center, Vector3 extents)
    {
        Center = center;
        Extents = extents;
    }

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    /// <summary>Closed faces: a point on a face is inside.</summary>
    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>Grows the box to hold <paramref name="p"/>.</summary>
    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }
}

/// <summary>
/// The shape of a trigger area: a box (height counts), a circle or a polygon in the horizontal plane (height
/// ignored). For a circle, the bound's centre is the circle's and its x extent the radius.
/// </summary>
public sealed class TriggerCollider
{
    public TriggerShapeType Type;
    public TriggerBounds Bound;
    public List<Vector3> Points = [];
    private Vector3[] m_Corners = [];

    /// <summary>Whether a world position lies in the area.</summary>
    public bool Contains(Vector3 p)
    {
        switch (Type)
        {
            case TriggerShapeType.Rect:
                return Bound.Contains(p);
            case TriggerShapeType.Circle:
            {
                float dx = p.X - Bound.Center.X,
                    dz = p.Z - Bound.Center.Z;
                return MathF.Sqrt(dx * dx + dz * dz) < Bound.Extents.X;
            }
            case TriggerShapeType.Polygon:
                return PolygonContains(m_Corners, p);
            default:
                return false;
        }
    }

    // Even-odd crossings in x-z; a corner exactly at the point's z counts as lying above.
    private static bool PolygonContains(Vector3[] corners, Vector3 p)
    {
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var a = corners[i];
            var b = corners[j];
            if ((a.Z < p.Z && b.Z >= p.Z) || (a.Z >= p.Z && b.Z < p.Z))
            {
                float x = a.X + (p.Z - a.Z) / (b.Z - a.Z) * (b.X - a.X);
                if (x < p.X)
                    inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Before saving a polygon: its bound becomes the box round its corners (zero at the origin without any).</summary>
    public void OnBeforeSerialize()
    {
        if (Type != TriggerShapeType.Polygon)
            return;
        Bound = default;
        if (Points.Count == 0)
            return;
        Bound = new TriggerBounds(Points[0], Vector3.Zero);
        foreach (var point in Points)
            Bound.Encapsulate(point);
    }

    /// <summary>After loading: the corner array is rebuilt from the points.</summary>
    public void OnAfterDeserialize() =>
        m_Corners = Type == TriggerShapeType.Polygon ? [.. Points] : [];
}

/// <summary>A trigger area of a scene's sound trigger asset.</summary>
public class BaseTriggerData
{
    public int TriggerId;
    public string Name = "";
    public TriggerCollider? Collider;

    [JsonInclude]
    internal AudioTriggerType TriggerType = AudioTriggerType.None;

    /// <summary>Whether the record has a shape to test against.</summary>
    public bool HasShape => Collider != null;

    public virtual bool Contains(Vector3 position) =>
        Collider != null && Collider.Contains(position);

    /// <summary>The centre of the area's bound.</summary>
    public Vector3 Position => Collider?.Bound.Center ?? Vector3.Zero;
}

/// <summary>A 2D area: music and ambience actions on entering and leaving.</summary>
public sealed class SoundTriggerData : BaseTriggerData
{
    public const int Music = 0;
    public const int Ambient = 1;

    public IntegratedAudioActionData?[] EnterActions = new IntegratedAudioActionData?[2];
    public IntegratedAudioActionData?[] ExitActions = new IntegratedAudioActionData?[2];

    /// <summary>Carried with the record; nothing reads it at run time.</summary>
    [JsonInclude]
    internal float MusicFadeSeconds;

    public SoundTriggerData() => TriggerType = AudioTriggerType.Sound2D;

    public IntegratedAudioActionData? MusicEnter
    {
        get => EnterActions[Music];
        set => EnterActions[Music] = value;
    }

    public IntegratedAudioActionData? AmbEnter
    {
        get => EnterActions[Ambient];
        set => EnterActions[Ambient] = value;
    }

    public IntegratedAudioActionData? MusicExit
    {
        get => ExitActions[Music];
        set => ExitActions[Music] = value;
    }

    public IntegratedAudioActionData? AmbExit
    {
        get => ExitActions[Ambient];
        set => ExitActions[Ambient] = value;
    }

    /// <summary>Trims every action and clears the slots of those left empty.</summary>
    public void RemoveRedundant()
    {
        Trim(EnterActions);
        Trim(ExitActions);
    }

    private static void Trim(IntegratedAudioActionData?[] slots)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            var action = slots[i];
            if (action == null)
                continue;
            action.RemoveRedundant();
            if (action.IsEmpty())
                slots[i] = null;
        }
    }
}

/// <summary>The sound trigger asset of one scene: its 3D emitters, 2D areas and environments.</summary>
public sealed class SceneSoundTriggers
{
    public List<Sound3DData> Sound3DList = [];
    public List<SoundTriggerData> SoundTriggerList = [];
    public List<AudioEnvironmentData> EnvironmentList = [];
}
