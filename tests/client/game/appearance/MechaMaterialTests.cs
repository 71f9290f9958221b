/*
 * Checks how MechaMaterialContext packs a list of MechaBaseMaterial into one flat parameter list
 * and shared texture arrays. Slots builds the inputs, a context is made over them and a material,
 * and the tests then call its setters and read the packed list, the arrays bound on the material
 * or the logged errors. A slot's parameters take 20 floats, so parameter p of slot s is at s * 20
 * + p.
 */
using System.Numerics;
using Game.CustomAvatar.Mecha;
using VxEngine;
using VxEngine.Rendering;

namespace AppearanceTests;

/// <summary>Mecha base materials packed into shared arrays, changed per slot with a rebind.</summary>
public sealed class MechaMaterialTests : CombineFixture
{
    /// <summary>
    /// The metallic strength equals the slot number, which lets a test tell from the packed list
    /// whose block it is reading.
    /// </summary>
    static MechaBaseMaterial[] Slots(int count)
    {
        var slots = new MechaBaseMaterial[count];
        for (int i = 0; i < count; i++)
            slots[i] = new MechaBaseMaterial
            {
                AlbedoAO = new Texture2D(4, 4, $"albedo{i}"),
                NormalMR = new Texture2D(4, 4, $"normal{i}") { IsLinear = true },
                BaseMetallicStrength = i,
            };
        return slots;
    }

    [Fact]
    public void A_fresh_material_packs_twenty_zeros_and_tiles_once()
    {
        var m = new MechaBaseMaterial();
        Assert.Equal(new float[20], m.PackedParams);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), m.TillingOffset);
    }

    [Fact]
    public void A_slot_recolours_in_the_bound_parameters_and_its_tint_alpha_stays_with_the_asset()
    {
        var slots = Slots(8);
        var material = new Material(Shader.Lit, "Mecha");
        var context = new MechaMaterialContext(slots, [material]);
        Assert.Equal(160, context.BaseMaterialParams.Count);
        // Slot 3's block starts at 60 and metallic strength is its fourth float, so index 63 holds
        // 3.
        Assert.Equal(3f, context.BaseMaterialParams[3 * 20 + 3]);

        Assert.True(context.SetBaseTint(3, new Color(0.9f, 0.2f, 0.1f, 0.5f)));
        Assert.Equal([0.9f, 0.2f, 0.1f], context.BaseMaterialParams.Skip(60).Take(3));
        // The three tint floats are followed directly by metallic strength, so alpha has no place
        // in the block and is read from the slot's own material.
        Assert.Equal(0.5f, slots[3].BaseTint.A);
        Assert.True(context.SetDirtStrength(7, 0.25f));
        Assert.Equal(0.25f, context.BaseMaterialParams[7 * 20 + 19]);
        Assert.False(context.SetBaseTint(8, new Color(1f, 1f, 1f, 1f)));
        Assert.Empty(Errors);

        // Recolouring as a script does it, every frame of a fade, makes no garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            context.SetBaseTint(3, new Color(i / 100f, 0.2f, 0.1f, 1f));
            context.SetDirtStrength(7, i / 100f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass had i = 99, which leaves 0.99 as the red of slot 3.
        Assert.Equal(0.99f, context.BaseMaterialParams[60]);
    }

    [Fact]
    public void A_disposed_context_destroys_the_texture_arrays_it_made()
    {
        var material = new Material(Shader.Lit, "Mecha");
        var context = new MechaMaterialContext(Slots(3), [material]);
        var albedo = material.GetTextureArray(MechaMaterialContext.BASE_ALBEDOAO_PROP_ID);
        var normal = material.GetTextureArray(MechaMaterialContext.BASE_NORMALMR_PROP_ID);
        Assert.True(EngineObject.IsAlive(albedo));
        Assert.True(EngineObject.IsAlive(normal));

        context.Dispose();
        // The frame runs before the check, so that a destruction put off until then counts.
        Engine.Frame(1.0 / 30);

        Assert.False(EngineObject.IsAlive(albedo));
        Assert.False(EngineObject.IsAlive(normal));
    }

    /// <summary>
    /// A slot must be below both 8 and the number of materials given: with 9 materials slot 7 is
    /// accepted but 8 is not, and with 6 materials slot 6 is refused.
    /// </summary>
    [Theory]
    [InlineData(6, 6, false)]
    [InlineData(6, 7, false)]
    [InlineData(9, 8, false)]
    [InlineData(9, 7, true)]
    [InlineData(8, -1, false)]
    public void Only_slots_zero_to_seven_with_packed_data_take_changes(
        int count,
        int slot,
        bool accepted
    )
    {
        var context = new MechaMaterialContext(Slots(count), [new Material(Shader.Lit)]);
        Assert.Equal(accepted, context.SetBaseRoughnessStrength(slot, 0.5f));
        Assert.Equal(accepted, context.SetBaseMaterial(slot, new MechaBaseMaterial()));
    }

    [Fact]
    public void Textures_of_different_sizes_make_no_array_and_say_so()
    {
        var slots = Slots(2);
        slots[1].AlbedoAO = new Texture2D(8, 8, "big");
        _ = new MechaMaterialContext(slots, [new Material(Shader.Lit)]);
        Assert.Contains("贴图数组参数不一致", Errors);
    }
}
