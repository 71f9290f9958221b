using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>Reused lists for walks that may nest (a hook can start another walk), so a steady frame makes none.</summary>
internal static class ListPool<T>
{
    static readonly Stack<List<T>> s_Free = new();

    public static List<T> Get() => s_Free.Count > 0 ? s_Free.Pop() : new List<T>(16);

    public static void Release(List<T> list)
    {
        list.Clear();
        s_Free.Push(list);
    }
}
