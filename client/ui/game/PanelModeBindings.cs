using VxEngine;
using VxEngine.Scripting;
using VxGame.UI.Runtime.Models;

// Table (panel) mode: the scripts fill a panel's BindDataSource, its data sources and its row lists directly.
[assembly: ScriptBoundType(typeof(BindDataSource))]
[assembly: ScriptBoundType(typeof(UIDataSource))]
[assembly: ScriptBoundType(typeof(UIBindDataSourceList))]
