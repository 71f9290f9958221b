/*
 * Runs Lua snippets against a fully bound script state to check what scripts can reach: engine
 * classes once RuntimeUtil opens them, plus version and device values. The constructor and Dispose
 * build and tear down the shared LuaManager around each test.
 */
using ViDizurevoz.Lua;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Tests;

public sealed class RuntimeUtilScriptTests : IDisposable
{
    public RuntimeUtilScriptTests()
    {
        // OnAwake has to come first because it provides the LuaState that the libraries and
        // bindings are then loaded into.
        LuaManager.Instance.OnAwake();
        var state = LuaManager.LuaState!;
        LuaBaseLibs.Open(state);
        LuaBinder.Bind(state);
    }

    public void Dispose()
    {
        // The switch is static; turning it off keeps engine access from staying open for the next
        // test.
        RuntimeUtil.SwitchEngineApi(false);
        LuaManager.Instance.OnDispose();
    }

    [Fact]
    public void Scripts_open_engine_classes_only_after_switching_the_engine_api_on()
    {
        var state = LuaManager.LuaState!;
        // pcall turns the script error into false plus a message, so DoString returns text instead
        // of failing. The message has to name the setting that opens the access.
        var closed = state.DoString<string>(
            "local ok, message = pcall(function() return VxEngine.Clock end) return tostring(ok) .. ' ' .. message"
        );
        Assert.StartsWith("false ", closed);
        Assert.Contains("RuntimeUtil.EnableUseEngineAPI", closed);

        var open = state.DoString<bool>(
            "ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true) return VxEngine.Clock ~= nil"
        );

        Assert.True(open);
        Assert.True(RuntimeUtil.EnableUseEngineAPI);
    }

    [Fact]
    public void Scripts_read_versions_and_device_facts()
    {
        var state = LuaManager.LuaState!;
        ViDizurevozSettings.Instance.RuntimeAppVersion = "1.0.0.1234";

        var text = state.DoString<string>(
            "local R, G = ViDizurevoz.Utility.RuntimeUtil, Game.Runtime.GameRuntimeUtil "
                + "return R.GetGameVersion() .. ' ' .. G.GetDefaultLanguage() .. ' ' .. G.TestMendrake2() .. ' ' .. "
                + "ViDizurevoz.Common.DeviceInfo.ScreenWidth"
        );

        Assert.Equal(
            $"1.0.0.1234 zh_cn String in TestMendrake2: RawString2 {Device.ScreenWidth}",
            text
        );
        // The settings object is shared, so the version is emptied again after the comparison.
        ViDizurevozSettings.Instance.RuntimeAppVersion = "";
    }
}
