/*
 * Keeps a set of template clones in step with bound data, by two routes. In panel mode UIAwake
 * attaches OnDataListChange, which matches rows to sources by key and binds only new ones; in node
 * mode RegistDataBind matches rows to nodes by position and passes each its node again. Both take
 * rows from AddChild and give them back through Release, which share childrens for rows in use and
 * poolList for idle ones. A row belongs to one of the two at a time, and AddChild needs Template
 * to be set.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// One clone of a template row per data row, without layout or scrolling: every clone starts where the
/// template is and its own bindings place it. Rows no longer needed are destroyed, or pooled.
/// </summary>
[UIBindEvent(14, "OnDataListChange")]
public class UISpawner
    : UIBehaviour,
        ICollectionComponent,
        IDataCollection,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder
{
    public UIListItem? Template;
    internal bool m_UsePool;
    internal int m_PreloadCount;
    internal DataBindInfo? m_BindInfo;
    bool isUIAwaked;
    Transform? m_Transform;
    protected int totalChildCount;
    protected List<UIListItem> childrens = [];
    protected Queue<UIListItem> poolList = new();
    Action<object?>? m_OnDataListChange;
    Dictionary<int, BindingNodeData>? m_NodesByIndex;

    public DataBindInfo? BindInfo => m_BindInfo;

    public IReadOnlyList<UIListItem> Rows => childrens;

    public int PooledCount => poolList.Count;

    /// <summary>How many rows are spawned now.</summary>
    public int RowCount => childrens.Count;

    /// <summary>The spawned row at <paramref name="index"/> (from 0), in the order they were made.</summary>
    public SceneObject RowAt(int index) => childrens[index].SceneObject;

    /// <summary>The spawner on a scene object, or none: how scripts reach one.</summary>
    public static UISpawner? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UISpawner>();
    }

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        // Lets the copy run UIAwake for itself; the fresh collections and cleared delegate below
        // keep it from sharing rows or callbacks with its source.
        isUIAwaked = false;
        childrens = [];
        poolList = new();
        m_OnDataListChange = null;
        m_NodesByIndex = null;
    }

    public void UIAwake()
    {
        // Awake calls this and outside callers may too; only the first call hides the template and
        // attaches the binding.
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        Template?.SceneObject.SetActive(false);
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(
            SceneObject,
            m_OnDataListChange ??= OnDataListChange,
            false,
            null,
            null
        );
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Transform = Transform;
        // Only idle rows count towards the preload, not those in use: with 5 asked for and 2 in
        // the pool, three are made.
        if (m_UsePool && m_PreloadCount >= 1 && poolList.Count < m_PreloadCount)
            for (int i = poolList.Count; i < m_PreloadCount; i++)
            {
                // Made ahead into the pool only: a preloaded row is not yet a shown row.
                var row = AddChild(true);
                childrens.Remove(row);
                row.SceneObject.SetActive(false);
                poolList.Enqueue(row);
            }
    }

    public string SourceKey => m_BindInfo?.SourceKey ?? "";

    public IDataCollectionItem? GetItem() => Template;

    protected UIListItem AddChild(bool preload)
    {
        UIListItem row;
        // Preloading must clone even when the pool has rows; otherwise it would take out an idle
        // row and put it back, and the pool would not grow.
        if (poolList.Count == 0 || preload)
        {
            var clone = Instantiate(Template!.SceneObject, m_Transform ?? Transform);
            clone.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            clone.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            row = clone.GetComponent<UIListItem>()!;
        }
        else
            row = poolList.Dequeue();
        var t = Template!.Transform;
        // Needed for pooled rows as well as clones: bindings may have moved or scaled the row
        // during its last use.
        row.Transform.LocalPosition = t.LocalPosition;
        row.Transform.LocalScale = t.LocalScale;
        row.Transform.LocalRotation = t.LocalRotation;
        row.Transform.SiblingIndex = int.MaxValue;
        childrens.Add(row);
        return row;
    }

    /// <summary>
    /// Removes the row from childrens, so callers that loop over the list must walk it backwards. A
    /// pooled row keeps its Index and binding until it is bound again.
    /// </summary>
    void Release(UIListItem row)
    {
        if (m_UsePool)
        {
            poolList.Enqueue(row);
            row.SceneObject.SetActive(false);
        }
        else
            Destroy(row.SceneObject);
        childrens.Remove(row);
    }

    public virtual void OnDataListChange(object? obj)
    {
        if (obj is not UIBindDataSourceList list || Template == null)
            return;
        var sources = list.GetBindDataSources(false);
        for (int i = childrens.Count - 1; i >= 0; i--)
        {
            var row = childrens[i];
            if (row.Index == 0)
                continue;
            // Kept sources leave the list, so what remains needs a new row. With rows 1, 2, 3 and
            // data 2, 3, 4, row 1 is released, 2 and 3 stay as they are, and only 4 is spawned.
            if (list.GetSourceList(row.Index) is { } kept)
                sources.Remove(kept);
            else
                Release(row);
        }
        for (int i = 0; i < sources.Count; i++)
        {
            var row = AddChild(false);
            if (row == null)
                continue;
            // A row from the pool was switched off by Release, so it has to be shown again here.
            row.SceneObject.SetActive(true);
            // Set before BindRow, which notifies at once, so handlers already see the right key;
            // the next data change also finds the row by it.
            row.Index = sources[i].DataKeyIndex;
            row.BindRow(sources[i]);
        }
        // The list goes back to the shared pool, so nothing may hold on to it after this.
        ListPool<BindDataSource>.Release(sources);
    }

    public virtual void RegistDataBind(object? listDataNode)
    {
        if (listDataNode is not BindingNodeData data || Template == null)
            return;
        int b = childrens.Count;
        // Covers both surplus rows and surplus nodes: 5 rows and 3 nodes give 5 steps, in which
        // rows without a node are released.
        int count = Math.Max(data.Count(), b);
        m_NodesByIndex ??= [];
        IndexNodes(data, m_NodesByIndex);
        // Going down keeps childrens[index] valid: additions go to the end and happen before any
        // index below b is visited, and a release shifts only places already handled. New rows are
        // therefore made highest index first, so three nodes on an empty spawner are stored as 2,
        // 1, 0.
        for (int index = count - 1; index >= 0; index--)
        {
            var row = index < b ? childrens[index] : null;
            if (m_NodesByIndex.TryGetValue(index, out var child))
            {
                row ??= AddChild(false);
                row.SceneObject.SetActive(true);
                row.RegistDataBind(child);
            }
            else if (row != null)
                Release(row);
        }
    }

    static void IndexNodes(BindingNodeData node, Dictionary<int, BindingNodeData> byIndex)
    {
        // The map is reused between calls. A node without children leaves it empty, which makes
        // the caller release its rows.
        byIndex.Clear();
        var children = node.GetBindDataSources();
        if (children == null)
            return;
        for (int i = 0; i < children.Count; i++)
            byIndex[children[i].DataIndex] = children[i];
        ListPool<BindingNodeData>.Release(children);
    }
}
