namespace VxGame.UI.Runtime.Core;

/// <summary>
/// The ids that scripts see for properties, data sources and node data. They come from a counter, never 0,
/// because identity hashes collide once thousands of objects live; an object keeps its id through pool reuse.
/// </summary>
internal static class UIObjectIds
{
    static int s_Next;

    public static int Next()
    {
        int id = ++s_Next;
        if (id == 0)
            id = ++s_Next;
        return id;
    }
}
