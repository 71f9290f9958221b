using System.Reflection;
using Mendrake.Core.Shared;
using Mendrake.Tools;
using VxEngine;

// The console and the engine keep static state: tests run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxGame.Quillet.Core.Console.Tests;

/// <summary>A fresh engine and empty console locals for each test, and console inputs made as the tool makes them.</summary>
public abstract class ConsoleWorld : IDisposable
{
    const string ToolRuntime =
        "ReplRuntime, ReplRuntime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    protected ConsoleWorld()
    {
        Engine.Reset();
        Engine.Initialize(new EngineOptions { ConsoleEcho = false, DevelopmentBuild = true });
        EngineLog.MessageReceived += (type, message, _) =>
        {
            lock (Logged)
                Logged.Add((type, message));
        };
        MendrakeConsolePatchHandler.Runtime.Locals.Clear();
        MendrakeConsolePatchHandler.ClearClientTreeModel();
    }

    protected List<(LogType Type, string Message)> Logged { get; } = [];

    public void Dispose()
    {
        MendrakeConsolePatchHandler.Runtime.Locals.Clear();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The bytes the desktop tool sends for an input: the method compiled into a patch whose one new method is
    /// ReplRuntime.Evaluate, referring to the runtime type by the tool's own name for it.
    /// </summary>
    protected static byte[] Input(string method, Action<PatchFile>? change = null)
    {
        var maker = new PatchMaker(typeof(ConsoleInputs).Assembly);
        int body = maker.Replace(
            typeof(ConsoleInputs).GetMethod(method, BindingFlags.Public | BindingFlags.Static)!
        );
        var file = maker.Build().File;
        file.InterpretMethods =
        [
            new PatchFile.NewMethodInfo
            {
                Signature = new PatchFile.MethodSignatureInfo
                {
                    AssemblyName = "ReplRuntime",
                    MethodName = "Evaluate",
                },
                MethodBodyId = body,
            },
        ];
        for (int i = 0; i < file.ExternalTypes.Count; i++)
            if (
                file.ExternalTypes[i]
                    .StartsWith("VxGame.Quillet.Skelda.ReplRuntime,", StringComparison.Ordinal)
            )
                file.ExternalTypes[i] = ToolRuntime;
        change?.Invoke(file);
        return SimpleSerializer.SerializeToBytes(file);
    }
}
