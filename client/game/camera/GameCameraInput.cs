/*
 * Gives the base camera input its drag sensitivities on Awake and its pitch table through an
 * asynchronous load. Both load methods end in the same callback, which replaces the table held so
 * far, and Clear gives it back. The stored resource id records which asset must be unloaded, with
 * 0 meaning none, so the id and the table have to change together.
 */
using ViDizurevoz.CameraManagement;
using ViDizurevoz.Resource;
using VxEngine;
using VxGame.Log;

namespace Game.CameraManagement;

/// <summary>The game's camera input: its sixteen drag sensitivities, and a pitch table it can load itself.</summary>
public sealed class GameCameraInput : CameraInput
{
    /// <summary>
    /// These numbers are the keys of the sensitivity dictionary, so a new type also needs a row in
    /// the table below. For 100 units of drag, this type turns 30 degrees and NORMAL_8X_MAGN_SEN
    /// turns 4.
    /// </summary>
    public const int NORMAL_NONE_MAGN_SEN = 1;
    public const int NORMAL_1X_MAGN_SEN = 2;
    public const int NORMAL_2X_MAGN_SEN = 3;
    public const int NORMAL_4X_MAGN_SEN = 4;
    public const int NORMAL_8X_MAGN_SEN = 5;
    public const int EYE_SEN = 6;
    public const int SKILL_NONE_MAGN_SEN = 7;
    public const int SKILL_1X_MAGN_SEN = 8;
    public const int SKILL_2X_MAGN_SEN = 9;
    public const int SKILL_4X_MAGN_SEN = 10;
    public const int SKILL_8X_MAGN_SEN = 11;
    public const int OTHERSKILL_NONE_MAGN_SEN = 12;
    public const int OTHERSKILL_1X_MAGN_SEN = 13;
    public const int OTHERSKILL_2X_MAGN_SEN = 14;
    public const int OTHERSKILL_4X_MAGN_SEN = 15;
    public const int OTHERSKILL_8X_MAGN_SEN = 16;

    // Type, yaw degrees and pitch axis units per unit of drag.
    static readonly (int Type, float Yaw, float Pitch)[] s_Sensitivities =
    [
        (NORMAL_NONE_MAGN_SEN, 0.3f, 0.004f),
        (NORMAL_1X_MAGN_SEN, 0.2f, 0.004f),
        (NORMAL_2X_MAGN_SEN, 0.12f, 0.003f),
        (NORMAL_4X_MAGN_SEN, 0.06f, 0.0008f),
        (NORMAL_8X_MAGN_SEN, 0.04f, 0.0006f),
        (EYE_SEN, 0.6f, 0.003f),
        (SKILL_NONE_MAGN_SEN, 0.1f, 0.0015f),
        (SKILL_1X_MAGN_SEN, 0.1f, 0.0015f),
        (SKILL_2X_MAGN_SEN, 0.1f, 0.001f),
        (SKILL_4X_MAGN_SEN, 0.06f, 0.0008f),
        (SKILL_8X_MAGN_SEN, 0.04f, 0.0006f),
        (OTHERSKILL_NONE_MAGN_SEN, 0.1f, 0.0015f),
        (OTHERSKILL_1X_MAGN_SEN, 0.1f, 0.0015f),
        (OTHERSKILL_2X_MAGN_SEN, 0.1f, 0.001f),
        (OTHERSKILL_4X_MAGN_SEN, 0.06f, 0.0008f),
        (OTHERSKILL_8X_MAGN_SEN, 0.04f, 0.0006f),
    ];

    long m_CameraPitchDataResId;

    protected override void Awake()
    {
        base.Awake();
        Sensitivities = new Dictionary<int, Sensitivity>(s_Sensitivities.Length);
        foreach (var (type, yaw, pitch) in s_Sensitivities)
            Sensitivities[type] = new Sensitivity(yaw, pitch);
    }

    public override void Clear()
    {
        // Unloads only if a table is held and the resource system still exists. Zeroing the id
        // afterwards keeps a second Clear from unloading the same asset again.
        if (m_CameraPitchDataResId != 0 && PitchToYAxisData is not null && ResourceSystem.IsValid)
            ResourceSystem.UnloadAsset(m_CameraPitchDataResId, false, PoolType.UseEnable);
        m_CameraPitchDataResId = 0;
        PitchToYAxisData = null;
        base.Clear();
    }

    /// <summary>
    /// Returns before the table is ready; until the callback succeeds, the previous table stays in
    /// use.
    /// </summary>
    public void LoadCameraPitchData(string path) =>
        ResourceSystem.LoadAsset<CameraPitchData>(
            path,
            "",
            new AssetCallBack(OnCameraPitchDataLoadFinish, null),
            LoadOperate.Async,
            100000,
            false
        );

    public void LoadCameraPitchDataByResId(long resId) =>
        ResourceSystem.LoadAsset<CameraPitchData>(
            resId,
            new AssetCallBack(OnCameraPitchDataLoadFinish, null),
            LoadOperate.Async,
            100000,
            false
        );

    void OnCameraPitchDataLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? asset,
        object? parm
    )
    {
        // A failed load gives back its own resource and leaves the current table and id untouched.
        if (errCode != StatusCode.Complete)
        {
            Log.Error(
                Module,
                $"GameCameraInput.OnCameraPitchDataLoadFinish Fail: errCode:{(int)errCode} resId:{resId}",
                false
            );
            ResourceSystem.UnloadAsset(resId, true);
            return;
        }
        // Either this asset is already held, or the component died while the load was running. The
        // new load is given back in both cases: the first needs just one hold, and in the second
        // no later Clear could be relied on to release it.
        if (resId == m_CameraPitchDataResId || !EngineObject.IsAlive(this))
        {
            ResourceSystem.UnloadAsset(resId, false, PoolType.UseEnable);
            return;
        }
        // The old table is released only now that its replacement has arrived, and before the id
        // is overwritten, since the id is what names it.
        if (m_CameraPitchDataResId != 0 && PitchToYAxisData is not null)
            ResourceSystem.UnloadAsset(m_CameraPitchDataResId, false, PoolType.UseEnable);
        m_CameraPitchDataResId = resId;
        PitchToYAxisData = asset as CameraPitchData;
        PitchToYAxisData?.GenDict();
    }
}
