using System.Reflection;

namespace VxGame.LodDistance;

/// <summary>Finds the concrete classes of a base class in every module that can see it, and makes one of each.</summary>
public static class ReflectionUtility
{
    /// <summary>
    /// One new instance of every non-abstract class deriving from <typeparamref name="T"/>, in the modules that
    /// are T's own or refer to it. Each class needs a public constructor without arguments.
    /// </summary>
    public static T[] GetSubclassInstances<T>()
        where T : class
    {
        var source = typeof(T).Assembly;
        var found = new List<T>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!IsAssemblyReferencing(assembly, source))
                continue;
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
                if (
                    type != null
                    && type.IsClass
                    && !type.IsAbstract
                    && !type.ContainsGenericParameters
                    && typeof(T).IsAssignableFrom(type)
                )
                    found.Add((T)Activator.CreateInstance(type)!);
        }
        return [.. found];
    }

    /// <summary>
    /// One new instance of every class implementing the interface <typeparamref name="T"/>, in the modules that are
    /// T's own or refer to it: modules in load order, classes in declaration order.
    /// </summary>
    public static T[] GetInterfaceInstances<T>()
        where T : class => GetSubclassInstances<T>();

    /// <summary>Whether the module is the source module or names it among its references (simple names).</summary>
    public static bool IsAssemblyReferencing(Assembly assembly, Assembly srcAssembly)
    {
        string? name = srcAssembly.GetName().Name;
        if (assembly.GetName().Name == name)
            return true;
        foreach (var reference in assembly.GetReferencedAssemblies())
            if (reference.Name == name)
                return true;
        return false;
    }
}
