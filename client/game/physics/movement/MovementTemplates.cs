using VxEngine;
using VxEngine.Content;

namespace Game.Movement;

/// <summary>
/// Lets templates carry the collision relay: <c>{ "type": "UniversalCollisionListener", "viewId": 12 }</c> tags the
/// object's collision and trigger callbacks with that view id; whoever owns the object sets the handlers.
/// </summary>
public static class MovementTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register<UniversalCollisionListener, int>(
            static (d, x) =>
                JsonFields.Int(x.Path, x.FieldPath, d, "viewId", int.MinValue, int.MaxValue) ?? 0,
            static (listener, viewId) => listener.ViewId = viewId
        );
    }
}
