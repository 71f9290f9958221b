namespace VxEngine.Content;

/// <summary>The name hash by which one object is picked out of all the objects of its file.</summary>
public static class AssetNames
{
    extension(EngineObject)
    {
        /// <summary>The same hash as <see cref="EngineObject.NameHash"/>, for a name without an object; tables store it.</summary>
        public static int GetNameHashCode(string name) => StableHash.NameHash(name);
    }
}
