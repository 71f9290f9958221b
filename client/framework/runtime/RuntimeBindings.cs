using ViDizurevoz.Common;
using ViDizurevoz.Core;
using ViDizurevoz.Localization;
using VxEngine;
using VxEngine.Scripting;

// The single-instance bases through which scripts reach the runtime services' Instance.
[assembly: ScriptBoundType(typeof(Singleton<ViDizurevoz.Utility.VxPersistance>))]
[assembly: ScriptBoundType(typeof(BaseManager<LocalizationManager>))]
