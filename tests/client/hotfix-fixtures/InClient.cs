using System.Globalization;
using System.Numerics;

namespace HotfixFixtures;

/// <summary>
/// Work of the kinds a client method does, which the hot-fix benchmark times patched (through its entry check, in the
/// interpreter) against the same code compiled.
/// </summary>
public static class InClient
{
    public static int IntegerLoop(int n)
    {
        int sum = 0;
        for (int i = 0; i < n; i++)
            sum += (i ^ (sum >> 3)) & 1023;
        return sum;
    }

    public static int VectorLoop(int n)
    {
        var position = Vector3.Zero;
        var velocity = new Vector3(0.5f, 1f, -0.25f);
        for (int i = 0; i < n; i++)
        {
            position += velocity * 0.01f;
            velocity = Vector3.Lerp(velocity, -position, 0.001f);
        }
        return (int)(position.Length() * 1000);
    }

    public static int DictionaryAndStrings(int n)
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            string key = "item" + (i % 16).ToString(CultureInfo.InvariantCulture);
            counts[key] = counts.TryGetValue(key, out int count) ? count + 1 : 1;
        }
        int total = 0;
        foreach (var pair in counts)
            total += pair.Key.Length * pair.Value;
        return total;
    }
}
