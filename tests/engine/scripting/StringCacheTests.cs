using System.Globalization;
using System.Text;
using VxEngine.Scripting;
using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Tests;

/// <summary>Script texts converted for bound functions: remembered by their bytes, at no cost beyond their strings.</summary>
public sealed unsafe class StringCacheTests
{
    const int Texts = 3000;

    [Fact]
    public void Texts_seen_for_the_first_time_cost_their_strings_alone_and_a_text_seen_again_costs_nothing()
    {
        long cached = -1,
            plain = -1,
            again = -1;
        var wrong = new List<string>();
        bool same = false;
        // A thread of its own, whose entries are made when it opens its state, as the game's main thread does.
        var thread = new Thread(() =>
        {
            using var state = new LuaState();
            var L = state.L;
            state.DoString($"texts = {{}} for i = 1, {Texts} do texts[i] = 'label ' .. i end");
            RawGetField(L, LUA_GLOBALSINDEX, "texts");

            var converted = new string?[Texts + 1];
            // The first conversion on a thread sets up what any conversion needs.
            PushString(L, "warm");
            _ = LuaApi.ToString(L, -1);
            lua_pop(L, 1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i <= Texts; i++)
            {
                lua_rawgeti(L, -1, i);
                converted[i] = LuaApi.ToString(L, -1);
                lua_pop(L, 1);
            }
            cached = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 1; i <= Texts; i++)
                if (converted[i] != "label " + i.ToString(CultureInfo.InvariantCulture))
                    wrong.Add(converted[i] ?? "(null)");

            // The same texts converted by hand: each a string and nothing else.
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i <= Texts; i++)
            {
                lua_rawgeti(L, -1, i);
                var p = lua_tolstring(L, -1, out var length);
                _ = Encoding.UTF8.GetString((byte*)p, (int)length);
                lua_pop(L, 1);
            }
            plain = GC.GetAllocatedBytesForCurrentThread() - before;

            lua_rawgeti(L, -1, Texts);
            var first = LuaApi.ToString(L, -1);
            before = GC.GetAllocatedBytesForCurrentThread();
            var second = LuaApi.ToString(L, -1);
            again = GC.GetAllocatedBytesForCurrentThread() - before;
            same = ReferenceEquals(first, second);
            lua_settop(L, 0);
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(1)), "the converting thread never ended");

        Assert.Empty(wrong);
        // Within a few hundred bytes of the strings alone: a copy of each text's bytes would be tens of kilobytes.
        Assert.True(
            cached <= plain + 512,
            $"{cached:N0} B converting {Texts} new texts, {plain:N0} B for their strings"
        );
        Assert.True(same, "a text converted twice gave two strings");
        Assert.Equal(0, again);
    }
}
