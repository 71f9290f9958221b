/*
 * Points the loader's static hooks at the client's paths, logs, file reading and patch manager,
 * chooses how patch signatures are checked, then starts the patch load. The load comes last
 * because the hooks and the check must be in place when it runs.
 */
using Mendrake.Core;
using ViDizurevoz;
using VxEngine;
using VxEngine.Content;
using VxGame.MendrakeEx;

namespace VxHost;

/// <summary>Connects the hot-fix loader to the client and loads the patch folder once the first scene is up.</summary>
static class HotfixStartup
{
    public static void Run()
    {
        Connect();
        string key = ViDizurevozSettings.Instance.HotfixPublicKey;
        // An empty key, or one that PatchSignature rejects with an ArgumentException, ends in
        // RefuseAll, so a bad setting costs the patches but not the start-up.
        try
        {
            PatchManager.Signatures =
                key.Length == 0 ? PatchSignature.RefuseAll : new PatchSignature(key);
        }
        catch (ArgumentException e)
        {
            VxLog.Error(
                "Mendrake",
                "VxSettingInfo.json: HotfixPublicKey: " + e.Message + "; no patch is accepted",
                false
            );
            PatchManager.Signatures = PatchSignature.RefuseAll;
        }
        MendrakeLoader.TryLoadMendrakePatchOnStartUp();
    }

    /// <summary>Hands the loader the client's folders, logs and update callbacks.</summary>
    internal static void Connect()
    {
        MendrakeLoader.Host.PersistentDataPath = VxPath.PersistentDataPath;
        MendrakeLoader.Host.Info = message => EngineLog.Info(message);
        // Severity is read from the text: a message starting with exactly "MendrakeError", case
        // included, is logged as an error, any other as Debug.
        VirtualMachine.Info = message =>
            EngineLog.Write(
                message.StartsWith("MendrakeError", StringComparison.Ordinal)
                    ? LogType.Error
                    : LogType.Debug,
                message
            );
        MendrakeLoader.Host.Error = message => VxLog.Error("Mendrake", message, false);
        MendrakeLoader.Host.ReadFile = VxFileSystem.ReadAll;
        MendrakeLoader.Host.SetCallbacks = (content, hotfix, afterPatch) =>
        {
            // Looked up when the loader invokes the callback, not while Connect runs.
            var manager = ViDizurevoz.PatchManagement.PatchManager.Instance;
            manager.SetMendrakeCallback(content);
            manager.SetMendrakeHotfixCallback(hotfix);
            manager.SetMendrakePatchCallback(afterPatch);
        };
    }
}
