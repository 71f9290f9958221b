using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using ViDizurevoz.Common;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Scripting;
using VxEngine.Tweening;
using VxGame.UI.Runtime.Models;

[assembly: ScriptBoundType(typeof(Tween))]

namespace Game.UI;

/// <summary>
/// Sets the tweening package up for the whole client from its settings asset, and lets scripts move a UI
/// property to a value over time by its key: each step writes the property, so the bound UI follows.
/// </summary>
[ScriptBound]
public sealed class TweenAnimation : ViDizurevoz.Common.Singleton<TweenAnimation>
{
    /// <summary>The settings asset of the tweening package (JSON: "DefaultEase", "SafeMode", "LogBehaviour").</summary>
    public const string TWEEN_SETTINGS_PATH = "Adapter/Settings/TweenSettings.asset";

    const int SettingsLoadPriority = 100000;

    static readonly JsonSerializerOptions s_Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 4,
        Converters = { new JsonStringEnumConverter() },
    };

    readonly DelegateAction<StatusCode, ResourceId, EngineObject?, object?> m_OnLoaded;
    LuaFunction? m_SetterFunction;
    LuaFunction? m_OnStopFunction;

    public TweenAnimation() => m_OnLoaded = OnTweenSettingsLoadFinish;

    /// <summary>Whether the settings asset was read and handed to the tweening package.</summary>
    public bool SettingsLoaded { get; private set; }

    /// <summary>Loads the settings asset now and hands it to the tweening package.</summary>
    public void Init() =>
        ResourceSystem.LoadAsset<TextAsset>(
            TWEEN_SETTINGS_PATH,
            "",
            new AssetCallBack(m_OnLoaded, null),
            LoadOperate.Sync,
            SettingsLoadPriority,
            false
        );

    void OnTweenSettingsLoadFinish(
        StatusCode code,
        ResourceId resId,
        EngineObject? asset,
        object? userData
    )
    {
        if (code != StatusCode.Complete || asset is not TextAsset text)
        {
            EngineLog.Error(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "TweenAnimation."
                        + nameof(OnTweenSettingsLoadFinish)
                        + " Fail: errCode:{0} resId:{1}",
                    code,
                    resId
                )
            );
            ResourceSystem.UnloadAsset(resId, true, PoolType.UseEnable);
            return;
        }
        if (ReadSettings(text.Bytes) is not { } settings)
            return;
        Tweens.Init(settings);
        SettingsLoaded = true;
    }

    /// <summary>The settings in the asset's bytes; null, with an error naming the asset, when they are not readable.</summary>
    internal static TweenSettings? ReadSettings(byte[] bytes)
    {
        try
        {
            var settings = JsonSerializer.Deserialize<TweenSettings>(bytes, s_Json);
            if (settings == null)
                EngineLog.Error($"{TWEEN_SETTINGS_PATH}: the file holds no settings");
            return settings;
        }
        catch (JsonException e)
        {
            EngineLog.Error($"{TWEEN_SETTINGS_PATH}: not readable tween settings: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps the script's setter function (the client does not call it).</summary>
    public void RegisterSetterFunction(LuaFunction func)
    {
        if (!ReferenceEquals(m_SetterFunction, func))
            m_SetterFunction?.Dispose();
        m_SetterFunction = func;
    }

    /// <summary>Keeps the script's stop function (the client does not call it).</summary>
    public void RegisterStopFunction(LuaFunction func)
    {
        if (!ReferenceEquals(m_OnStopFunction, func))
            m_OnStopFunction?.Dispose();
        m_OnStopFunction = func;
    }

    /// <summary>Moves the float property of that key to <paramref name="endValue"/> over <paramref name="durTime"/> seconds, with the default curve.</summary>
    public void DefaultTo(int propId, float endValue, float durTime)
    {
        // A key of no property, or of a property of another kind, starts nothing.
        if (PropertyObject.GetPropByKey(propId) is not PropertyFloat property)
            return;
        int key = property.Key;
        Tweens.To(
            () => property.Value,
            v =>
            {
                // A property recycled meanwhile belongs to someone else now.
                if (property.Key == key)
                    property.Value = v;
            },
            endValue,
            durTime
        );
    }

    /// <summary>
    /// Moves the vector property of that key to <paramref name="endValue"/> over <paramref name="durTime"/>
    /// seconds; <paramref name="easeStrategy"/> names the curve (-1: the default). The tween, for
    /// <see cref="StopTween"/>; null when the key names no vector property.
    /// </summary>
    public Tween? DefaultTo(int propId, Vector3 endValue, float durTime, int easeStrategy)
    {
        if (PropertyObject.GetPropByKey(propId) is not PropertyVxVector3 property)
            return null;
        int key = property.Key;
        var tween = Tweens.To(
            () => property.Value,
            v =>
            {
                if (property.Key == key)
                    property.Value = v;
            },
            endValue,
            durTime
        );
        if (easeStrategy != -1)
            tween.Ease = (Ease)easeStrategy;
        return tween;
    }

    /// <summary>Ends a tween where it is, without completing it; null, finished or killed tweens are left alone.</summary>
    public void StopTween(Tween? tween) => tween?.Kill(false);
}
