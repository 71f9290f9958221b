using System.Numerics;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;

namespace ViDizurevoz.Movement;

/// <summary>An object that a falling watch integrates: its vertical speed and what its landing is tested with.</summary>
public abstract class FallingUnit
{
    public int viewId;
    public float radius;
    public int layerMask;
    public Vector3 speed;
    public float gravity;
}

/// <summary>What a falling watch tests a fall against: the ground, and whatever it meets before the ground.</summary>
internal interface ILandingTests<TUnit>
    where TUnit : FallingUnit
{
    /// <summary>Whether a sphere swept down from <paramref name="from"/> to <paramref name="to"/> meets ground, and where.</summary>
    bool SweepGround(Vector3 from, Vector3 to, float radius, int layerMask, out Vector3 hitPos);

    /// <summary>
    /// Tests what lies before the ground (the game's water) for a fall of <paramref name="fall"/> from
    /// <paramref name="position"/>, telling the script of a landing there itself; returns the height the ground
    /// test starts from.
    /// </summary>
    float BeforeGround(TUnit unit, Vector3 position, float fall, List<int> landed);
}

/// <summary>
/// The landing pass of the falling watches (the framework's <see cref="MovementManager"/> and the game's, which adds
/// water): each frame every falling object's vertical speed is integrated, and the script is told where each reaches
/// ground; a landed or vanished object stops falling.
/// </summary>
internal static class LandingPass
{
    public const string LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND = "onAvatarFallToGround";

    public static void Run<TUnit, TTests>(
        Dictionary<int, TUnit> falling,
        List<int> landed,
        ref KeyValuePair<int, TUnit>[] snapshot,
        float dt,
        TTests tests
    )
        where TUnit : FallingUnit
        where TTests : struct, ILandingTests<TUnit>
    {
        int n = falling.Count;
        if (n == 0)
            return;
        if (snapshot.Length < n)
            snapshot = new KeyValuePair<int, TUnit>[n * 2];
        int k = 0;
        foreach (var kv in falling)
            snapshot[k++] = kv;
        // The landing calls run scripts, which may start or end falls: the pass walks a snapshot.
        for (int i = 0; i < n; i++)
        {
            var unit = snapshot[i].Value;
            snapshot[i] = default;
            var vo = ViewObjectManager.Instance.GetViewObject(unit.viewId);
            if (vo is null)
            {
                landed.Add(unit.viewId);
                continue;
            }
            float u = unit.speed.Y;
            unit.speed.Y = u + unit.gravity * dt;
            float v = u + unit.gravity * dt * 0.5f;
            if (v > 0)
                continue;
            var p = vo.GetPosition();
            float fall = v * dt;
            float y = tests.BeforeGround(unit, p, fall, landed);
            // From one unit above, so that ground the object sank into during the frame is still found.
            var from = new Vector3(p.X, y + unit.radius + 1f, p.Z);
            var to = new Vector3(p.X, y + unit.radius + fall, p.Z);
            if (tests.SweepGround(from, to, unit.radius, unit.layerMask, out var hitPos))
            {
                ScriptCalls.Call(
                    LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND,
                    true,
                    unit.viewId,
                    hitPos
                );
                landed.Add(unit.viewId);
            }
        }
        foreach (var id in landed)
            falling.Remove(id);
        landed.Clear();
    }
}
