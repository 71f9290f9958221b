using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.PostProcessManagement.Models;

/// <summary>
/// One script request for a screen effect: which effect type it drives, the effect file to load, optional named
/// arguments, the requests and types it switches off or is blocked by, and how long it lasts once shown.
/// </summary>
[ScriptBound]
public sealed class PostProcessInfo
{
    /// <summary>Whether a request's effect is loading or shown (Play) or waits (Stop).</summary>
    public enum State
    {
        Stop = 0,
        Play = 1,
    }

    public int Id { get; set; }

    /// <summary>The simple type name of the effect setting it drives.</summary>
    public string SettingName { get; set; }

    public string SettingAssetPath { get; set; }

    public string? ExitSettingAssetPath { get; set; }

    [ScriptHidden]
    public readonly Dictionary<string, object?> SettingArgs = new(StringComparer.Ordinal);

    [ScriptHidden]
    public readonly List<int> OffIdList = [];

    [ScriptHidden]
    public readonly List<string> OffSettingNameList = [];

    [ScriptHidden]
    public readonly List<int> BlockIdList = [];

    [ScriptHidden]
    public readonly List<string> BlockSettingNameList = [];

    [ScriptHidden]
    public VxGame.PostProcessing.PostProcessEffectSettings? Setting { get; internal set; }

    [ScriptHidden]
    public float? LifeTime { get; internal set; }

#pragma warning disable IDE1006 // The field's name is the request's own.
    [ScriptHidden]
    public State state { get; internal set; }
#pragma warning restore IDE1006

    /// <summary>The load under way for this request, so that a late completion of an earlier one is told apart.</summary>
    internal int LoadSerial;

    public PostProcessInfo(
        int id,
        string settingName,
        string settingAssetPath,
        string? exitSettingAssetPath
    )
    {
        Id = id;
        SettingName = settingName ?? "";
        SettingAssetPath = settingAssetPath ?? "";
        ExitSettingAssetPath = exitSettingAssetPath;
        ResetPlayData();
    }

    [ScriptHidden]
    public void ResetPlayData()
    {
        LifeTime = null;
        state = State.Stop;
    }

    /// <summary>Turns the request into its exit effect, once: the exit file in place of its own, then stopped.</summary>
    public void Change2ExitPostProcessInfo()
    {
        if (string.IsNullOrEmpty(ExitSettingAssetPath))
            return;
        SettingAssetPath = ExitSettingAssetPath;
        ExitSettingAssetPath = null;
        ResetPlayData();
    }

    public void AddSettingArgs(string key, float value) => Add(key, value);

    public void AddSettingArgs(string key, bool value) => Add(key, value);

    public void AddSettingArgs(string key, float x, float y) => Add(key, new Vector2(x, y));

    public void AddSettingArgs(string key, float x, float y, float z) =>
        Add(key, new Vector3(x, y, z));

    void Add(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!SettingArgs.TryAdd(key, value))
            throw new ArgumentException(
                $"post-process request {Id}: argument \"{key}\" is set already",
                nameof(key)
            );
    }

    public void AddOffIdList(int id) => OffIdList.Add(id);

    public void AddOffSettingNameList(string settingName) => OffSettingNameList.Add(settingName);

    public void AddBlockIdList(int id) => BlockIdList.Add(id);

    public void AddBlockSettingNameList(string settingName) =>
        BlockSettingNameList.Add(settingName);
}
