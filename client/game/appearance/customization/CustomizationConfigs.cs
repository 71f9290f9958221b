using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Scripting;

// Opened to scripts as the engine's classes are (only while RuntimeUtil.EnableUseEngineAPI is on): scripts tell a
// customisable character's skeleton by its carrier (CharacterCustomizationMono.Of(node)).
[assembly: ScriptBoundType(
    typeof(VxGame.CharacterCustomization.Runtime.CharacterCustomizationMono),
    Lazy = true
)]

namespace VxGame.CharacterCustomization.Runtime;

// The records keep the field names their authored assets store.
#pragma warning disable IDE1006

/// <summary>A customisable part: the key of one slider and the name the player sees.</summary>
public struct PartConfig
{
    public string partName;
    public string displayName;
}

/// <summary>What a body can be customised by: its parts and the bone parameter sets that move them.</summary>
public sealed class BaseCustomChacterParamConfig
{
    public List<PartConfig> partConfigs = [];
    public List<BoneParamConfig> boneParmConfigList = [];

    [JsonInclude]
    internal List<string> displayNames = [];
    public List<string> partNames = [];

    /// <summary>Lists the parts that have both a name and a display name; runs after every load.</summary>
    public void RefreshDisplayPartNames()
    {
        partNames.Clear();
        displayNames.Clear();
        foreach (var part in partConfigs)
            if (!string.IsNullOrEmpty(part.partName) && !string.IsNullOrEmpty(part.displayName))
            {
                partNames.Add(part.partName);
                displayNames.Add(part.displayName);
            }
    }
}

/// <summary>One set of bone parameters: which bones each part's slider moves, and between which bounds.</summary>
public sealed class BoneParamConfig
{
    public int id;
    public string displayName = "";
    public List<CharacterCustomizationBoneParam> boneParams = [];

    [JsonInclude]
    internal Dictionary<
        string,
        Dictionary<string, CharacterCustomizationBoneParam>
    > boneParamDict = [];

    /// <summary>Sorts the parameters of known parts by part and bone, and drops the others.</summary>
    public void RefreshBoneParams(List<PartConfig> partConfigs)
    {
        boneParamDict.Clear();
        var drop = new List<int>();
        for (int i = 0; i < boneParams.Count; i++)
        {
            var param = boneParams[i];
            if (!ContainsPartName(param.partName, partConfigs))
            {
                drop.Add(i);
                continue;
            }
            if (!boneParamDict.TryGetValue(param.partName, out var bones))
                boneParamDict[param.partName] = bones = [];
            bones[param.boneName] = param;
        }
        for (int i = drop.Count - 1; i >= 0; i--)
            boneParams.RemoveAt(drop[i]);
    }

    public void ClearBoneParamDict()
    {
        foreach (var bones in boneParamDict.Values)
            bones.Clear();
        boneParamDict.Clear();
    }

    public static bool ContainsPartName(string partName, List<PartConfig> partConfigs)
    {
        foreach (var part in partConfigs)
            if (part.partName == partName)
                return true;
        return false;
    }

    /// <summary>Rebuilds the stored list from the sorted parameters.</summary>
    public void SaveChange()
    {
        boneParams.Clear();
        foreach (var bones in boneParamDict.Values)
            boneParams.AddRange(bones.Values);
    }
}

/// <summary>How one part's slider moves one bone: bounds by key, as authored in two parallel lists.</summary>
[ScriptBound]
public sealed class CharacterCustomizationBoneParam
{
    public int paramId { get; set; }
    public string partName { get; set; } = "";
    public string boneName { get; set; } = "";
    public List<string> controlItemKeys { get; set; } = [];
    public List<float> controlItemValues { get; set; } = [];
    public Dictionary<string, float> controlItems { get; } = [];

    public void AddControlItem(string paramKey, float value) => controlItems[paramKey] = value;

    public float GetControlItemValue(string paramKey, float defaultValue) =>
        controlItems.TryGetValue(paramKey, out float value) ? value : defaultValue;

    /// <summary>Writes the map back into the two stored lists.</summary>
    public void OnBeforeSerialize()
    {
        controlItemKeys = [.. controlItems.Keys];
        controlItemValues = [.. controlItems.Values];
    }

    /// <summary>Builds the map from the two stored lists; a values list shorter than the keys fails at the first gap.</summary>
    public void OnAfterDeserialize()
    {
        for (int i = 0; i < controlItemKeys.Count; i++)
        {
            if (i >= controlItemValues.Count)
                throw new InvalidDataException(
                    $"bone parameter \"{partName}\"/\"{boneName}\": key \"{controlItemKeys[i]}\" has no value"
                );
            AddControlItem(controlItemKeys[i], controlItemValues[i]);
        }
    }
}

/// <summary>The presets: whole looks, each with its face shapes, bone values and a skin colour by race.</summary>
public sealed class CustomApplyParam
{
    public List<CustomApplyConfig> ApplyConfigs = [];
    public List<Color> RaceToColor = [];
}

public sealed class CustomApplyConfig
{
    public int id;
    public int race;
    public List<CustomBlendApplyConfig> BlendShapeParams = [];
    public List<CustomBoneApplyConfig> BoneParams = [];
}

public struct CustomBlendApplyConfig
{
    public int key;
    public float value;
}

/// <summary>A preset bone: its key (<see cref="CharacterCustomizationHelper.BoneKey"/>) and 9 values.</summary>
public sealed class CustomBoneApplyConfig
{
    public int key;

    /// <summary>Local position x, y, z; local Euler angles x, y, z; local scale x, y, z.</summary>
    public List<float> value = [];
}

public enum PartParamType
{
    Skeleton = 1,
    Texture = 2,
}

/// <summary>One part's slider and the bones it moves.</summary>
public sealed class GroupCharacterCustomizationBone
{
    internal string name = "";
    internal List<SubCharacterCustomizationBone> subbCharacterCustomizationBones = [];
    internal ulong mask;
    internal float valRange = 0.5f;
    internal List<float> posRangeX = [],
        posRangeY = [],
        posRangeZ = [],
        scaleRangeX = [],
        scaleRangeY = [],
        scaleRangeZ = [],
        rotRangeX = [],
        rotRangeY = [],
        rotRangeZ = [];
}

/// <summary>One bone a part moves, with its bounds and the pose it had when the sliders were set up.</summary>
public sealed class SubCharacterCustomizationBone
{
    internal string boneName = "";
    internal int id;
    internal string name = "";
    internal int paramId;
    internal System.Numerics.Vector3 posBoundMin,
        posBoundMax;
    internal System.Numerics.Vector3 scaleBoundMin = System.Numerics.Vector3.One,
        scaleBoundMax = System.Numerics.Vector3.One;
    internal System.Numerics.Vector3 rotBoundMin,
        rotBoundMax;
    internal System.Numerics.Vector3 originPos,
        originScale,
        originEuleragles;
}

/// <summary>The pose one bone is given while the sliders are applied.</summary>
public sealed class ApplyBoneData
{
    internal string boneName = "";

    // Which fill of the helper's kept poses last started this one from its bone's origin.
    internal int stamp;
    internal System.Numerics.Vector3 applyPos,
        applyScale,
        applyEuleragles;
}

/// <summary>Carries a character's helper on its scene object; it does nothing at creation or per frame.</summary>
public sealed class CharacterCustomizationMono : Behaviour
{
    internal CharacterCustomizationHelper? m_Helper;

    /// <summary>The carrier on a scene object, or none: how scripts tell a customisable character's skeleton.</summary>
    public static CharacterCustomizationMono? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<CharacterCustomizationMono>();
    }
}
#pragma warning restore IDE1006
