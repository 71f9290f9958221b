/*
 * Builds fuzz sessions for binary world files, world source text and animation controller sources.
 * The world-file session writes its seed from a small entity world, then reads each input into a
 * second world that it empties after every accepted or refused read. The two text sessions decode
 * the input as UTF-8 and accept a refusal just when its message starts with the file name they
 * passed in. Any other exception leaves Run.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxTools.ContentBuilder;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// A named engine object with no data of its own, enough to stand as the mesh that the seed's
    /// parts refer to.
    /// </summary>
    private sealed class FuzzObject(string name) : EngineObject(name);

    /// <summary>A small building as the exporter writes it: a template root with a linked group of parts.</summary>
    private static (byte[] File, EngineObject[] Objects) WorldSeed()
    {
        // This world is disposed on return; the file bytes and the object array are what outlive
        // it.
        using var world = new World("fuzz seed");
        var m = world.EntityManager;
        var root = m.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<Rotation>(),
            ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<TemplateTag>()
        );
        // The root is the first member of its own linked group, and the three parts follow it.
        m.AddBuffer<LinkedEntityGroup>(root).Add(root);
        var mesh = new FuzzObject("mesh");
        for (int i = 0; i < 3; i++)
        {
            var part = m.CreateEntity(
                ComponentType.ReadWrite<Parent>(),
                ComponentType.ReadWrite<Translation>(),
                ComponentType.ReadWrite<LocalToWorld>(),
                ComponentType.ReadWrite<RenderBounds>(),
                ComponentType.ReadWrite<PhysicsCollider>(),
                ComponentType.ReadWrite<TemplateTag>()
            );
            m.SetComponentData(part, new Parent { Value = root });
            m.SetComponentData(part, new Translation { Value = new Vector3(i, 0, 0) });
            // Each part shares the mesh but has its own SubMesh, 0 to 2, so the seed carries three
            // different shared values.
            m.AddSharedComponentData(part, new RenderMesh { Mesh = mesh, SubMesh = i });
            m.GetBuffer<LinkedEntityGroup>(root).Add(part);
        }
        // Tuple elements are evaluated left to right, so Write has filled objects before the
        // second element reads it.
        return (WorldFile.Write(m, out var objects), objects);
    }

    private static IFuzzSession WorldFiles()
    {
        // The seed's object array is passed to every read, so mutated inputs meet the same table
        // as the seed.
        var (seed, objects) = WorldSeed();
        // One world serves all inputs of the session and is disposed with it.
        var world = new World("fuzz read");
        return new Session(
            [seed],
            input =>
            {
                var m = world.EntityManager;
                try
                {
                    var made = WorldFile.Read(input, "fuzz.bytes", m, objects);
                    // This count holds because the world is empty before each read. The unchanged
                    // seed describes a root and three parts, so four entities are expected.
                    if (made.Length != m.EntityCount)
                        throw new InvalidOperationException(
                            "a read made other entities than it reported"
                        );
                    // What was read must instantiate: no group may lead back to itself.
                    foreach (var e in made)
                        if (m.Exists(e) && m.HasComponent<LinkedEntityGroup>(e))
                            m.Instantiate(e);
                }
                catch (WorldFileException)
                {
                    // A refusal must be complete: entities made before the reader gave up have to
                    // be gone again.
                    if (m.EntityCount != 0)
                        throw new InvalidOperationException(
                            "a refused world file left entities behind"
                        );
                }
                // Empties the world after a good read, including the instances made above, so that
                // the next input's count starts from zero.
                m.DestroyAndResetAllEntities();
            },
            world.Dispose
        );
    }

    // The content builder's reading of a world's text: a world or a refusal naming the file.
    private static IFuzzSession WorldSources() =>
        new Session(
            [
                File.ReadAllBytes(Repository.Sample("world/fields.world")),
                Text(
                    """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "items": [ { "template": "t", "\u0070osition": [1, 2, 3] } ] } ] }"""
                ),
            ],
            input =>
            {
                // GetString replaces invalid UTF-8 instead of throwing, so every input reaches the
                // parser as text. The second seed spells one property name with a JSON escape,
                // which the parser has to handle as well.
                try
                {
                    WorldSource.Parse(
                        System.Text.Encoding.UTF8.GetString(input),
                        "world/fuzz.world"
                    );
                }
                catch (ContentSourceException e)
                    when (e.Message.StartsWith("world/fuzz.world", StringComparison.Ordinal)) { }
            }
        );

    // The content builder's compiling of a hand-written animation controller: records, or a refusal naming the
    // file and the field.
    private static IFuzzSession ControllerSources() =>
        new Session(
            [
                File.ReadAllBytes(Repository.Sample("animation/hero.controller.json")),
                File.ReadAllBytes(Repository.Sample("animation/hand.controller.json")),
            ],
            input =>
            {
                // Compiling and writing share this try, so a format exception from Write also
                // escapes unless it names the file. The callback given to Compile discards what it
                // receives.
                try
                {
                    var compiled = VxGame.PlayableController.ControllerJson.Compile(
                        "fuzz.controller.json",
                        System.Text.Encoding.UTF8.GetString(input),
                        _ => { }
                    );
                    // What the compiler makes, the controller file must hold.
                    VxGame.PlayableController.ControllerFile.Write(compiled);
                }
                catch (VxGame.PlayableController.ControllerFormatException e)
                    when (e.Message.StartsWith("fuzz.controller.json: ", StringComparison.Ordinal))
                { }
            }
        );
}
