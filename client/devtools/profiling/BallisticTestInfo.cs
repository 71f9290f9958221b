using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;

namespace VxGame.Profiling;

/// <summary>
/// Collects one text record per shot of the ballistic test and hands the list to the QA script, which scripts
/// reach as QATools.BallisticTest.BallisticTestInfo once <see cref="Regist"/> has run.
/// </summary>
public static class BallisticTestInfo
{
    /// <summary>The QA script loaded by <see cref="Regist"/>.</summary>
    public const string ScriptModule = "qa_code/shotTest/shot_test";

    /// <summary>One record per shot, in the order they were pushed.</summary>
    public static readonly List<string> TestResult = [];

    public static bool IsTesting { get; private set; }

    /// <summary>Starts the test: from now on each shot the camera aims is recorded, until the test stops.</summary>
    public static void StartBallisticTest()
    {
        // Listened once: the recorder itself asks whether a test runs.
        Game.Physics.GamePhysicsManager.ShotAimed -= s_RecordShot;
        Game.Physics.GamePhysicsManager.ShotAimed += s_RecordShot;
        IsTesting = true;
    }

    static readonly Action<Vector3, Vector3, Vector3, Vector3, Vector3, float> s_RecordShot =
        RecordShot;

    static void RecordShot(
        Vector3 muzzle,
        Vector3 cameraStart,
        Vector3 cameraDir,
        Vector3 rayStart,
        Vector3 dir,
        float distance
    )
    {
        if (IsTesting)
            PushTestResult(muzzle, cameraStart, cameraDir, rayStart, dir, distance);
    }

    public static void StopBallisticTest() => IsTesting = false;

    public static void RestTestResult() => TestResult.Clear();

    /// <summary>Appends the record of one shot (whether or not a test runs); the text's spacing is what QA parses.</summary>
    public static void PushTestResult(
        Vector3 muzzlePos,
        Vector3 cameraCenterStart,
        Vector3 cameraCenterDir,
        Vector3 cameraRayStart,
        Vector3 dir,
        float distnce
    ) =>
        TestResult.Add(
            string.Format(
                CultureInfo.InvariantCulture,
                "{{ {{ {0},{1},{2} }},{{ {3},{4},{5} }},{{ {6},{7},{8} }} ,{{ {9},{10} ,{11} }} ,{{ {12} ,{13} ,{14} }} ,{15} }}",
                muzzlePos.X,
                muzzlePos.Y,
                muzzlePos.Z,
                cameraCenterStart.X,
                cameraCenterStart.Y,
                cameraCenterStart.Z,
                cameraCenterDir.X,
                cameraCenterDir.Y,
                cameraCenterDir.Z,
                cameraRayStart.X,
                cameraRayStart.Y,
                cameraRayStart.Z,
                dir.X,
                dir.Y,
                dir.Z,
                distnce
            )
        );

    /// <summary>Loads the QA script, then registers the test's library for it (again over the old names when run again).</summary>
    public static unsafe void Regist()
    {
        var state =
            LuaManager.LuaState
            ?? throw new InvalidOperationException(
                "no script state to register the ballistic test in"
            );
        // Loaded afresh each time, as a second registration reloads the script.
        state.DoString(
            "package.loaded['" + ScriptModule + "'] = nil; require('" + ScriptModule + "')",
            "BallisticTestInfo.Regist"
        );
        int top = state.BeginModules("QATools.BallisticTest");
        state.BeginClass(typeof(BallisticTestInfo), "BallisticTestInfo");
        state.RegVar(
            "BallisticTestResult",
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaFunc_GetTestResult,
            IntPtr.Zero
        );
        state.RegFunction(
            "ResetBallisticTestResult",
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaFunc_ResetTestResult
        );
        state.RegFunction(
            "CSFinishTest",
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaFunc_FinishTest
        );
        state.EndClass();
        state.EndModules(top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaFunc_GetTestResult(IntPtr l)
    {
        try
        {
            LuaStack.PushObject(l, TestResult);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(l, e, "BallisticTestInfo.BallisticTestResult");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaFunc_ResetTestResult(IntPtr l)
    {
        try
        {
            TestResult.Clear();
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Error(l, e, "BallisticTestInfo.ResetBallisticTestResult");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaFunc_FinishTest(IntPtr l)
    {
        try
        {
            IsTesting = false;
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Error(l, e, "BallisticTestInfo.CSFinishTest");
        }
    }
}
