/*
 * Bakes a small navigation mesh, uses its bytes as the only seed, and runs path, position, ray and
 * debug-drawing calls on every mutated mesh that can still be read. The scene exists only for the
 * bake and is reset before the session starts. The query results are not compared with anything;
 * the test is that the calls return without an exception.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace VxFuzz;

public static partial class Targets
{
    // A baked mesh of a floor with a wall and a link across it; every file that reads must also answer queries.
    private static IFuzzSession NavigationMeshes()
    {
        // The engine, physics and navigation states are static, so leftovers of another target
        // could otherwise end up in the bake.
        Engine.Reset();
        Physics.Reset();
        NavMesh.Reset();
        var floor = new SceneObject("floor");
        // The box is 1 high and centred at -0.5, which puts the floor's top at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var wall = new SceneObject("wall");
        // The wall spans z from -4 to 4 on a floor that reaches from -10 to 10, so there is a way
        // round both ends besides the link.
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 8);
        var link = new SceneObject("link").AddComponent<OffMeshLink>();
        link.Transform.Position = new Vector3(-2, 0, 0);
        var end = new SceneObject("link end");
        end.Transform.Position = new Vector3(2, 0, 0);
        link.EndTransform = end.Transform;
        var surface = new SceneObject("surface").AddComponent<NavMeshSurface>();
        surface.Size = new Vector3(20, 6, 20);
        surface.OverrideVoxelSize = true;
        surface.VoxelSize = 0.5f;
        surface.OverrideTileSize = true;
        surface.TileSize = 8;
        surface.BuildNavMesh();
        // The bytes are taken before the resets below, so the seed does not depend on the scene.
        var seed = surface.NavMeshData!.ToBytes();
        NavMesh.Reset();
        Engine.Reset();
        Physics.Reset();
        var path = new NavMeshPath();
        return new Session(
            [seed],
            input =>
            {
                NavMeshData data;
                try
                {
                    data = NavMeshData.FromBytes(input, "fuzz.nav");
                }
                catch (NavMeshFormatException)
                {
                    return;
                }
                using (data)
                {
                    NavMesh.AddNavMeshData(data);
                    // Start and end lie on opposite sides of the wall.
                    NavMesh.CalculatePath(
                        new Vector3(-5, 0, 3),
                        new Vector3(5, 0, -3),
                        NavMesh.AllAreas,
                        path
                    );
                    NavMesh.SamplePosition(new Vector3(3, 1, 3), out _, 4f, NavMesh.AllAreas);
                    NavMesh.Raycast(
                        new Vector3(-5, 0, 0),
                        new Vector3(5, 0, 0),
                        out _,
                        NavMesh.AllAreas
                    );
                    NavMeshDebug.DrawMesh(data, Color.White, Color.Red, Color.Blue);
                    // Drawing adds debug lines, which would pile up from input to input.
                    DebugLines.Clear();
                }
            },
            () => NavMesh.Reset()
        );
    }
}
