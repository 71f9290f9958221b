using System.Globalization;
using System.Reflection;
using System.Text;

namespace Mendrake.Core;

/// <summary>
/// Carries a failure of the interpreter's own making (a bad opcode, a kind it cannot work with). Patch handlers never
/// catch it; the frame entered from compiled code reports what it carries.
/// </summary>
public sealed class RuntimeException : Exception
{
    public RuntimeException() { }

    public RuntimeException(Exception real)
        : base(real.Message, real) => Real = real;

    public Exception? Real { get; set; }
}

public sealed unsafe partial class VirtualMachine
{
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void throwRuntimeException(Exception e, bool bWrap)
    {
        if (bWrap)
            throw new RuntimeException(e);
        throw e;
    }

    public ExceptionHandler? getExceptionHandler(int methodIndex, System.Type exceptionType, int pc)
    {
        var handlers =
            exceptionHandlers.Length > methodIndex ? exceptionHandlers[methodIndex] : null;
        if (handlers == null)
            return null;
        foreach (var h in handlers)
        {
            if (pc < h.TryStart || pc >= h.TryEnd)
                continue;
            if (h.HandlerType == ExceptionHandlerType.Finally)
                return h;
            if (
                h.HandlerType == ExceptionHandlerType.Catch
                && (h.CatchType ?? typeof(object)).IsAssignableFrom(exceptionType)
            )
                return h;
        }
        return null;
    }

    /// <summary>The key under which a failure that left interpreted code carries the report of where it happened.</summary>
    public const string ReportKey = "MendrakeReport";

    /// <summary>The report that interpreted frames attached to a failure on its way out, or null.</summary>
    public static string? Report(Exception e) => e.Data[ReportKey] as string;

    /// <summary>
    /// The failure that leaves a frame: the very object that was thrown, so that handlers see its own type, message,
    /// parameter name and stack trace. The report of where it happened rides in its <see cref="Exception.Data"/>
    /// under <see cref="ReportKey"/>: in full from the frame it first left, one line for each frame after that.
    /// </summary>
    public Exception createVirtualMachineException(
        int methodIndex,
        Instruction* pc,
        int ipc,
        Exception e,
        string stackDebugInfo
    )
    {
        GetDebugPointInfo(methodIndex, ipc, out var fileName, out var lineNumber);
        string name = methodIndex < methodNames.Length ? methodNames[methodIndex] : "";
        var place =
            string.Format(
                CultureInfo.InvariantCulture,
                "(FileName: {0} lineNumber: {1} methodName: {2}({3}) ",
                fileName,
                lineNumber,
                name,
                methodIndex
            )
            + string.Format(CultureInfo.InvariantCulture, "operateCode: {0}({1}))", pc->Code, ipc);
        string text;
        if (Report(e) is { } earlier)
            text = earlier + "\n  from " + place;
        else
        {
            var blocks = new List<string>();
            int i = 0;
            for (var x = e; x != null; x = x.InnerException, i++)
                blocks.Add(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "ExceptionFromMendrakeVM({0})：{1}\r\nExceptionMessage：{2}\r\nExceptionStackTrace：{3}",
                        i,
                        x.GetType().FullName,
                        x.Message,
                        x.StackTrace
                    )
                );
            blocks.Reverse();
            text =
                place
                + "\nStackDebugInfo: "
                + stackDebugInfo
                + "\n "
                + string.Join("\n\n", blocks)
                + "\n";
        }
        try
        {
            e.Data[ReportKey] = text;
        }
        catch (Exception)
        {
            // A failure type may refuse data of its own; it still leaves as it was thrown.
        }
        return e;
    }

    public string formatStackDebugInfo(
        int methodIdx,
        Value* argumentBase,
        int argumentCount,
        Value* localBase,
        int localsCount,
        Value* evaluationStackPoint,
        object?[] managedStack
    )
    {
        var sb = new StringBuilder("StackDebugInfo: ArgumentPart: ");
        for (int i = 0; i < argumentCount; i++)
            sb.Append(
                CultureInfo.InvariantCulture,
                $"[{getStackArgumentName(methodIdx, i)} {i} argument] is {ValueDebugInfo(argumentBase + i, managedStack)};"
            );
        sb.Append("LocalPart: ");
        for (int i = 0; i < localsCount; i++)
            sb.Append(
                CultureInfo.InvariantCulture,
                $"[{getStackLocalVariableName(methodIdx, i)} {i} local] is {ValueDebugInfo(localBase + i, managedStack)};"
            );
        sb.Append("StackPart: ");
        for (var p = localBase + localsCount; p < evaluationStackPoint; p++)
            sb.Append(
                CultureInfo.InvariantCulture,
                $"[{p - localBase} stackValue] is {ValueDebugInfo(p, managedStack)};"
            );
        return sb.ToString();
    }

    public string ValueDebugInfo(Value* value, object?[] managedStack)
    {
        try
        {
            switch (value->Type)
            {
                case ValueType.Integer:
                    return value->Value1.ToString(CultureInfo.InvariantCulture);
                case ValueType.Long:
                    return Value.GetLong(value).ToString(CultureInfo.InvariantCulture);
                case ValueType.Float:
                    return Value.GetFloat(value).ToString(CultureInfo.InvariantCulture);
                case ValueType.Double:
                    return Value.GetDouble(value).ToString(CultureInfo.InvariantCulture);
                case ValueType.StackReference:
                    return "StackReference " + value->Value1;
                case ValueType.StaticFieldReference:
                    return value->Value1 < 0
                        ? staticFields![~value->Value1]!.ToString()!
                        : (
                            fieldInfos[value->Value1] is { } f
                                ? f.GetValue(null)
                                : fieldIndex2NewFieldInfo[value->Value1].GetValue(null)
                        )!.ToString()!;
                case ValueType.FieldReference:
                {
                    var obj = managedStack[value->Value1];
                    if (value->Value2 < 0)
                        return "FieldReference " + obj + " " + value->Value2;
                    var field = fieldInfos[value->Value2];
                    return (
                        field != null
                            ? field.GetValue(obj)
                            : fieldIndex2NewFieldInfo[value->Value2].GetValue(obj)
                    )!.ToString()!;
                }
                case ValueType.ChainFieldReference:
                    return "ChainFieldReference " + value->Value1 + " " + value->Value2;
                case ValueType.Object:
                case ValueType.ValueType:
                    return managedStack[value->Value1]!.ToString()!;
                case ValueType.ArrayReference:
                    return ((Array)managedStack[value->Value1]!)
                        .GetValue(value->Value2)!
                        .ToString()!;
                default:
                    return "Unknown Value " + (int)value->Type;
            }
        }
        catch (Exception e)
        {
            return "Exception value " + value->Type + " " + value->Value1 + " " + e.Message;
        }
    }

    public string getStackArgumentName(int methodIdx, int argumentIdx)
    {
        if (methodIdx >= MethodSequencePointInfos.Count)
            return "";
        var names = MethodSequencePointInfos[methodIdx].ArgumentNameList;
        return argumentIdx < names.Count ? names[argumentIdx] : "";
    }

    public string getStackLocalVariableName(int methodIdx, int localVarIdx)
    {
        if (methodIdx >= MethodSequencePointInfos.Count)
            return "";
        var names = MethodSequencePointInfos[methodIdx].LocalVariableNameList;
        return localVarIdx < names.Count ? names[localVarIdx] : "";
    }

    public void GetDebugPointInfo(int methodIdx, int ipc, out string fileName, out int lineNumber)
    {
        fileName = "File not Found";
        lineNumber = -1;
        if (methodIdx >= MethodSequencePointInfos.Count)
            return;
        var info = MethodSequencePointInfos[methodIdx];
        fileName = info.FileName;
        foreach (var point in info.DebugCheckPointList)
        {
            if (point.OperateCodeIndex > ipc)
                break;
            lineNumber = point.LineNumber;
        }
    }
}
