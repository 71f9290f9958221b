/*
 * Finds component types of the client that neither a template nor a listed piece of code can make.
 * The test loads the client assemblies from the output folder, runs their template registrations,
 * then instantiates a one-node template for each registered name and gathers the component types
 * that appear. A concrete component type passes if it was gathered, if its short name is
 * registered, or if s_MadeByCode lists its full name with a reason. Registration must come before
 * probing, because the probe walks the names registered so far. A new component type therefore
 * needs a template reader or an entry in the list.
 */
using System.Reflection;
using System.Text;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.App.Tests;

/// <summary>Every component type of the client is one that some template can make.</summary>
public sealed class TemplateComponentTests : IDisposable
{
    /// <summary>
    /// Held for its effect: the constructor starts a new engine, which the probe templates need in
    /// order to be instantiated, and Dispose resets it together with the objects they left behind.
    /// </summary>
    private readonly StartupWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    // Component types no template makes, each with why: most are added by the code that needs them; the ones
    // marked as made by nothing yet are open, and leave this list when a template or its code makes them.
    private static readonly Dictionary<string, string> s_MadeByCode = new(StringComparer.Ordinal)
    {
        ["Cinematic.CinematicActor"] = "added by CutsceneTrackKinds",
        ["Cinematic.CinematicActorRef"] = "added by CutsceneTrackKinds",
        ["Cinematic.CinematicGUI"] = "added by CutsceneTrackKinds",
        ["Cinematic.LookAtControl"] = "added by CutsceneTrackKinds",
        ["Cinematic.TimelineBindingRef"] = "added by CutsceneTrackKinds",
        ["Game.CameraManagement.CameraColliderExtension"] = "added by CameraRigAsset",
        ["Game.CameraManagement.CameraOffsetExtension"] = "added by CameraRigAsset",
        ["Game.CameraManagement.FreeCameraController"] = "added by FollowCameraRig",
        ["Game.CameraManagement.GameCameraInput"] = "added by GameCameraManager.Input",
        ["Game.DynamicEffect.DynamicEffectBase"] =
            "the widget effect base: made as DynamicEffectEnable or DynamicEffectDisable",
        ["Game.Movement.CCTMoveListener"] = "added by CharacterControllerBase",
        ["Game.Movement.DebugClimbOver"] =
            "a developer or demo component that a scene adds by hand; no game template makes it",
        ["Game.Physics.DynamicCollisionEventListener"] = "added by GamePhysicsManager",
        ["VxGame.GpuParticleSystem.ShaderSupportTest"] =
            "a developer or demo component that a scene adds by hand; no game template makes it",
        ["VxGame.GpuParticleSystem.ShowFrameRate"] =
            "a developer or demo component that a scene adds by hand; no game template makes it",
        ["Game.Physics.ParabolaGenerate"] = "added by ParabolaGenerate",
        ["Game.Physics.PiecesInfo"] = "added by PiecesInfo",
        ["Game.Physics.ShardModelFamily"] = "added by PhysicsDestructionManager",
        ["Game.QualityManagement.DebugQualityView"] =
            "a developer or demo component that a scene adds by hand; no game template makes it",
        ["Game.UI.UICustomControlDrag"] = "added by UICustomControl.Editor",
        ["Game.Vehicle.VehicleEventListener"] = "added by GameVehicleManager",
        ["NativeSDK.NativeSDKManager"] = "made by its singleton on first use",
        ["PerformanceSDK.PerformanceSDKAdapterCallBack"] = "added by VxPerformanceSDKManager",
        ["ViDizurevoz.AppProcedure.AppProcedureDialog"] =
            "the dialog base: made as the AppProcedureMessageBox that StartupTemplates reads",
        ["ViDizurevoz.AppProcedure.AppProcedureMono"] = "added by AppManager",
        ["ViDizurevoz.CameraManagement.CameraInput"] =
            "the camera input base: made as the GameCameraInput that GameCameraManager.Input adds",
        ["ViDizurevoz.GameObjectSystem.Recycler.ParticleResourceMono"] =
            "added by GameObjectManager",
        ["ViDizurevoz.LifecycleHandler"] = "added by GameEntry",
        ["ViDizurevoz.Lua.ScriptScenario"] = "added by ScriptScenario",
        ["ViDizurevoz.Resource.ResourceMono"] =
            "the recycler base: made as the ParticleResourceMono that GameObjectManager adds",
        ["ViDizurevoz.Runtime.Conroutine.CoroutineHost"] =
            "a scene behaviour on which routines can be started; nothing in the client creates one",
        ["ViDizurevoz.Runtime.PhysicsManagement.PhysicsEventListener"] =
            "added by PhysicsManager.Relays",
        ["ViDizurevoz.Sdk.NativeCrashCallbackManager"] = "made by its singleton on first use",
        ["ViDizurevoz.Sdk.WebPageView"] = "added by DesktopSdkHost.Media",
        ["ViDizurevoz.SoundManagement.APIPerformanceTester"] = "added by APIPerformanceTester",
        ["VirtualTexture.TerrainVTLoader"] = "added by TerrainVTLoader",
        ["VxGame.CharacterCombine.Runtime.StreamingLodGroupCombiner"] =
            "added by GameComponentManager.Lod",
        ["VxGame.GpuParticleSystem.GPUParticleSystem"] = "added by GpuParticleEffects",
        ["VxGame.GpuParticleSystem.GPUParticleSystemInstanceRenderer"] =
            "added by GPUParticleSystemMeshUtility",
        ["VxGame.HIMR.HierarchicalInstancedMeshRenderer"] = "added by StreamingHIMRLoader",
        ["VxGame.HIMR.TreeWindComponent"] = "added by HierarchicalInstancedRendering",
        ["VxGame.HIMR.WindUpdateModule"] = "added by WindSupportManager",
        ["VxGame.LightManager.LightManagerTicker"] = "added by WeatherSystem",
        ["VxGame.PlayableController.VxAnimator"] = "added by GameComponentManager.Tags",
        ["VxGame.PostProcessing.MotionBlurController"] = "added by the sample's world",
        ["VxGame.PostProcessing.PostProcessController"] = "added by GameCutsceneManager.Binding",
        ["VxGame.PostProcessing.PostProcessVolume"] = "added by PostProcessProfileHandler",
        ["VxGame.SoundSystem.AudioInitializer"] = "added by SoundManager",
        ["VxGame.SoundSystem.AudioListener"] = "added by SoundManager",
        ["VxGame.SoundSystem.BuildingAudioCompGenerateHelper"] =
            "drawing switches of an authoring tool; no run-time behaviour",
        ["VxGame.SoundSystem.GameObjectDebugHelper"] =
            "a developer or demo component that a scene adds by hand; no game template makes it",
        ["VxGame.SoundSystem.RainDemoHelper"] =
            "a developer or demo component that a scene adds by hand; no game template makes it",
        ["VxGame.Terrain.VxTerrain"] = "added by TerrainSceneLoader",
        ["VxGame.TresselStreaming.RegionTrigger"] =
            "authored in the region files: the content builder cooks it into trigger records",
        ["VxGame.TresselStreaming.StreamingLayerDebuger"] =
            "an authoring component with no run-time behaviour of its own",
        ["VxGame.TresselStreaming.StreamingLoadDistance"] =
            "an authoring component with no run-time behaviour of its own",
        ["VxGame.TresselStreaming.StreamingManager"] = "added by SampleStreaming",
        ["VxGame.UI.Runtime.Atlas.DynamicAtlas"] = "added by UIDataBinding",
        ["VxGame.WeatherSystem.GPURainDebug"] =
            "a developer or demo component that a scene adds by hand; no game template makes it",
        ["VxGame.WeatherSystem.LightningObject"] = "added by WeatherSystem",
        ["VxGame.WeatherSystem.Sunflare"] = "added by SampleWeather",
        ["VxGame.WeatherSystem.WeatherSystem"] = "added by SampleWeather",
        ["VxGameEditor.SoundSystem.Test.SpatialAudioTest"] =
            "a developer or demo component that a scene adds by hand; no game template makes it",
        ["WyvlinkLib.Loom"] = "added by Loom",
        ["WyvlinkSdk.Wyvlink"] = "added by Wyvlink",
        ["ZtSDK.Desktop.DesktopSdkHost"] = "added by DesktopSdkHost",
        ["ZtSDK.Desktop.DesktopToast"] = "added by DesktopToast",
        ["ZtSDK.ZtSDKManager"] = "added by ZtSDKManager",
    };

    /// <summary>
    /// Works from the files beside the running tests, not from the assemblies already loaded,
    /// because .NET loads an assembly only when something first needs it. A client assembly that is
    /// not copied to the output folder is not checked.
    /// </summary>
    private static List<Assembly> ClientAssemblies()
    {
        var folder = AppContext.BaseDirectory;
        var found = new List<Assembly>();
        foreach (var file in Directory.GetFiles(folder, "Vx.Client*.dll"))
        {
            // The file pattern also matches test assemblies. Only the last extension is cut off,
            // so Vx.Client.X.Tests.dll becomes Vx.Client.X.Tests and is skipped by its ending; the
            // components that tests declare need no template.
            var name = Path.GetFileNameWithoutExtension(file);
            if (name.EndsWith(".Tests", StringComparison.Ordinal))
                continue;
            // Loading by name and not by path lets the runtime hand back the assembly it may
            // already have loaded. A second copy would bring its own Type objects, and the lookups
            // in the set of made types would then miss.
            found.Add(Assembly.Load(new AssemblyName(name)));
        }
        return found;
    }

    private static IEnumerable<Type> Types(Assembly a)
    {
        // GetTypes throws if even one type of the assembly cannot be loaded, for example because a
        // dependency is absent. The exception still carries the types that did load, with null in
        // place of the others, so the nulls are dropped and the rest are used.
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    // The client's template readers, registered as the client's start-up registers them.
    private static void RegisterAll(List<Assembly> assemblies)
    {
        // Goes through every type of every client assembly, so a new class of readers is picked up
        // without being named here, as long as it follows the pattern tested below.
        foreach (var a in assemblies)
        foreach (var t in Types(a))
        {
            // A C# static class is both abstract and sealed in its metadata, and that is how it is
            // recognised here. Together with the name ending this picks classes such as
            // SoundTemplates and passes over ordinary types with a similar name.
            if (
                !t.IsAbstract
                || !t.IsSealed
                || !t.Name.EndsWith("Templates", StringComparison.Ordinal)
            )
                continue;
            // The empty parameter list asks for the overload without arguments. A class that has
            // none gives null and is skipped quietly.
            var register = t.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, []);
            register?.Invoke(null, null);
        }
        // Called by hand because neither the class name nor the method name fits the pattern that
        // the loop looks for.
        Game.SpawnPointGoManagement.SpawnPointGoManager.RegisterTemplateComponent();
    }

    // The component types each registered name makes, read from a one-node template of it.
    private static HashSet<Type> MadeByTemplates()
    {
        // A set, since several names may make the same type and one template may make several.
        var made = new HashSet<Type>();
        // The names are copied first, so the loop is not disturbed if decoding or instantiating
        // changes the registry.
        foreach (var name in TemplateComponents.Names.ToList())
        {
            // For the name RainParticle this gives a node "probe" whose components hold the single
            // entry { "type": "RainParticle" }. The name goes in unescaped, so it must not contain
            // quotes or backslashes.
            var json =
                "{ \"name\": \"probe\", \"components\": [ { \"type\": \"" + name + "\" } ] }";
            try
            {
                // Decode can return more than one asset for a file, and the ones that are not
                // templates are passed over.
                foreach (
                    var asset in TemplateAssets.Decode(
                        "probe/" + name + ".template",
                        Encoding.UTF8.GetBytes(json)
                    )
                )
                {
                    if (asset is not Template template)
                        continue;
                    var so = (SceneObject)EngineObject.Instantiate(template);
                    var all = new List<Component>();
                    // Inactive objects and children are included, so helper components that a
                    // reader adds, or puts on a child, count as made too. If a reader throws, its
                    // types are missing from this set and the check by registered name has to
                    // cover them.
                    so.GetComponentsInChildren(all, true);
                    foreach (var c in all)
                        made.Add(c.GetType());
                }
            }
            catch (Exception)
            {
                // A reader that needs more than an empty entry still names its type: it is registered.
            }
        }
        return made;
    }

    [Fact]
    public void Every_component_type_of_the_client_can_be_made_from_a_template()
    {
        // The order matters: assemblies first, then their registrations, then the probe and the
        // list of names, both of which read what was registered.
        var assemblies = ClientAssemblies();
        RegisterAll(assemblies);
        var made = MadeByTemplates();
        var names = TemplateComponents.Names.ToHashSet(StringComparer.Ordinal);

        var missing = new List<string>();
        foreach (var a in assemblies)
        foreach (var t in Types(a))
        {
            // Abstract types and open generics cannot be instantiated, so no template could make
            // them. The abstract test drops static classes as well.
            if (
                t.IsAbstract
                || t.ContainsGenericParameters
                || !typeof(Component).IsAssignableFrom(t)
            )
                continue;
            // Registered names are compared with the short type name, while s_MadeByCode needs the
            // full name with its namespace. FullName is null only for types with open generic
            // parameters, and those were skipped above.
            if (made.Contains(t) || names.Contains(t.Name) || s_MadeByCode.ContainsKey(t.FullName!))
                continue;
            // The assembly name tells the reader which project the type belongs to.
            missing.Add($"{t.FullName} ({a.GetName().Name})");
        }
        // Reflection promises no order, so sorting keeps the failure message the same from run to
        // run.
        missing.Sort(StringComparer.Ordinal);
        // All missing types are reported in one failure, so they can be dealt with together and
        // not one per run.
        Assert.True(
            missing.Count == 0,
            $"{missing.Count} component types no template can make:\n" + string.Join("\n", missing)
        );
    }
}
