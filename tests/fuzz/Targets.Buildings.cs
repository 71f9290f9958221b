/*
 * Fuzzes the two JSON readers for building data with one session. Every input goes through both
 * readers in turn, whichever shape it has, and each may refuse it with a content error that names
 * the file. A reference info that is accepted must also pass a consistency check on its lists and
 * file size.
 */
using VxEngine;
using VxEngine.Content;
using VxGame.BuildingStreaming;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>Building data assets: a reference info and the animated building list, as the content builder writes them.</summary>
    private static IFuzzSession BuildingData() =>
        new Session(
            [
                """
                { "fileSize": 2048, "referencedEngineObjects": ["m.vxmodel#mesh/0", "m.vxmodel#material/0"],
                  "collisionPath": ["m_collision.template", 42],
                  "collisionLocalPosition": [[0, 0, 0], [1, 2, 3]], "collisionLocalRotation": [[0, 0, 0, 1], [0, 0.7071, 0, 0.7071]] }
                """u8.ToArray(),
                """
                { "Info": ["a.prefab"], "AnimationBuildingPathList": ["a_door.template"], "EntityBuildingPathList": ["a.asset"] }
                """u8.ToArray(),
            ],
            input =>
            {
                try
                {
                    var info = BuildingDataFiles.ReadReferenceInfo("fuzz.asset", input);
                    // The three lists are parallel, one position and one rotation per collision
                    // path: three paths with two positions must be refused by the reader, not
                    // returned. A file size of 0 and the maximum itself are both allowed.
                    if (
                        info.collisionLocalPosition.Count != info.collisionPath.Length
                        || info.collisionLocalRotation.Count != info.collisionPath.Length
                        || info.fileSize is < 0 or > BuildingDataFiles.MaxWorldFileSize
                    )
                        throw new InvalidOperationException(
                            "a reference info was read with lists out of step"
                        );
                }
                catch (ContentFormatException e) when (e.File == "fuzz.asset") { }
                // A separate try, so that a refusal by the first reader does not keep the input
                // from the second.
                try
                {
                    BuildingDataFiles.ReadAnimationInfo("fuzz.asset", input);
                }
                catch (ContentFormatException e) when (e.File == "fuzz.asset") { }
            }
        );
}
