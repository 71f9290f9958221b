using System.Numerics;

namespace HotfixFixtures;

/// <summary>Vector math as game code writes it: operators, instance members, constructors and the static helpers.</summary>
public static class Vectors
{
    /// <summary>Operators, a static helper and an instance member in a loop, folded to an integer.</summary>
    public static int Steps(int n)
    {
        var position = new Vector3(0f, 2f, 0f);
        var velocity = new Vector3(0.5f, 1f, -0.25f);
        for (int i = 0; i < n; i++)
        {
            position += velocity * 0.01f;
            velocity = Vector3.Lerp(velocity, -position, 0.001f);
        }
        return (int)(position.Length() * 1000) + (position == velocity ? 1 : 0);
    }

    /// <summary>A struct changed through its own members: an indexer's setter on a local, then read back.</summary>
    public static float Changed(float y)
    {
        var v = new Vector3(1f, 2f, 3f);
        v[1] = y;
        var q = v;
        q[2] = 10f;
        return v.Y * 100 + v.Z * 10 + q.Z + Vector3.Dot(v, q);
    }

    /// <summary>Several struct results alive at once, each of its own value: the operands of one sum.</summary>
    public static float Kept(float x)
    {
        var a = new Vector2(x, 1f);
        var b = a * 2f;
        var c = b - a;
        var d = Vector2.Normalize(c) + a;
        return a.X + b.X * 10 + c.X * 100 + d.X * 1000 + d.Y;
    }

    /// <summary>Math from the class library and text building, with their adapters.</summary>
    public static string Mixed(int n)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < n; i++)
            text.Append(MathF.Round(MathF.Sqrt(i), 2))
                .Append(',')
                .Append(char.ToUpperInvariant('a'));
        return text.ToString();
    }
}
