namespace VxEngine.Scripting;

/// <summary>
/// Makes a class, struct or enum reachable from scripts: the binding generator writes its binding
/// (public methods, fields, properties and events; inherited ones too unless the base is bound itself).
/// The script sees it under its namespace, one table a segment: <c>ViDizurevoz.Event.EventManager</c>.
/// </summary>
[AttributeUsage(
    AttributeTargets.Class
        | AttributeTargets.Struct
        | AttributeTargets.Enum
        | AttributeTargets.Interface,
    Inherited = false
)]
public sealed class ScriptBoundAttribute : Attribute { }

/// <summary>
/// Binds a type that is not ours to annotate (engine classes, closed generic collections) from the
/// assembly that needs it. With <see cref="Lazy"/> the class is registered only when a script first
/// touches its name, and only while the lazy gate allows it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptBoundTypeAttribute : Attribute
{
    /// <summary>Binds <paramref name="type"/> from the assembly that carries the attribute.</summary>
    public ScriptBoundTypeAttribute(Type type) => Type = type;

    /// <summary>The type to bind.</summary>
    public Type Type { get; }

    /// <summary>
    /// Whether to register the class only when a script first touches its name (and only while <see
    /// cref="LuaState.LazyGate"/> allows it).
    /// </summary>
    public bool Lazy { get; set; }

    /// <summary>The module path the class is registered in, in place of its namespace ("" for global).</summary>
    public string? Module { get; set; }
}

/// <summary>Gives scripts a constructor for a delegate type: <c>System.Action_int(fn, self)</c>.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptDelegateAttribute : Attribute
{
    /// <summary>Gives scripts a constructor for the delegate type <paramref name="type"/>.</summary>
    public ScriptDelegateAttribute(Type type) => Type = type;

    /// <summary>The delegate type that scripts may construct.</summary>
    public Type Type { get; }
}

/// <summary>Leaves one public member out of a generated binding.</summary>
[AttributeUsage(
    AttributeTargets.Method
        | AttributeTargets.Property
        | AttributeTargets.Field
        | AttributeTargets.Event
        | AttributeTargets.Constructor
)]
public sealed class ScriptHiddenAttribute : Attribute { }

/// <summary>
/// Marks a table or function parameter that the method uses only while it runs and keeps no reference to: the
/// binding lends it a wrapper and takes the wrapper back when the method returns, so that a script calling the method
/// again and again makes no garbage. A caller from client code passes its own wrapper, which stays its own.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class ScriptBorrowedAttribute : Attribute { }

/// <summary>One generated class binding: where it goes and the code that registers it.</summary>
public sealed class ScriptBinding
{
    /// <summary>
    /// A binding of <paramref name="type"/>, registered as <paramref name="name"/> in <paramref name="module"/> by
    /// <paramref name="register"/>; the binding generator writes these.
    /// </summary>
    public ScriptBinding(
        Type type,
        string module,
        string name,
        Action<LuaState> register,
        bool lazy = false
    )
    {
        Type = type;
        Module = module;
        Name = name;
        Register = register;
        Lazy = lazy;
    }

    /// <summary>The bound client type.</summary>
    public Type Type { get; }

    /// <summary>Dotted module path, "" for the globals.</summary>
    public string Module { get; }

    /// <summary>The name scripts use for the class inside its module.</summary>
    public string Name { get; }

    /// <summary>The dotted name scripts use ("Module.Name", or the name alone in the globals).</summary>
    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;

    /// <summary>
    /// Registers the class's members into the state; run once, when the state starts or, when lazy, at first touch.
    /// </summary>
    public Action<LuaState> Register { get; }

    /// <summary>Whether the class is registered at first touch rather than at start.</summary>
    public bool Lazy { get; }
}

/// <summary>One bound type in the script reference: where scripts find it and what they can call on it.</summary>
public sealed record ScriptApiClass(
    string Module,
    string Name,
    string Kind,
    string Summary,
    ScriptApiMember[] Members
)
{
    /// <summary>The dotted name scripts use ("Module.Name", or the name alone in the globals).</summary>
    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;
}

/// <summary>One member in the script reference: its kind, how a script calls it, and its summary.</summary>
public sealed record ScriptApiMember(string Kind, string Signature, string Summary);
