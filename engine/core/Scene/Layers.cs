namespace VxEngine;

/// <summary>
/// The 32 layers by number and name. The names are the project's layer set; cameras, renderers and physics
/// select objects by layer masks built from them.
/// </summary>
public static class Layers
{
    /// <summary>Number of layers; layer numbers run 0 to 31, the bits of a layer mask.</summary>
    public const int Count = 32;

    // The project's layer set; scripts and stored files refer to these numbers.
    private static readonly (int Number, string Name)[] s_projectLayers =
    [
        (0, "Default"),
        (1, "TransparentFX"),
        (2, "Ignore Raycast"),
        (4, "Water"),
        (5, "UI"),
        (8, "Raycast"),
        (9, "Blocker"),
        (10, "Ground"),
        (11, "Hidden"),
        (12, "Entity"),
        (13, "ConstructBuilding"),
        (14, "UIModel"),
        (15, "UIHide"),
        (19, "Shield"),
        (20, "NoNavMesh"),
        (21, "SoundTrigger"),
        (22, "TopLogo"),
        (23, "Player"),
        (24, "UIModelEffect"),
        (25, "PhyObject"),
        (26, "Permeable"),
        (27, "Unpermeable"),
        (28, "PreHit"),
        (29, "HideInIronSight"),
        (31, "PostProcessing"),
    ];

    private static readonly string[] s_names = new string[Count];

    static Layers() => Reset();

    /// <summary>The number of the layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
            return -1;
        for (int i = 0; i < Count; i++)
            if (s_names[i] == name)
                return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] : "";

    /// <summary>Names a layer ("" leaves it unnamed).</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0..31");
        ArgumentNullException.ThrowIfNull(name);
        s_names[layer] = name;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    internal static void Reset()
    {
        Array.Fill(s_names, "");
        foreach (var (number, name) in s_projectLayers)
            s_names[number] = name;
    }
}

/// <summary>
/// The tags scene objects can carry, by name and number. Numbers 0 to 7 are the engine's own; the project's
/// tags count from 20000. Scripts and stored files refer to the numbers.
/// </summary>
public static class Tags
{
    /// <summary>The tag of objects that were given none.</summary>
    public const string Untagged = "Untagged";

    private const int FirstProjectTag = 20000;

    private static readonly (int Value, string Name)[] s_builtIn =
    [
        (0, Untagged),
        (1, "Respawn"),
        (2, "Finish"),
        (3, "EditorOnly"),
        (5, "MainCamera"),
        (6, "Player"),
        (7, "GameController"),
    ];

    private static readonly string[] s_project =
    [
        "DamageLevel1",
        "DamageLevel2",
        "DamageLevel3",
        "DamageLevel4",
        "DamageLevel5",
        "HUDContainer",
        "WeakPointLevel1",
        "WeakPointLevel2",
        "Collision",
        "UICamera",
        "Head",
        "SwayrigRoot",
        "PreHitCollider",
        "Puppet",
    ];

    private static readonly Dictionary<string, int> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, string> s_byValue = new();
    private static int s_next;

    static Tags() => Reset();

    /// <summary>The number of a tag, or -1 when no tag has this name.</summary>
    public static int NameToValue(string name) =>
        name is not null && s_byName.TryGetValue(name, out var v) ? v : -1;

    /// <summary>The name of a tag number, or null.</summary>
    public static string? ValueToName(int value) => s_byValue.GetValueOrDefault(value);

    /// <summary>Defines a tag (if it is new) and returns its number.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (s_byName.TryGetValue(name, out var existing))
            return existing;
        int value = s_next++;
        s_byName[name] = value;
        s_byValue[value] = name;
        return value;
    }

    internal static void Reset()
    {
        s_byName.Clear();
        s_byValue.Clear();
        foreach (var (value, name) in s_builtIn)
        {
            s_byName[name] = value;
            s_byValue[value] = name;
        }
        s_next = FirstProjectTag;
        foreach (var name in s_project)
            Add(name);
    }
}
