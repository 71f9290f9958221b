using VxEngine;
using VxEngine.Rendering;
using VxGame.MendrakeEx;

namespace VxGame.Quillet.Core;

/// <summary>Sets up hot reload once the tool's server runs.</summary>
public sealed class HotFixPluginRuntimeLauncher : IQuilletPluginRuntime
{
    [StartupHook(StartupPhase.AfterFirstScene)]
    static void TryRegisterHotFixRuntime()
    {
        EngineLog.Info("[Runtime]Quillet@TryRegisterHotfixRuntime");
        QuilletLoader.RegisterPlugin(new HotFixPluginRuntimeLauncher());
    }

    public void Init() => QuilletUploadFileHandle.Init();

    // Reloaded shaders are warmed with the keywords the desktop tool built them for, which need not be theirs.
    public void OnConnected() => Shader.KeywordMismatchCheck = false;

    public void OnDisconnected() { }
}

/// <summary>Shows the interpreter's state on the developer panel.</summary>
public sealed class MendrakePluginRuntimeLauncher : IQuilletPluginRuntime
{
    [StartupHook(StartupPhase.AfterFirstScene)]
    static void TryRegisterMendrakeRuntimeLauncher() =>
        QuilletLoader.RegisterPlugin(new MendrakePluginRuntimeLauncher());

    public void Init()
    {
        if (QuilletRuntimeGUI.Instance is { } panel)
            panel.OnQuilletRuntimeGUI += DrawStatus;
        EngineLog.Info("Quillet@Mendrake register success");
    }

    public void OnConnected() => EngineLog.Info("NetWork Connection Mendrake");

    public void OnDisconnected() => EngineLog.Info("NetWork disconnection Mendrake");

    /// <summary>The panel's line, from the interpreter's three flags.</summary>
    public static string StatusLine =>
        "Mendrake: "
        + (MendrakeLoader.HasBeenHijacked ? "Hijacted" : "Not Hijacted")
        + ", "
        + (MendrakeLoader.PatchLoaded ? "Patched" : "Not Patched")
        + ", "
        + (MendrakeLoader.PatchEnabled ? "Enabled" : "Not Enabled");

    static void DrawStatus() => QuilletRuntimeGUI.DrawLabel(StatusLine);
}

/// <summary>Answers which keyword sets the loaded materials use, so that the desktop tool builds those variants.</summary>
[QuilletRpc]
public static class HotFixRPCHandler
{
    [QuilletRpc]
    static void RequestTargetShaderKeyWords(long requestId, List<string> shaderNames) =>
        QuilletPlayerConnection.ResponseEditor(requestId, TargetShaderKeyWords(shaderNames));

    internal static Dictionary<string, Dictionary<string[], bool>> TargetShaderKeyWords(
        List<string> shaderNames
    )
    {
        var result = new Dictionary<string, Dictionary<string[], bool>>(StringComparer.Ordinal);
        var seen = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var name in shaderNames)
        {
            if (name == null)
                continue;
            result[name] = [];
            seen[name] = new HashSet<string>(StringComparer.Ordinal);
        }
        foreach (var material in Material.Loaded.ToList())
        {
            if (!EngineObject.IsAlive(material))
                continue;
            var shaderName = material.Shader.Name;
            if (!result.TryGetValue(shaderName, out var entry))
                continue;
            var keywords = material.EnabledKeywords;
            if (seen[shaderName].Add(string.Join("_", keywords)))
                entry[[.. keywords]] = true;
        }
        return result;
    }
}
