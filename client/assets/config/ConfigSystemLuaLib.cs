/*
 * Gives Lua scripts read access to the config tables. OpenConfigSystemLuaLib registers four
 * modules: a script gets the default set's handle from CSConfigUtils, passes it as the first
 * argument to luaconfig to find a table number and a row, and then reads the row by column with
 * get or whole with lserializable. Set and CheckedRow verify the handle and the row before
 * anything is read through them, and PushColumn decodes the cells for both ways of reading. The
 * state shared by the calls is VxConfigSystem.Instance and its DefaultHandle.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Scripting;
using static VxEngine.Scripting.LuaApi;

namespace ViDizurevoz.Config;

/// <summary>The tables' script libraries and the small script library "CSConfigUtils".</summary>
public static class ConfigSystemLuaLib
{
    public static void OpenConfigSystemLuaLib(LuaState L)
    {
        ConfigSystemInterface.OpenConfigSerializeable(L);
        ConfigSystemInterface.OpenLuaConfig(L);
        ConfigSystemInterface.OpenLuaLUDLib(L);
        RegisterCSLuaLib(L);
    }

    public static unsafe void RegisterCSLuaLib(LuaState L)
    {
        // The value from BeginModules goes back to EndModules, so the two calls belong together,
        // with only registrations between them.
        int top = L.BeginModules("CSConfigUtils");
        // Function pointers are used instead of delegates, so there is no delegate object to keep
        // alive while Lua holds the address. The pointer's type has to match the method's Cdecl
        // attribute and signature.
        L.RegFunction(
            "GetConfigSystemHandle",
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&GetConfigSystemHandle
        );
        L.RegFunction(
            "EnableLuaOpenConfigSystem",
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EnableLuaOpenConfigSystem
        );
        L.EndModules(top);
    }

    /// <summary>The default set's handle as light user data, for the table libraries.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetConfigSystemHandle(IntPtr L)
    {
        ScriptToHostProfiler.StartRecorder("CSConfigUtils.GetConfigSystemHandle");
        try
        {
            NoArguments(L);
            // A missing config system and a missing default handle end in the same error. A handle
            // that was disposed still answers, but with a null pointer, which Set refuses on the
            // next call.
            var handle =
                VxConfigSystem.Instance?.DefaultHandle
                ?? throw new InvalidOperationException("the config tables are not loaded");
            lua_pushlightuserdata(L, handle.GetHandlePtr);
            return 1;
        }
        catch (Exception e)
        {
            // A managed exception must not leave a method that native code calls, as that would
            // end the process; it is therefore turned into a script error here, and in the same
            // way in the other functions that can throw.
            return LuaStack.Error(L, e, "CSConfigUtils.GetConfigSystemHandle");
        }
        finally
        {
            // In a finally block, and with the same name as at the start, so that the recorder is
            // closed on the error path too.
            ScriptToHostProfiler.StopRecorder("CSConfigUtils.GetConfigSystemHandle");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnableLuaOpenConfigSystem(IntPtr L)
    {
        ScriptToHostProfiler.StartRecorder("CSConfigUtils.EnableLuaOpenConfigSystem");
        try
        {
            NoArguments(L);
            // Needs only the config system itself, not an opened default set, so it can answer
            // before GetConfigSystemHandle does.
            var instance =
                VxConfigSystem.Instance
                ?? throw new InvalidOperationException("the config tables are not loaded");
            LuaStack.Push(L, instance.EnableLuaOpenConfigSystem);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "CSConfigUtils.EnableLuaOpenConfigSystem");
        }
        finally
        {
            ScriptToHostProfiler.StopRecorder("CSConfigUtils.EnableLuaOpenConfigSystem");
        }
    }

    private static void NoArguments(IntPtr L)
    {
        // On entry to a Lua function the stack holds just its arguments, so its height is their
        // count; this must run before anything is pushed.
        int n = lua_gettop(L);
        if (n != 0)
            throw new InvalidOperationException($"takes no arguments, got {n}");
    }
}

/// <summary>
/// The three table libraries, opened in a script state:
/// "luaconfig" finds tables and rows (table_index, count, by_property, by_index, get);
/// "lserializable" turns a whole row into a script table (row);
/// "lud_lib" compares the light user data that the others hand out (isnull, equal).
/// Every pointer that comes back from a script is checked against the tables before it is read.
/// </summary>
public static unsafe class ConfigSystemInterface
{
    public static void OpenLuaConfig(LuaState luaState)
    {
        int top = luaState.BeginModules("luaconfig");
        luaState.RegFunction(
            "table_index",
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TableIndex
        );
        luaState.RegFunction("count", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Count);
        luaState.RegFunction(
            "by_property",
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ByProperty
        );
        luaState.RegFunction("by_index", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ByIndex);
        luaState.RegFunction("get", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Get);
        luaState.EndModules(top);
    }

    public static void OpenConfigSerializeable(LuaState luaState)
    {
        int top = luaState.BeginModules("lserializable");
        luaState.RegFunction("row", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Row);
        luaState.EndModules(top);
    }

    public static void OpenLuaLUDLib(LuaState luaState)
    {
        int top = luaState.BeginModules("lud_lib");
        luaState.RegFunction("isnull", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IsNull);
        luaState.RegFunction("equal", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Equal);
        luaState.EndModules(top);
    }

    /// <summary>
    /// Takes argument 1 as the table set. Only the pointer of the present default set passes; a
    /// number, nil, or the handle of a set since replaced by one with another pointer throws. The
    /// comparison has to come before GCHandle.FromIntPtr, which would otherwise treat any address a
    /// script supplies as an object handle.
    /// </summary>
    private static TableSet Set(IntPtr L)
    {
        IntPtr handle = lua_touserdata(L, 1);
        if (handle == 0 || handle != VxConfigSystem.Instance?.DefaultHandle?.GetHandlePtr)
            throw new LuaArgumentException(1, "config handle", "something else");
        return (TableSet)GCHandle.FromIntPtr(handle).Target!;
    }

    /// <summary>
    /// Reads the row pointer at the given argument position and accepts it only as a row of that
    /// very table. A row of table 2 passed with table 3 is refused, because the columns of table 3
    /// would be read at the wrong offsets.
    /// </summary>
    private static byte* CheckedRow(IntPtr L, TableSet set, int table, int position)
    {
        byte* row = (byte*)lua_touserdata(L, position);
        if (!set.IsRow(table, row))
            throw new LuaArgumentException(position, "row of table " + table, "another pointer");
        return row;
    }

    private static int PushRow(IntPtr L, byte* row)
    {
        // A missing row becomes nil, which a script can test directly; a null light user data
        // would count as true in Lua.
        if (row == null)
            lua_pushnil(L);
        else
            lua_pushlightuserdata(L, (IntPtr)row);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TableIndex(IntPtr L)
    {
        try
        {
            // The handle is checked before the name, so a call with both wrong reports the handle.
            // A null name is looked up as an empty one.
            LuaStack.Push(L, Set(L).GetTableIndex(LuaStack.CheckString(L, 2) ?? ""));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "luaconfig.table_index");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Count(IntPtr L)
    {
        try
        {
            LuaStack.Push(L, Set(L).GetTableCount(LuaStack.CheckInt(L, 2)));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "luaconfig.count");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ByProperty(IntPtr L)
    {
        try
        {
            // Arguments after the handle are the table number, the property number and the id,
            // which is read as 64 bits.
            var set = Set(L);
            int table = LuaStack.CheckInt(L, 2);
            byte* found = set.ByProperty(table, LuaStack.CheckInt(L, 3), LuaStack.CheckLong(L, 4));
            // Array indexes answer an array of rows, which scripts walk with by_index instead.
            return PushRow(L, set.IsRow(table, found) ? found : null);
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "luaconfig.by_property");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ByIndex(IntPtr L)
    {
        try
        {
            // The row position comes third, after the table number, and no row at that position
            // gives nil.
            return PushRow(L, Set(L).ByIndex(LuaStack.CheckInt(L, 2), LuaStack.CheckInt(L, 3)));
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "luaconfig.by_index");
        }
    }

    /// <summary>get(handle, table, row, column): one column's value, by its number in the table's column list.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Get(IntPtr L)
    {
        try
        {
            var set = Set(L);
            int table = LuaStack.CheckInt(L, 2);
            byte* row = CheckedRow(L, set, table, 3);
            // Must follow CheckedRow: a row accepted for this table means that the table exists,
            // which is what the null-forgiving mark relies on.
            var layout = set.GetLayout(table)!;
            int column = LuaStack.CheckInt(L, 4);
            // The unsigned comparison covers both ends at once: -1 becomes 4294967295 and fails
            // just like a number past the last column. Columns count from 0 here but from 1 in the
            // table made by row, so column 0 is that table's entry 1.
            if ((uint)column >= (uint)layout.ColumnKinds.Length)
                throw new LuaArgumentException(
                    4,
                    $"column 0 to {layout.ColumnKinds.Length - 1}",
                    column.ToString(System.Globalization.CultureInfo.InvariantCulture)
                );
            PushColumn(L, row, layout.ColumnKinds[column], layout.ColumnOffsets[column]);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "luaconfig.get");
        }
    }

    /// <summary>row(handle, table, row): a script table of every column, by column number from 1.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Row(IntPtr L)
    {
        try
        {
            var set = Set(L);
            int table = LuaStack.CheckInt(L, 2);
            byte* row = CheckedRow(L, set, table, 3);
            var layout = set.GetLayout(table)!;
            // The array part is sized for all columns up front, so filling it needs no regrowth.
            lua_createtable(L, layout.ColumnKinds.Length, 0);
            for (int i = 0; i < layout.ColumnKinds.Length; i++)
            {
                PushColumn(L, row, layout.ColumnKinds[i], layout.ColumnOffsets[i]);
                // PushColumn leaves one value on top, which puts the table at -2; this call stores
                // the value and pops it, so the table is on top again for the next column.
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "lserializable.row");
        }
    }

    /// <summary>
    /// lua_touserdata gives 0 for anything that is not user data, so nil, a number or a missing
    /// argument also counts as null.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNull(IntPtr L)
    {
        LuaStack.Push(L, lua_touserdata(L, 1) == 0);
        return 1;
    }

    /// <summary>
    /// Compares addresses, not row contents. Two arguments that are not user data both read as 0
    /// and so compare equal.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Equal(IntPtr L)
    {
        LuaStack.Push(L, lua_touserdata(L, 1) == lua_touserdata(L, 2));
        return 1;
    }

    /// <summary>
    /// Pushes exactly one value for each kind, which Get and Row count on. The row is not checked
    /// again here, so callers must pass one that CheckedRow accepted and an offset from the same
    /// table's layout.
    /// </summary>
    private static void PushColumn(IntPtr L, byte* row, TableColumnKind kind, int offset)
    {
        byte* cell = row + offset;
        switch (kind)
        {
            case TableColumnKind.Int32:
                LuaStack.Push(L, *(int*)cell);
                return;
            case TableColumnKind.Int64:
                LuaStack.Push(L, *(long*)cell);
                return;
            case TableColumnKind.Float:
                LuaStack.Push(L, *(float*)cell);
                return;
        }
        // The other kinds hold a 32-bit offset counted from the row's start, not from the cell.
        // The record there has a header word, a length at byte 4 and its data from byte 8. With
        // the row at 1000 and 200 in the cell, the record is at 1200, its length at 1204 and its
        // data at 1208.
        byte* record = row + *(int*)cell;
        int length = *(int*)(record + 4);
        switch (kind)
        {
            case TableColumnKind.String:
                // For a string the length counts UTF-8 bytes, not characters: "né" has length 3.
                LuaStack.Push(L, Encoding.UTF8.GetString(record + 8, length));
                return;
            case TableColumnKind.IntArray:
                lua_createtable(L, length, 0);
                for (int i = 0; i < length; i++)
                {
                    LuaStack.Push(L, ((int*)(record + 8))[i]);
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            case TableColumnKind.StringArray:
                lua_createtable(L, length, 0);
                for (int i = 0; i < length; i++)
                {
                    // Element offsets count from the array's record, not from the row. With the
                    // record at 1200 and an offset of 40, the string record is at 1240, its length
                    // at 1244 and its bytes at 1248.
                    byte* s = record + ((int*)(record + 8))[i];
                    LuaStack.Push(L, Encoding.UTF8.GetString(s + 8, *(int*)(s + 4)));
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            // Any kind without a case above is read as a map, so a new TableColumnKind needs its
            // own case before this one.
            default:
                lua_createtable(L, 0, length);
                for (int i = 0; i < length; i++)
                {
                    // A slot is three ints, key, value and next, as in RefMap.HashEntry, so slot 2
                    // starts 24 bytes into the data. The loop visits the slots in order and has no
                    // need to follow next.
                    int* entry = (int*)(record + 8) + i * 3;
                    LuaStack.Push(L, entry[0]);
                    LuaStack.Push(L, entry[1]);
                    // Takes the key and the value off the stack and stores them in the table at
                    // -3, leaving the table on top.
                    lua_rawset(L, -3);
                }
                return;
        }
    }
}
