using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using VxGame.SoundSystem;
using SoundCore = VxGame.SoundSystem.SoundManager;

namespace ViDizurevoz.SoundManagement;

/// <summary>
/// Fires a burst of identical sound calls, as many as its slider says, to measure what the sound API costs on a
/// device. Its buttons call the tests; nothing in the game does.
/// </summary>
[ScriptBound]
public sealed class APIPerformanceTester : BaseSoundBehaviour
{
    /// <summary>
    /// A tester on a scene object of its own whose slider stands at <paramref name="calls"/>, for a script that
    /// times the tests itself (in place of a test scene's controls).
    /// </summary>
    public static APIPerformanceTester Create(int calls)
    {
        var so = new SceneObject("SoundAPITester");
        var slider = so.AddComponent<Slider>();
        slider.MaxValue = Math.Max(1, calls);
        slider.Value = calls;
        var tester = so.AddComponent<APIPerformanceTester>();
        tester.Slider = slider;
        return tester;
    }

    public Slider? Slider;

    public State[] States =
    [
        new("Player", "First_Person"),
        new("Player", "Third_Person"),
        new("Area", "In"),
        new("Area", "Out"),
        new("Music_State", "Blackmarket"),
        new("Music_State", "Boss"),
        new("PlayerLife", "Alive"),
        new("PlayerLife", "Dead"),
        new("Time", "Dawn"),
        new("Time", "Day"),
    ];

    public Switch[] Switches =
    [
        new("Perspective", "FirstPerson"),
        new("Perspective", "ThirdPerson"),
        new("Cloth_Type", "Cloth_Fabric"),
        new("Cloth_Type", "Cloth_HiTech"),
        new("Collect_Type", "Stone"),
        new("Collect_Type", "Wood"),
        new("Hit_Type", "Sword"),
        new("Hit_Type", "Blunt"),
        new("Materials", "Concrete"),
        new("Materials", "Metal"),
    ];

    public RTPC[] Rtpcs =
    [
        new("PlayerHealth", 0),
        new("PlayerHealth", 100),
        new("CarSpeed", 0),
        new("CarSpeed", 100),
        new("Engine_Load", 0),
        new("Engine_Load", 100),
        new("RoadType", 0),
        new("RoadType", 100),
        new("RPM", 0),
        new("RPM", 100),
    ];

    public string[] Sounds =
    [
        "Play_Amb_MilitaryBase_Infield_BossRoom",
        "Play_Amb_2D_Ani_Bat_Wing",
        "Play_Cine_1001_Scene_Intro",
        "Play_RegionEvents_Battle",
        "Play_Scene_Desert",
        "Login_Screen",
        "Play_Footsteps",
        "Play_Hits_Elements",
        "Play_35000_Attack_3_Blade_Extract_Double",
        "Play_35000_Attack_5_Shoot_Single",
        "Play_35000_Death_Vo",
        "Play_Humanoid_Enemy_Grenade_Launcher_Fire",
        "Play_Ms003_Attack_1",
        "Play_10002_Axe_Fell",
        "Play_10002_Pistol_Aim_Shoot",
    ];

    private readonly Random m_Random = new(184);

    /// <summary>Calls a test as many times as the slider says (truncated), all in this frame.</summary>
    [ScriptHidden]
    public void CallAPI(Action<int> test)
    {
        int count = Slider != null ? (int)Slider.Value : 0;
        for (int i = 0; i < count; i++)
            test(i);
    }

    // Call i uses entry j = i mod n; the state, switch and parameter tests take entry j / 2.
    private static int Entry(int i, int n) =>
        n == 0 ? 0
        : i < n ? i
        : i % n;

    public void CallTestState() =>
        CallAPI(i =>
        {
            var s = States[Entry(i, States.Length) / 2];
            SoundCore.Instance.SetState(s.StateGroup, s.StateName);
        });

    public void CallTestSwitch() =>
        CallAPI(i =>
        {
            var s = Switches[Entry(i, Switches.Length) / 2];
            SoundCore.Instance.SetSwitch(AudioObjectId, s.SwitchGroup, s.SwitchName);
        });

    public void CallTestRTPC() =>
        CallAPI(i =>
        {
            var r = Rtpcs[Entry(i, Rtpcs.Length) / 2];
            SoundCore.Instance.SetRTPCValue(r.RTPCName, r.RTPCValue);
        });

    public void CallTestSound() =>
        CallAPI(i =>
        {
            var core = SoundCore.Instance;
            core.PlaySound(
                AudioObjectId,
                core.ResourceDataBase.GetEventId(Sounds[Entry(i, Sounds.Length)])
            );
        });

    public void CallTestSoundInPos() =>
        CallAPI(i =>
        {
            var p = RandomInUnitSphere();
            SoundManager.Instance.PlaySoundInPos(Sounds[Entry(i, Sounds.Length)], p, null, null);
        });

    public void StopAll() => SoundCore.Instance.StopAllSounds();

    private Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(
                (float)m_Random.NextDouble() * 2 - 1,
                (float)m_Random.NextDouble() * 2 - 1,
                (float)m_Random.NextDouble() * 2 - 1
            );
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }
}
