using System.Reflection;
using Mono.Cecil;

namespace Mendrake.Tools;

/// <summary>Finds the runtime's types, methods and fields that compiled code refers to.</summary>
sealed class Resolver
{
    const BindingFlags All =
        BindingFlags.Public
        | BindingFlags.NonPublic
        | BindingFlags.Instance
        | BindingFlags.Static
        | BindingFlags.DeclaredOnly;

    readonly Assembly m_Client;
    readonly Dictionary<string, Assembly> m_Assemblies = [];

    /// <summary>
    /// Which classes of the client module a patch brings as its own. The shipped client has no type for them, so
    /// wherever they appear as a type (a local, a field, a type argument, an array's elements) they are held as
    /// objects: their objects are the interpreter's.
    /// </summary>
    public Func<TypeDefinition, bool>? PatchClass { get; set; }

    /// <summary>The type arguments of the generic code being made, for the generic parameters it names.</summary>
    public Generics? Context { get; set; }

    public Resolver(Assembly client)
    {
        m_Client = client;
        m_Assemblies[client.GetName().Name!] = client;
    }

    Assembly AssemblyOf(TypeReference type)
    {
        var scope = type.Scope;
        string name = scope switch
        {
            AssemblyNameReference a => a.Name,
            ModuleDefinition m => m.Assembly.Name.Name,
            _ => m_Client.GetName().Name!,
        };
        if (!m_Assemblies.TryGetValue(name, out var assembly))
        {
            // Through the client's own context: a build read from its folders finds its dependencies there too.
            var context =
                System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(m_Client)
                ?? System.Runtime.Loader.AssemblyLoadContext.Default;
            try
            {
                assembly = context.LoadFromAssemblyName(new AssemblyName(name));
            }
            catch (FileNotFoundException)
            {
                throw new PatchMakerException(
                    $"assembly {name}, which {type.FullName} comes from, is in neither build's folder"
                );
            }
            m_Assemblies[name] = assembly;
        }
        return assembly;
    }

    public Type Type(TypeReference type) => Type(type, erase: true);

    bool IsErased(TypeReference type) =>
        PatchClass != null
        && type.Scope is ModuleDefinition
        && type.Resolve() is { } own
        && PatchClass(own);

    // The class as the changed build has it, a patch class too: the declaring type of its own members.
    Type Type(TypeReference type, bool erase)
    {
        switch (type)
        {
            case ArrayType array:
                var element = Type(array.ElementType);
                return array.IsVector ? element.MakeArrayType() : element.MakeArrayType(array.Rank);
            case ByReferenceType byRef:
                return Type(byRef.ElementType).MakeByRefType();
            case PointerType:
                throw new PatchMakerException(
                    $"pointer type {type.FullName} cannot be interpreted"
                );
            case GenericParameter p when Context != null:
                return p.Type == GenericParameterType.Type
                    ? Context.Type[p.Position]
                    : Context.Method[p.Position];
            case GenericParameter:
                throw new PatchMakerException(
                    $"generic parameter {type.FullName}: generic code cannot be patched"
                );
            case GenericInstanceType generic:
            {
                if (erase && IsErased(generic.ElementType))
                    return typeof(object);
                var definition = Type(generic.ElementType, erase: false);
                var arguments = new Type[generic.GenericArguments.Count];
                for (int i = 0; i < arguments.Length; i++)
                    arguments[i] = Type(generic.GenericArguments[i]);
                try
                {
                    return definition.MakeGenericType(arguments);
                }
                // A struct of the patch is held as an object, which a type that takes only structs cannot take.
                catch (ArgumentException)
                {
                    throw new PatchMakerException(
                        $"{generic.FullName.Replace('/', '.')} takes a struct the change adds, which the client "
                            + "holds as an object and this type cannot hold: use the struct itself (a flag beside it "
                            + "in place of a nullable), or ship a new client"
                    );
                }
            }
            case RequiredModifierType required:
                return Type(required.ElementType);
            case OptionalModifierType optional:
                return Type(optional.ElementType);
        }
        if (erase && IsErased(type))
            return typeof(object);
        if (type.IsNested)
            return Type(type.DeclaringType, erase: false)
                    .GetNestedType(type.Name, BindingFlags.Public | BindingFlags.NonPublic)
                ?? throw new PatchMakerException($"type {type.FullName} not found");
        var assembly = AssemblyOf(type);
        return assembly.GetType(type.FullName)
            ?? System.Type.GetType(type.FullName + ", " + assembly.FullName)
            ?? throw new PatchMakerException(
                $"type {type.FullName} not found in {assembly.GetName().Name}"
            );
    }

    public MethodBase Method(MethodReference method)
    {
        var declaring = Type(method.DeclaringType, erase: false);
        if (method is GenericInstanceMethod instance)
        {
            var definition = (MethodInfo)Method(instance.ElementMethod);
            var arguments = new Type[instance.GenericArguments.Count];
            for (int i = 0; i < arguments.Length; i++)
                arguments[i] = Type(instance.GenericArguments[i]);
            return definition.MakeGenericMethod(arguments);
        }
        var resolved =
            method.Resolve()
            ?? throw new PatchMakerException($"method {method.FullName} cannot be resolved");
        int token = resolved.MetadataToken.ToInt32();
        foreach (var candidate in declaring.GetMethods(All))
            if (candidate.MetadataToken == token)
                return candidate;
        foreach (var candidate in declaring.GetConstructors(All))
            if (candidate.MetadataToken == token)
                return candidate;
        throw new PatchMakerException($"method {method.FullName} not found on {declaring}");
    }

    public FieldInfo Field(FieldReference field)
    {
        var declaring = Type(field.DeclaringType, erase: false);
        var resolved =
            field.Resolve()
            ?? throw new PatchMakerException($"field {field.FullName} cannot be resolved");
        int token = resolved.MetadataToken.ToInt32();
        foreach (var candidate in declaring.GetFields(All))
            if (candidate.MetadataToken == token)
                return candidate;
        throw new PatchMakerException($"field {field.FullName} not found on {declaring}");
    }
}

/// <summary>A method that the interpreter cannot run, with the reason.</summary>
public sealed class PatchMakerException(string message) : Exception(message);
