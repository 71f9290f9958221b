using System.Globalization;
using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Common;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Scripting;

namespace Game.ViewObject;

/// <summary>
/// The script-to-entity command bridge. Scripts change the components of a view object's entity either by
/// appending records to one shared command array, which <see cref="ReadSharedVOComponentData"/> walks after
/// every script step, or by calling the per-component operations by view id. The operations and the record
/// readers are generated from the component classes (the other parts of this class).
/// </summary>
// Scripts reach SetVOComponentDataAccess and the generated per-component operations; the walk serves the client.
[ScriptBound]
public sealed partial class VOComponentManager : Singleton<VOComponentManager>
{
    /// <summary>The kind of a record, its first slot; the values are part of the array's format.</summary>
    public enum ModifyType
    {
        Set = 1,
        Add = 2,
        Replace = 3,
        Remove = 4,
        AddMulti = 5,
        RemoveMulti = 6,
    }

    private const string Module = "DEFAULT";

    private static readonly string[] s_ModifyTypeNames =
    [
        "",
        "Set",
        "Add",
        "Replace",
        "Remove",
        "AddMulti",
        "RemoveMulti",
    ];

    private LuaJitArrAccess? m_DataAccess;
    private readonly EntityWorldManager m_EntityWorldManager;

    [ScriptHidden]
    public VOComponentManager() => m_EntityWorldManager = EntityWorldManager.Instance;

    /// <summary>Binds the shared command array (null unbinds it; the walk then stays idle).</summary>
    public void SetVOComponentDataAccess(LuaJitArrAccess? luaArrAccess) =>
        m_DataAccess = luaArrAccess;

    /// <summary>
    /// Applies every record written since the last walk, in order, then marks the array empty. A record
    /// that cannot be read (a refused kind or component, a slot beyond the array) is logged with its slot
    /// and ends the walk; a record whose operation fails is logged and the walk goes on. Returns the number
    /// of records started.
    /// </summary>
    [ScriptHidden]
    public int ReadSharedVOComponentData()
    {
        var access = m_DataAccess;
        if (access is null)
            return 0;
        int end = access.GetInt(1);
        if (end < 2)
            return 0;
        uint last = (uint)end;
        uint currentIdx = 2;
        int count = 0;
        // A record whose payload runs past the end mark raises like one past the array, instead of being
        // applied with whatever earlier steps left in those slots.
        access.SetReadLimit(last);
        try
        {
            count = Walk(access, last, ref currentIdx);
        }
        finally
        {
            access.SetReadLimit(uint.MaxValue);
        }
        access.SetInt(1, 1);
        return count;
    }

    private int Walk(LuaJitArrAccess access, uint last, ref uint currentIdx)
    {
        int count = 0;
        while (currentIdx < last)
        {
            uint start = currentIdx;
            int modifyType;
            int componentIdx;
            int viewobjectId;
            try
            {
                modifyType = access.GetInt(currentIdx++);
                componentIdx = access.GetInt(currentIdx++);
                viewobjectId = access.GetInt(currentIdx++);
            }
            catch (LuaArrAccessException e)
            {
                // Slot 1 is reset below: left as it is, the same records would be applied again next frame.
                LogStop(start, last, e);
                break;
            }
            count++;
            bool read;
            try
            {
                read = modifyType switch
                {
                    (int)ModifyType.Set => ReadSharedSetData(
                        componentIdx,
                        viewobjectId,
                        ref currentIdx
                    ),
                    (int)ModifyType.Add => ReadSharedAddData(
                        componentIdx,
                        viewobjectId,
                        ref currentIdx
                    ),
                    (int)ModifyType.Replace => ReadSharedReplaceData(
                        componentIdx,
                        viewobjectId,
                        ref currentIdx
                    ),
                    (int)ModifyType.Remove => ReadSharedRemoveData(
                        componentIdx,
                        viewobjectId,
                        ref currentIdx
                    ),
                    (int)ModifyType.AddMulti => ReadSharedAddMultiData(
                        componentIdx,
                        viewobjectId,
                        ref currentIdx
                    ),
                    (int)ModifyType.RemoveMulti => ReadSharedRemoveMultiData(
                        componentIdx,
                        viewobjectId,
                        ref currentIdx
                    ),
                    _ => false,
                };
            }
            catch (LuaArrAccessException e)
            {
                // The cursor may stand inside the record: what follows cannot be told apart from payload.
                VxLog.Error(Module, e.ToString(), false);
                LogModifyType(modifyType);
                LogStop(start, last, null);
                break;
            }
            catch (Exception e)
            {
                // The whole payload was read before the operation ran, so the cursor is on the next record.
                VxLog.Error(Module, e.ToString(), false);
                continue;
            }
            if (!read)
            {
                LogModifyType(modifyType);
                LogStop(start, last, null);
                break;
            }
        }
        return count;
    }

    /// <summary>
    /// Makes the record writer requirable by scripts under <see cref="ScriptWriterModule"/>. It ships inside
    /// the client, so that its slot layout always matches the readers that this build walks with.
    /// </summary>
    [ScriptHidden]
    public static void InstallScriptWriter(LuaState state) =>
        state.DoString(
            "package.preload[\""
                + ScriptWriterModule
                + "\"] = assert(loadstring([==["
                + ScriptWriterSource
                + "]==], \"@"
                + ScriptWriterModule.Replace('.', '/')
                + ".lua\"))",
            "component_commands"
        );

    /// <summary>Reads a vector from three slots, x first, and moves the cursor past them.</summary>
    private Vector3 ParseVector3Param(ref uint currentIdx)
    {
        m_DataAccess!.GetFloat3(currentIdx, out float x, out float y, out float z);
        currentIdx += 3;
        return new Vector3(x, y, z);
    }

    /// <summary>The main entity of a live view object, or none.</summary>
    private GameEntity? FindEntity(int viewObjectId) =>
        HasViewObject(viewObjectId) ? m_EntityWorldManager.GetEntity(viewObjectId) : null;

    private static bool HasViewObject(int viewObjectId) =>
        ViewObjectManager.Instance.GetViewObject(viewObjectId) is not null;

    private static void RefuseIndex(string reader, int componentIdx) =>
        VxLog.Error(
            Module,
            "VOComponent "
                + reader
                + " componentIdx error!!!! componentIdx:"
                + componentIdx.ToString(CultureInfo.InvariantCulture),
            false
        );

    private static void LogModifyType(int modifyType)
    {
        string name =
            modifyType >= 1 && modifyType < s_ModifyTypeNames.Length
                ? s_ModifyTypeNames[modifyType]
                : "";
        VxLog.Error(
            Module,
            "VOComponent ReadSharedVOComponentData modifyType error!!!! ModifyType:" + name,
            false
        );
    }

    private static void LogStop(uint start, uint last, Exception? e)
    {
        var message = string.Format(
            CultureInfo.InvariantCulture,
            "VOComponent ReadSharedVOComponentData stopped at the record in slot {0}; the records up to slot {1} are dropped",
            start,
            last
        );
        VxLog.Error(Module, e is null ? message : message + ": " + e, false);
    }
}
