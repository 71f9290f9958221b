namespace Mendrake.Core.Shared;

/// <summary>
/// The index-keyed form of a hot-fix patch: every reference is a position in one of its tables. A virtual machine is
/// built from it. Member names and order are part of the stored format.
/// </summary>
public sealed class PatchFile
{
    public const ulong MagicTag = 0x49E85D573D;

    public ulong Magic { get; set; } = MagicTag;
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
    public List<NewFieldInfo> NewFields { get; set; } = [];
    public List<AnonymousTypeInfo> AnonymousTypes { get; set; } = [];
    public List<NewMethodInfo> InterpretMethods { get; set; } = [];

    public sealed class InstructionInfo
    {
        public string? _OpCodeName { get; set; }
        public int OpCode { get; set; }
        public int Operand { get; set; }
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

    public sealed class MethodBodyInfo
    {
        public int MethodBodyId { get; set; }
        public List<InstructionInfo> Instructions { get; set; } = [];
        public List<ExceptionHandlerInfo> ExceptionHandlers { get; set; } = [];
    }

    public sealed class DebugCheckPointInfo
    {
        public int OperateCodeIndex { get; set; }
        public int LineNumber { get; set; }
    }

    public sealed class SequencePointInfo
    {
        public string FileName { get; set; } = "";
        public List<string> ArgumentNameList { get; set; } = [];
        public List<string> LocalVariableNameList { get; set; } = [];
        public List<DebugCheckPointInfo> DebugCheckPointList { get; set; } = [];
    }

    public sealed class ParameterInfo
    {
        public string? GenericTypeName { get; set; }
        public int ExternalTypeId { get; set; }
    }

    public sealed class MethodSignatureInfo
    {
        public string AssemblyName { get; set; } = "";
        public bool IsGenericInstance { get; set; }
        public int DeclaringTypeId { get; set; }
        public string MethodName { get; set; } = "";
        public List<int> GenericArgTypeIds { get; set; } = [];
        public List<ParameterInfo> Parameters { get; set; } = [];
    }

    public sealed class ExternalFieldInfo
    {
        public int DeclaringTypeId { get; set; }
        public string FieldName { get; set; } = "";
        public string FieldFullName { get; set; } = "";
        public bool IsNewField { get; set; }
    }

    public sealed class NewStaticFieldInfo
    {
        public int ExternalTypeId { get; set; }
        public int DeclaringTypeCtorBodyId { get; set; }
    }

    public sealed class NewFieldInfo
    {
        public int FieldTypeId { get; set; }
        public int ExternalFieldId { get; set; }
        public int DeclaringTypeCtorBodyId { get; set; }
    }

    public sealed class AnonymousSlotInfo
    {
        public int ExternalInterfaceId { get; set; }
        public List<int> ImplementMethodBodyIds { get; set; } = [];
    }

    public sealed class VirtualMethodInfo
    {
        public string MethodName { get; set; } = "";
        public int MethodId { get; set; }
    }

    public sealed class AnonymousTypeInfo
    {
        public int InterfaceBridgeTypeId { get; set; }
        public List<int> FieldExternalTypeIds { get; set; } = [];
        public int CtorMethodBodyId { get; set; }
        public int CtorParameterCount { get; set; }
        public List<AnonymousSlotInfo> Slots { get; set; } = [];
        public List<VirtualMethodInfo> VirtualTable { get; set; } = [];
    }

    public sealed class NewMethodInfo
    {
        public MethodSignatureInfo Signature { get; set; } = new();
        public int MethodBodyId { get; set; }
    }
}
