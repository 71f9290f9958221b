using System.Reflection;
using System.Runtime.CompilerServices;
using VxEngine;

namespace VxHost.Tests;

/// <summary>
/// Every static delegate that another type can set is a declared hook, so the start-up check sees it. The rule for
/// what is plainly a type's own state: a readonly field, a private field, or a property without a setter outside
/// its type. The compiler's lambda caches and the tools are left out, and events are subscriptions, not hooks.
/// </summary>
public sealed class HookDeclarationTests
{
    [Fact]
    public void Every_static_delegate_settable_from_outside_its_type_is_a_declared_hook()
    {
        // Every layer beside the tests, including those the client loads only when it needs them.
        foreach (string dll in Directory.GetFiles(AppContext.BaseDirectory, "*.dll"))
            if (LayerHooks.IsOwnAssembly(Path.GetFileNameWithoutExtension(dll)))
                _ = Assembly.LoadFrom(dll);
        var undeclared = new List<string>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!LayerHooks.IsOwnAssembly(assembly.GetName().Name) || assembly.IsDynamic)
                continue;
            string name = assembly.GetName().Name!;
            if (
                name.EndsWith(".Tests", StringComparison.Ordinal)
                || name.StartsWith("Vx.Tools.", StringComparison.Ordinal)
            )
                continue;
            foreach (var type in assembly.GetTypes())
            {
                // The compiler's caches of lambdas and method groups are its own state.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
                    continue;
                var declared = new HashSet<MemberInfo>(LayerHooks.DeclaredIn(type));
                foreach (var member in SettableDelegates(type))
                    if (!declared.Contains(member))
                        undeclared.Add($"{assembly.GetName().Name}: {type.FullName}.{member.Name}");
            }
        }
        undeclared.Sort(StringComparer.Ordinal);
        Assert.True(
            undeclared.Count == 0,
            "settable static delegates without [Hook]:\n" + string.Join("\n", undeclared)
        );
    }

    [Fact]
    public void A_declared_hook_is_listed_by_its_layer_and_counts_as_empty_while_null()
    {
        var installed = VxEngine.Rendering.Renderer.OnScreenOverlay;
        try
        {
            VxEngine.Rendering.Renderer.OnScreenOverlay = null;
            Assert.Contains("Vx.Engine.Rendering: Renderer.OnScreenOverlay", LayerHooks.All());
            Assert.Contains("Vx.Engine.Rendering: Renderer.OnScreenOverlay", LayerHooks.Empty());
        }
        finally
        {
            VxEngine.Rendering.Renderer.OnScreenOverlay = installed;
        }
    }

    [Fact]
    public void A_hook_filled_on_demand_is_listed_but_not_named_while_empty()
    {
        var installed = VxEngine.Rendering.RenderPipeline.SortAndTruncateVisibleLightsCallback;
        try
        {
            VxEngine.Rendering.RenderPipeline.SortAndTruncateVisibleLightsCallback = null;
            const string Name =
                "Vx.Engine.Rendering: RenderPipeline.SortAndTruncateVisibleLightsCallback";
            Assert.Contains(Name, LayerHooks.All());
            Assert.DoesNotContain(Name, LayerHooks.Empty());
        }
        finally
        {
            VxEngine.Rendering.RenderPipeline.SortAndTruncateVisibleLightsCallback = installed;
        }
    }

    private static IEnumerable<MemberInfo> SettableDelegates(Type type)
    {
        const BindingFlags Static =
            BindingFlags.Static
            | BindingFlags.Public
            | BindingFlags.NonPublic
            | BindingFlags.DeclaredOnly;
        foreach (var field in type.GetFields(Static))
            if (
                IsDelegate(field.FieldType)
                && !field.IsInitOnly
                && !field.IsLiteral
                && !field.IsPrivate
                && !IsEventField(type, field)
            )
                yield return field;
        foreach (var property in type.GetProperties(Static))
            if (IsDelegate(property.PropertyType) && property.SetMethod is { IsPrivate: false })
                yield return property;
    }

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    private static bool IsEventField(Type type, FieldInfo field) =>
        type.GetEvent(
            field.Name,
            BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic
        )
            is not null;
}
