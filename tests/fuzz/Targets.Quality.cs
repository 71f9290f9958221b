/*
 * Feeds quality, device, shader, post effect, virtual texture and mesh format assets to their
 * readers. Each method returns a session made of seed inputs and a run body that swallows only the
 * exceptions meant as a refusal: InvalidDataException, or for virtual textures
 * ContentFormatException and JsonException. QualityProfiles and DeviceRules also replace the
 * static QualityAssets.ReadFile hook during a run and put the earlier value back in a finally
 * block.
 */
using ViDizurevoz.PostProcessManagement;
using VxGame.QualityManager;
using VxGame.Rendering.Shaders;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// The two seeds cover both forms of "profile": an object written in place, and a path to
    /// another asset, which is the case that needs the file hook.
    /// </summary>
    private static IFuzzSession QualityProfiles() =>
        new Session(
            [
                Text(
                    """
                    {"qualityLevels":[{"key":"Low","profile":{"name":"Low","qualityToggles":[
                      {"requestScore":60,"keys":[0,1],"values":[{"type":"FrameRate","highFrameRateMode":true},
                       {"type":"VxResolutionQuality","sceneHeight":540}]}],"toggleLevels":[1]}}]}
                    """
                ),
                Text("""{"qualityLevels":[{"key":"A","profile":"Adapter/Quality/other.asset"}]}"""),
            ],
            input =>
            {
                // References to other files find none: the reader must refuse them by name, not reach the disk.
                var read = QualityAssets.ReadFile;
                QualityAssets.ReadFile = _ => null;
                try
                {
                    QualityAssets.Read("fuzz.asset", input, typeof(QualityProfile));
                }
                catch (InvalidDataException) { }
                finally
                {
                    // Runs even when an unexpected exception leaves the body; otherwise later
                    // sessions in the same process would keep getting null for every file.
                    QualityAssets.ReadFile = read;
                }
            }
        );

    // A scene's list of variants to compile while it loads and the hashes of the lists the build has: both are read
    // from the packages, where a patch can replace them; a bad one is refused by name.
    private static IFuzzSession ShaderVariantLists() =>
        new Session(
            [
                File.ReadAllBytes(
                    Repository.Sample("Shader/RuntimeCollectSvcRef/LinuxPlayer/fields_Load.asset")
                ),
                File.ReadAllBytes(
                    Repository.Sample("Shader/RuntimeCollectSvcRef/svcMapConfig.txt")
                ),
            ],
            input =>
            {
                // Each reader has its own try, so an input that the first one refuses still
                // reaches the second. Both seeds therefore go through both readers, whichever
                // format they are in.
                try
                {
                    ShaderVariantCollectionRef.Read("fuzz.asset", input);
                }
                catch (InvalidDataException) { }
                try
                {
                    SvcFileMapConfig.Read("fuzz.txt", input);
                }
                catch (InvalidDataException) { }
            }
        );

    /// <summary>
    /// Tries each input as four asset types. In the first seed the raw literal keeps both
    /// backslashes, JSON reduces them to one, and the regex then sees an escaped parenthesis;
    /// 6[5-9][0-9] matches 650 to 699. The last seed gives one classification by name and one by
    /// number.
    /// </summary>
    private static IFuzzSession DeviceRules() =>
        new Session(
            [
                Text(
                    """
                    {"adrenoRules":[{"regexPattern":"Adreno \\(TM\\) 6[5-9][0-9]","targetClassification":"High"}],
                     "androidMemoryRules":[{"memoryRange":[0,3.5],"targetClassification":"Low"}],
                     "deviceFallbackRules":[{"regexPattern":".*","targetClassification":"Medium"}]}
                    """
                ),
                Text(
                    """{"deviceInfos":[{"deviceName":"a","deviceModel":"b","platform":["Android"],"score":3}]}"""
                ),
                Text(
                    """{"profileInfos":[{"name":"p","platform":32,"minClassification":"Low","maxClassification":9,"profile":{"qualityLevels":[]},"defaultLevel":0}],"fallbackIndex":0}"""
                ),
            ],
            input =>
            {
                // The hook is swapped once around the whole loop, so all four reads run with it
                // and a single finally restores it.
                var read = QualityAssets.ReadFile;
                QualityAssets.ReadFile = _ => null;
                try
                {
                    foreach (
                        var type in (Type[])
                            [
                                typeof(ClassificationRules),
                                typeof(DeviceList),
                                typeof(ProfileRedirector),
                                typeof(DeviceListForGraphicsConfig),
                            ]
                    )
                    {
                        // The try sits inside the loop so that a refusal as one type does not end
                        // the run: a device list refused as ClassificationRules is still read as
                        // DeviceList.
                        try
                        {
                            QualityAssets.Read("fuzz.asset", input, type);
                        }
                        catch (InvalidDataException) { }
                    }
                }
                finally
                {
                    QualityAssets.ReadFile = read;
                }
            }
        );

    private static IFuzzSession PostEffects() =>
        new Session(
            [
                Text(
                    """{"type":"Vignette","intensity":0.8,"color":[0.3,0,0],"center":[0.5,0.5],"Duration":2,"Infinity":false}"""
                ),
                Text("""{"type":"Bloom","intensity":1,"lowQuality":true}"""),
            ],
            input =>
            {
                // Only InvalidDataException is accepted. JsonException does not derive from it, so
                // the reader has to turn a JSON syntax error into its own refusal.
                try
                {
                    PostProcessAssets.Read("fuzz.asset", input);
                }
                catch (InvalidDataException) { }
            }
        );

    private static IFuzzSession VirtualTextureResourceFiles() =>
        new Session(
            [
                Text("""{"tileSize":120,"pageTableSize":128,"atlasPages":64,"feedbackRadius":2}"""),
                Text("""{"comment":"defaults"}"""),
            ],
            input =>
            {
                // Here the JSON parser's own exception is accepted beside the reader's format
                // error, unlike in the sessions above. The second seed has none of the first one's
                // settings, which covers a file that leaves them all out.
                try
                {
                    VxGame.Rendering.VirtualTexturing.VirtualTextureResources.Parse(
                        "Shader/VTResources.asset",
                        input
                    );
                }
                catch (VxEngine.Content.ContentFormatException) { }
                catch (System.Text.Json.JsonException) { }
            }
        );

    private static IFuzzSession MeshFormatInfoFiles() =>
        new Session(
            [
                Text(
                    """
                    {"m_MeshFormatInfoList":[{"m_ShaderName":"lit","m_Mesh":"models/a.vxmodel#0","vertexCount":24,
                     "m_VertexAttributes":[{"attribute":0,"format":0,"dimension":3,"stream":0},
                      {"attribute":4,"format":1,"dimension":2,"stream":1}]}]}
                    """
                ),
            ],
            input =>
            {
                // The seed's two attributes lie in different streams, 0 and 1, so mutations start
                // from a mesh with more than one vertex stream.
                try
                {
                    VxEngine.Content.ShaderMeshFormatInfos.Read(
                        "Shader/MeshFormatInfos.asset",
                        input
                    );
                }
                catch (InvalidDataException) { }
            }
        );
}
