using VxEngine;

namespace Game.ViewObject;

/// <summary>The systems of the update phase, in run order.</summary>
public sealed class RootUpdateSystem : UpdateSystem
{
    /// <summary>The members in run order, which the game above puts in as its managers are made; empty until then.</summary>
    [Hook]
    public static Func<Contexts, BaseComponentSystem?>[] Members = [];

    public RootUpdateSystem(Contexts contexts) => Build(contexts, Members);
}

/// <summary>The systems of the late-update phase, in run order.</summary>
public sealed class RootLateUpdateSystem : UpdateSystem
{
    /// <summary>The members in run order, which the game above puts in as its managers are made; empty until then.</summary>
    [Hook]
    public static Func<Contexts, BaseComponentSystem?>[] Members = [];

    public RootLateUpdateSystem(Contexts contexts) => Build(contexts, Members);
}

/// <summary>The systems of the fixed-update phase, in run order.</summary>
public sealed class RootFixedUpdateSystem : UpdateSystem
{
    /// <summary>The members in run order, which the game above puts in as its managers are made; empty until then.</summary>
    [Hook]
    public static Func<Contexts, BaseComponentSystem?>[] Members = [];

    public RootFixedUpdateSystem(Contexts contexts) => Build(contexts, Members);
}

/// <summary>
/// The places of the HUD's systems in the root lists. The systems live in the HUD, above this layer: it fills these
/// before the entity world is built (as its managers are made), and a place left empty builds nothing.
/// </summary>
public static class HudSystems
{
    [Hook]
    public static Func<Contexts, BaseComponentSystem>? SmallMap;

    [Hook]
    public static Func<Contexts, BaseComponentSystem>? SmallMapTrackArrow;

    [Hook]
    public static Func<Contexts, BaseComponentSystem>? TopLogoFollow;

    [Hook]
    public static Func<Contexts, BaseComponentSystem>? UIFollow;

    [Hook]
    public static Func<Contexts, BaseComponentSystem>? UIDistanceText;

    [Hook]
    public static Func<Contexts, BaseComponentSystem>? PositionNotify;

    [Hook]
    public static Func<Contexts, BaseComponentSystem>? TextBoxEffect;

    [Hook]
    public static Func<Contexts, BaseComponentSystem>? UILimitShowPosition;

    internal static BaseComponentSystem? Make(
        Func<Contexts, BaseComponentSystem>? make,
        Contexts c
    ) => make?.Invoke(c);
}
