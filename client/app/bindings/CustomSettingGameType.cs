using ViDizurevoz.Lua;

namespace Game.Lua;

/// <summary>Names the game types whose generated bindings the game registers; the running client does not call it.</summary>
public sealed class CustomSettingGameType : ICustomSettingGameType
{
    public List<Type> GetCustomSettingGameType()
    {
        var types = new List<Type>
        {
            typeof(ViDizurevoz.SoundManagement.SoundManager),
            // TODO(viewobject): VOComponentManager, VOSystemManager.
            typeof(Game.ViewObject.EntityWorldManager),
            typeof(Game.ViewObject.GameViewObjectManager),
            typeof(Game.Navigation.NavigationManager),
            // TODO(game): the Game* managers, HUD, UI, quality, buildings, minimap and the rest of the list.
            typeof(Game.Runtime.GameRuntimeUtil),
            typeof(LuaArrAccessManager),
            typeof(LuaJitArrAccess),
            typeof(Game.VxStringManagement.VxStringManager),
            typeof(NativeSDK.NativeSDKManager),
            typeof(PerformanceSDK.VxPerformanceSDKManager),
            typeof(List<long>),
        };
        types.AddRange(VxGame.UI.Runtime.UIRuntimeTools.GetWrapTypes());
        return types;
    }

    public List<Type> GetCustomSettingZtSDKType() => [];

    public List<Type> GetCustomSettingDynamicGameType() => [];

    public List<Type> GetCustomSettingQAType() => [];
}
