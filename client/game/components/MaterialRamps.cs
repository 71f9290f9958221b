using System.IO.Hashing;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tweening;

namespace ViDizurevoz.ComponentManagement;

/// <summary>
/// Running ramps of material values, one id each: the material's instance id high and a CRC-32 of the property name
/// low, so that every setter of one material and property name stops the ramp another one started. Light ramps and
/// animator ramps keep ids of their own elsewhere: a view id and a material id never meet in one table.
/// </summary>
internal sealed class MaterialRamps
{
    readonly Dictionary<long, Tween> m_Running = [];

    public int Count => m_Running.Count;

    /// <summary>The ramp id of a material and a property name.</summary>
    public static long Id(Material material, string property) =>
        ((long)material.InstanceId << 32) | NameHash(property);

    /// <summary>A fixed 32-bit hash of a name, the same in every run.</summary>
    public static uint NameHash(string name)
    {
        Span<byte> bytes =
            name.Length <= 128 ? stackalloc byte[name.Length * 3] : new byte[name.Length * 3];
        int n = Encoding.UTF8.GetBytes(name, bytes);
        return Crc32.HashToUInt32(bytes[..n]);
    }

    public bool IsRunning(long id) => m_Running.ContainsKey(id);

    /// <summary>Stops the ramp under the id where it stands, without finishing it.</summary>
    public void Kill(long id)
    {
        if (m_Running.Remove(id, out var tween))
            tween.Kill();
    }

    /// <summary>Runs a linear ramp of the material from what <paramref name="getter"/> reads now to <paramref name="end"/>.</summary>
    public void Start(
        long id,
        Material material,
        Func<float> getter,
        Action<float> setter,
        float end,
        float duration
    )
    {
        Kill(id);
        var tween = Tweens.To(
            getter,
            v =>
            {
                // The ramp is tied to its material: once the material is gone it writes nothing.
                if (EngineObject.IsAlive(material))
                    setter(v);
            },
            end,
            duration
        );
        tween.Ease = Ease.Linear;
        tween.OnComplete = () => Forget(id, tween);
        m_Running[id] = tween;
    }

    void Forget(long id, Tween tween)
    {
        if (m_Running.TryGetValue(id, out var t) && ReferenceEquals(t, tween))
            m_Running.Remove(id);
    }

    public void Clear()
    {
        foreach (var t in m_Running.Values)
            t.Kill();
        m_Running.Clear();
    }
}
