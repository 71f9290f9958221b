using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Tools;

namespace Mendrake.Tests;

/// <summary>Calls from patches into client methods through the adapters that the build generates.</summary>
public sealed class AdapterTests
{
    static (VirtualMachine Machine, int Body) Patch(string method)
    {
        var maker = Interpreted.Maker();
        int body = maker.Replace(Interpreted.Method(typeof(Numbers), method));
        return (maker.Build().Machine, body);
    }

    static int Run(VirtualMachine vm, int body, int n)
    {
        var call = Call.Begin();
        call.PushInt32(n);
        vm.Execute(body, ref call, 1, 0);
        return call.GetInt32(0);
    }

    [Fact]
    public void A_client_method_named_for_adapters_is_called_through_its_adapter_without_garbage()
    {
        var max = typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)])!;
        var (vm, body) = Patch(nameof(Numbers.CallClient));
        Assert.Equal(Numbers.CallClient(100), Run(vm, body, 100));

        var invoker = vm.ExternInvokers[Array.IndexOf(vm.ExternMethods, max)];
        // The least of a few runs, so that the runtime's own work on this thread (type loads, tier-up) is not counted.
        int result = 0;
        long allocated = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            result = Run(vm, body, 10_000);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Same(CallAdapters.Find(max), invoker);
        Assert.Equal(Numbers.CallClient(10_000), result);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_method_without_an_adapter_falls_back_to_reflection()
    {
        var (vm, body) = Patch(nameof(Numbers.CallClient));
        var max = typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)])!;
        vm.ExternInvokers[Array.IndexOf(vm.ExternMethods, max)] = new ReflectionMethodInvoker(
            max
        ).Invoke;

        Assert.Equal(Numbers.CallClient(1000), Run(vm, body, 1000));
        Assert.Null(CallAdapters.Find(typeof(Guid).GetMethod(nameof(Guid.NewGuid))!));
    }
}
