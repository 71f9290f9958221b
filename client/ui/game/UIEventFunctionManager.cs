using ViDizurevoz.Common;
using VxEngine;
using VxEngine.Scripting;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Models;

namespace Game.UI;

/// <summary>Puts script functions into UI data sources, where the UI's elements call them by key.</summary>
[ScriptBound]
public sealed class UIEventFunctionManager : Singleton<UIEventFunctionManager>
{
    /// <summary>
    /// Adds the function to the data source under the key (a panel's "eventDispatcher" of its "vxData" source
    /// hears that panel's events). A key already taken keeps its function and is logged.
    /// </summary>
    public void AddUIEventToDataSource(UIDataSource source, int key, LuaFunction func) =>
        source.AddLuaFunction(key, new UIEventHandler(new LuaFunctionProxy(func)));
}
