namespace Mendrake.Core.Shared;

/// <summary>
/// The name-keyed form of a hot-fix patch: every reference is a key or a type name. This is the form that is
/// downloaded, merged with earlier patches and stored; it is translated to <see cref="PatchFile"/> to be loaded.
/// Member names and order are part of the stored format.
/// </summary>
public sealed class PatchMidFile
{
    public ulong Magic { get; set; } = PatchFile.MagicTag;
    public List<string> InterfaceBridgeTypeListName { get; set; } = [];
    public List<string> WrappersManagerTypeListName { get; set; } = [];
    public List<string> IdMapAssemblyQualifierListName { get; set; } = [];
    public List<string> ExternalTypes { get; set; } = [];
    public List<string> StringConstants { get; set; } = [];
    public List<string> NewClasses { get; set; } = [];
    public List<string> MethodBodyNames { get; set; } = [];
    public List<MethodBodyInfo> MethodBodies { get; set; } = [];
    public List<SequencePointInfo> MethodSequencePointInfos { get; set; } = [];
    public List<MethodSignatureInfo> ExternalMethods { get; set; } = [];
    public List<ExternalFieldInfo> ExternalFields { get; set; } = [];
    public List<NewStaticFieldInfo> NewStaticFields { get; set; } = [];
    public List<AnonymousTypeInfo> AnonymousTypes { get; set; } = [];
    public List<MethodSignatureInfo> InterpretMethods { get; set; } = [];
    public List<NewFieldInfo> NewFields { get; set; } = [];

    public sealed class InstructionInfo
    {
        public int OpCode { get; set; }
        public int Operand { get; set; }
        public string? OperandName { get; set; }
        public string? OperandName2 { get; set; }
    }

    public sealed class ExceptionHandlerInfo
    {
        public int HandlerType { get; set; }
        public int CatchTypeId { get; set; }
        public int TryStart { get; set; }
        public int TryEnd { get; set; }
        public int HandlerStart { get; set; }
        public int HandlerEnd { get; set; }
    }

    public sealed class DebugCheckPointInfo
    {
        public int OperateCodeIndex { get; set; }
        public int LineNumber { get; set; }
    }

    public sealed class SequencePointInfo
    {
        // The one plain field of the format: stored under its own name, not a property's.
        public string MethodName = "";
        public string FileName { get; set; } = "";
        public List<string> ArgumentNameList { get; set; } = [];
        public List<string> LocalVariableNameList { get; set; } = [];
        public List<DebugCheckPointInfo> DebugCheckPointList { get; set; } = [];
    }

    public sealed class MethodBodyInfo
    {
        public string MethodBodyName { get; set; } = "";
        public List<InstructionInfo> Instructions { get; set; } = [];
        public List<ExceptionHandlerInfo> ExceptionHandlers { get; set; } = [];
    }

    public sealed class ParameterInfo
    {
        public string? GenericTypeName { get; set; }
        public string? ExternalTypeName { get; set; }
    }

    public sealed class MethodSignatureInfo
    {
        public string AssemblyName { get; set; } = "";
        public bool IsGenericInstance { get; set; }
        public string DeclaringTypeName { get; set; } = "";
        public string MethodName { get; set; } = "";
        public string MethodFullName { get; set; } = "";
        public List<string> GenericArgTypeNames { get; set; } = [];
        public List<ParameterInfo> Parameters { get; set; } = [];
    }

    public sealed class ExternalFieldInfo
    {
        public string ExternalTypeName { get; set; } = "";
        public string FieldName { get; set; } = "";
        public string FieldFullName { get; set; } = "";
        public bool IsNewField { get; set; }
    }

    public sealed class NewStaticFieldInfo
    {
        public string ExternalTypeName { get; set; } = "";
        public string DeclaringTypeCtorBodyName { get; set; } = "";
        public string FullName { get; set; } = "";
    }

    public sealed class NewFieldInfo
    {
        public const string NoCctor = "_NO_CCTOR_";

        public string FieldTypeName { get; set; } = "";
        public string DeclaringTypeCtorBodyName { get; set; } = NoCctor;
        public string FieldFullName { get; set; } = "";
    }

    public sealed class AnonymousSlotInfo
    {
        public string ExternalInterfaceName { get; set; } = "";
        public List<string> ImplementMethodBodyNames { get; set; } = [];
    }

    public sealed class VirtualMethodInfo
    {
        public string MethodName { get; set; } = "";
        public int MethodId { get; set; }
    }

    public sealed class AnonymousTypeInfo
    {
        public const string PrimitiveField = "__IsPrimitive__";
        public const string ReferenceField = "__-2__";

        /// <summary>
        /// Starts the entry of a field that holds a struct of the patch: then the wrappers manager that makes it, a
        /// bar, and the key of its class (a manager's type name holds no bar; a class key may).
        /// </summary>
        public const string StructField = "__struct__";

        /// <summary>Starts the key of a class without a constructor, which has no body to be named by.</summary>
        public const string NoCtor = "_NO_CTOR_";

        public string InterfaceBridgeTypeName { get; set; } = "";
        public List<string> FieldExternalTypeNames { get; set; } = [];
        public string CtorMethodBodyName { get; set; } = "";
        public int CtorParameterCount { get; set; }
        public List<AnonymousSlotInfo> Slots { get; set; } = [];
        public List<VirtualMethodInfo> VirtualTable { get; set; } = [];
    }
}
