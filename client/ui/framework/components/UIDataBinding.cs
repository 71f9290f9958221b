using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Components
{
    /// <summary>A stored data item of a binding; kept for the panel files, not read at run time.</summary>
    [Serializable]
    public struct DataItem(int dataType, string dataKey)
    {
        internal int DataType = dataType;
        internal string DataKey = dataKey;
    }

    /// <summary>
    /// Panel mode: holds a bind data source and, per source key, the callbacks of the elements below it, and
    /// hands each changed property to exactly the callbacks of its key.
    /// </summary>
    public class UIDataBinding : UIBehaviour
    {
        public const string KEY_PANEL_DATA = "vxData";
        public const string KEY_ON_PANEL_UI_EVENT = "eventDispatcher";

        // Where the scripts keep the keys of the panels' names; the client never reads it.
        const string UI_DATA_LUAPATH = "code/LuaScripts/client/data/ui_data.lua";

        static readonly int s_PanelDataKey = UIRuntimeTools.GetHashCode(KEY_PANEL_DATA);
        static readonly int s_DispatcherKey = UIRuntimeTools.GetHashCode(KEY_ON_PANEL_UI_EVENT);

        internal List<DataItem> DataList = [];
        internal bool CombineIcons;
        internal RectTransform? PanelRectNode;
        internal RectTransform? FullScreenRectNode;
        internal RectTransform? FullScreenBGRectNode;
        internal List<Component> m_BindComponentList = [];

        internal BindDataSource? bindDataSource;
        Dictionary<int, ValueChangeCallBack>? callBacks;
        Dictionary<int, Action<BindDataSource>> listAddCallBack = [];
        Dictionary<int, Action<int>> listRemoveCallBack = [];
        DataBindingUpdateHandler? m_OnChange;
        bool m_Woken;

        internal static string ScriptDataPath => UI_DATA_LUAPATH;

        /// <summary>True for a list row's binding, whose elements raise their events to the panel above it.</summary>
        internal virtual bool IsListItem => false;

        public BindDataSource? BindDataSource => bindDataSource;

        protected override void Awake()
        {
            base.Awake();
            WakeElements();
        }

        // A template's binding woke while the template was read; its copies wake their elements afresh.
        protected override void OnCopied()
        {
            base.OnCopied();
            m_Woken = false;
            // A copy (a list's cloned row) binds its own source and keeps its own callbacks.
            bindDataSource = null;
            callBacks = null;
            listAddCallBack = [];
            listRemoveCallBack = [];
            m_OnChange = null;
        }

        /// <summary>Wakes the bindable elements listed below this binding, once.</summary>
        public void WakeElements()
        {
            if (m_Woken)
                return;
            m_Woken = true;
            if (CombineIcons && SceneObject.GetComponent<Atlas.DynamicAtlas>() == null)
                SceneObject.AddComponent<Atlas.DynamicAtlas>();
            for (int i = 0; i < m_BindComponentList.Count; i++)
                if (
                    m_BindComponentList[i] is IDataBindElement element
                    && EngineObject.IsAlive(m_BindComponentList[i])
                )
                {
                    // An element of a copy that has not woken yet first takes its own state, or its own wake
                    // would clear what this one sets up and set it up a second time.
                    (element as UIBehaviour)?.TakeOwnState();
                    element.UIAwake();
                }
        }

        /// <summary>Binds a data source; the first bind only stores it and leaves its change event to the caller.</summary>
        public virtual void Bind(BindDataSource? dataSource, bool clearEvents)
        {
            if (bindDataSource == null)
            {
                bindDataSource = dataSource;
                return;
            }
            if (dataSource == null || ReferenceEquals(dataSource, bindDataSource))
            {
                bindDataSource = dataSource;
                return;
            }
            if (clearEvents)
                bindDataSource.CleanBindEvents();
            bindDataSource = dataSource;
            dataSource.ReBindEvents();
            dataSource.DataSourcePropertyChangeEvent = m_OnChange ??= PropertyValueChange;
        }

        /// <summary>The handler a panel points its data source's change event at.</summary>
        internal DataBindingUpdateHandler ChangeHandler => m_OnChange ??= PropertyValueChange;

        public void BindProperty(int sourceKeyCode, int keyCode, Action<object?> action)
        {
            if (sourceKeyCode == 0 || keyCode == 0)
                return;
            callBacks ??= DictionaryPool<int, ValueChangeCallBack>.Get();
            if (!callBacks.TryGetValue(sourceKeyCode, out var callBack))
            {
                callBack = ValueChangeCallBack.Create();
                callBacks.Add(sourceKeyCode, callBack);
            }
            callBack.AddCallBack(keyCode, action);
        }

        internal bool HasCallBacks(int sourceKey) =>
            callBacks != null && callBacks.ContainsKey(sourceKey);

        public virtual void PropertyValueChange(int sourceKey, int dataKey)
        {
            if (
                callBacks == null
                || bindDataSource == null
                || !callBacks.TryGetValue(sourceKey, out var callBack)
            )
                return;
            Deliver(callBack, sourceKey, dataKey);
        }

        internal void Deliver(ValueChangeCallBack callBack, int sourceKey, int dataKey)
        {
            if (bindDataSource!.GetSourceList(sourceKey) is { } list)
            {
                callBack.OnPropertyChange(dataKey, list);
                return;
            }
            var source = bindDataSource.GetDataSource(sourceKey);
            if (dataKey == 0)
                callBack.ReBindAll(source);
            else if (source != null)
                callBack.OnPropertyChange(dataKey, source.GetProperty(dataKey));
        }

        internal bool TryGetCallBack(int sourceKey, out ValueChangeCallBack? callBack)
        {
            callBack = null;
            return callBacks != null && callBacks.TryGetValue(sourceKey, out callBack);
        }

        public void BindOnListItemAdd(int sourceKeyCode, Action<BindDataSource> onItemAdd)
        {
            if (sourceKeyCode != 0)
                listAddCallBack[sourceKeyCode] = onItemAdd;
        }

        public void BindOnListItemRemove(int sourceKeyCode, Action<int> onItemRemove)
        {
            if (sourceKeyCode != 0)
                listRemoveCallBack[sourceKeyCode] = onItemRemove;
        }

        public void InvokeListItemAdd(int sourceKeyCode, BindDataSource newDataSource)
        {
            if (listAddCallBack.TryGetValue(sourceKeyCode, out var callback))
                callback(newDataSource);
        }

        public void InvokeListItemRemove(int sourceKeyCode, int removedKey)
        {
            if (listRemoveCallBack.TryGetValue(sourceKeyCode, out var callback))
                callback(removedKey);
        }

        PropertyLuaFunction? Dispatcher =>
            bindDataSource?.GetDataSource(s_PanelDataKey)?.GetProperty(s_DispatcherKey)
            as PropertyLuaFunction;

        /// <summary>Raises a panel-mode event: the panel's "eventDispatcher" receives the handler key first.</summary>
        public void InvokeEventFunction(int key) => Dispatcher?.InvokeLuaFunction(key);

        public void InvokeEventFunction<T>(int key, T arg) =>
            Dispatcher?.InvokeLuaFunction(key, arg);

        public void InvokeEventFunction<T1, T2>(int key, T1 arg1, T2 arg2) =>
            Dispatcher?.InvokeLuaFunction(key, arg1, arg2);

        public void InvokeEventFunction<T1, T2, T3>(int key, T1 arg1, T2 arg2, T3 arg3) =>
            Dispatcher?.InvokeLuaFunction(key, arg1, arg2, arg3);

        public void InvokeEventFunction<T1, T2, T3, T4>(int key, T1 a1, T2 a2, T3 a3, T4 a4) =>
            Dispatcher?.InvokeLuaFunction(key, a1, a2, a3, a4);

        protected override void OnDestroy()
        {
            if (callBacks != null)
            {
                foreach (var callBack in callBacks.Values)
                    callBack.Recycle();
                DictionaryPool<int, ValueChangeCallBack>.Release(callBacks);
                callBacks = null;
            }
            listAddCallBack.Clear();
            bindDataSource?.Destroy();
            bindDataSource = null;
            base.OnDestroy();
        }
    }

    /// <summary>The binding on a panel's root, with the panel's sounds, clips and nested canvases.</summary>
    public class UIPanelDataBinding : UIDataBinding
    {
        internal string OpenSound = "";
        internal string CloseSound = "";
        internal ClipPlayer? OpenAnimation;
        internal string OpenAnimationName = "";
        internal ClipPlayer? CloseAnimation;
        internal string CloseAnimationName = "";
        internal Canvas?[] m_ChildCanvas = [];
        internal GraphicRaycaster?[] m_ChildRaycaster = [];

        /// <summary>Switches the nested canvases and raycasters; an inactive panel object shows none.</summary>
        public void SetVisible(bool visible)
        {
            bool on = visible && SceneObject.ActiveSelf;
            foreach (var canvas in m_ChildCanvas)
                if (EngineObject.IsAlive(canvas))
                    canvas.Enabled = on;
            foreach (var raycaster in m_ChildRaycaster)
                if (EngineObject.IsAlive(raycaster))
                    raycaster.Enabled = on;
        }
    }
}

namespace VxGame.UI.Runtime.Controls
{
    using VxGame.UI.Runtime.Components;

    /// <summary>A reusable sub-panel with a data source of its own among the panel's library sources.</summary>
    public class UILib : UIDataBinding, IDataBindElement
    {
        internal string LibName = "";
        internal string FieldKey = "";
        bool isUIAwaked;
        DataBindingUpdateHandler? m_LibChange;

        protected override void Awake()
        {
            base.Awake();
            UIAwake();
        }

        protected override void OnCopied()
        {
            base.OnCopied();
            isUIAwaked = false;
        }

        public void UIAwake()
        {
            if (isUIAwaked)
                return;
            isUIAwaked = true;
            // A library inside a list row shows that row's source.
            if (
                DataBindInfo.GetComponentInParent<Controls.UIListItem>(Transform, true, false)
                    is { } row
                && row.GetBindDataSource() is { } source
            )
                Bind(source, true);
        }

        public override void Bind(BindDataSource? dataSource, bool clearEvents)
        {
            base.Bind(dataSource, clearEvents);
            if (dataSource == null)
            {
                Core.UILog.Error("null " + SceneObject.Name);
                return;
            }
            dataSource.DataSourcePropertyChangeEvent = m_LibChange ??= LibPropertyValueChange;
            dataSource.NotifyAll();
        }

        internal void LibPropertyValueChange(int sourceKey, int dataKey)
        {
            int fieldKey = UIRuntimeTools.GetHashCode(FieldKey ?? "");
            if (!TryGetCallBack(fieldKey, out var callBack))
            {
                PropertyValueChange(sourceKey, dataKey);
                return;
            }
            if (BindDataSource?.GetSourceList(sourceKey) is { } list)
            {
                callBack!.OnPropertyChange(sourceKey, list);
                return;
            }
            var source = BindDataSource?.GetDataSource(sourceKey);
            if (dataKey == 0)
                callBack!.ReBindAll(source);
            else if (source != null)
                callBack!.OnPropertyChange(dataKey, source.GetProperty(dataKey));
        }
    }
}
