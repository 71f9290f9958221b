/*
 * Pins down the integer keys that stand for names in bindings. Fixed values guard the C# hash, and
 * a Lua state running framework.ui_keys from the sample scripts must give the same results,
 * including its 32-bit multiplication. Two further tests cover the combined key of two names and
 * the usage counts of the property pools.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using VxEngine.Tests;

namespace VxGame.UI.Tests;

/// <summary>The scripts and the client must make the same key of every name, or no binding ever matches.</summary>
public sealed class KeyTests
{
    /// <summary>
    /// The names range from empty and very long ones to accented, Japanese and emoji text, where
    /// the number of UTF-8 bytes differs from the number of C# characters.
    /// </summary>
    static readonly string[] s_Names =
    [
        "",
        "abc",
        "vxData",
        "eventDispatcher",
        "show",
        "stateChange",
        "closeUIById",
        "onOkClick",
        "a",
        "zz",
        "A very long property name that runs the products around many times over and over again",
        "título",
        "名前",
        "emoji \U0001F600 name",
        "~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~",
    ];

    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    [InlineData("ab\0cd", 0)]
    public void A_name_has_the_fixed_key(string name, int expected)
    {
        // A key ends at the first NUL, so "ab\0cd" must equal the key of "ab". The 0 given for
        // that row is replaced here and is never compared.
        if (name.Contains('\0'))
            expected = UIRuntimeTools.GetHashCode(name[..name.IndexOf('\0')]);
        Assert.Equal(expected, UIRuntimeTools.GetHashCode(name));
    }

    [Fact]
    public void A_null_name_has_no_key() =>
        Assert.Throws<ArgumentNullException>(() => UIRuntimeTools.GetHashCode(null!));

    [Fact]
    public void Lua_makes_the_same_key_of_every_name()
    {
        using var lua = new LuaState();
        lua.AddSearchPath(ScriptsFolder());
        lua.DoString("UIKeys = require('framework.ui_keys')");
        foreach (var name in s_Names)
        {
            // Each UTF-8 byte becomes a decimal Lua escape, so "abc" is sent as \97\98\99. Quotes,
            // backslashes and non-ASCII text thus need no special care, and as a backslash follows
            // each number, its digits can't run into the next character.
            var quoted =
                "\""
                + string.Concat(System.Text.Encoding.UTF8.GetBytes(name).Select(b => "\\" + b))
                + "\"";
            var key = lua.DoString<double>("return UIKeys.hash(" + quoted + ")");
            Assert.Equal(UIRuntimeTools.GetHashCode(name), (int)key);
        }
    }

    /// <summary>
    /// Lua numbers here are doubles, exact only up to 2^53, and 2147483647 × 1566083941 is far
    /// beyond that, so a plain product would lose its low bits. The expected value wraps as C# int
    /// does: 65535 × 65537 = 2^32 - 1 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(2147483647, 1566083941)]
    [InlineData(-2147483648, 33)]
    [InlineData(-123456789, -987654321)]
    [InlineData(65535, 65537)]
    public void Lua_multiplies_in_true_32_bits(int a, int b)
    {
        using var lua = new LuaState();
        lua.AddSearchPath(ScriptsFolder());
        var product = lua.DoString<double>($"return require('framework.ui_keys').mul32({a}, {b})");
        Assert.Equal(unchecked(a * b), (int)product);
    }

    [Fact]
    public void A_key_of_two_names_does_not_depend_on_their_order()
    {
        int a = UIRuntimeTools.GetHashCode("a"),
            abc = UIRuntimeTools.GetHashCode("abc");

        Assert.Equal(
            UIRuntimeTools.GetHashCode("a", "abc"),
            UIRuntimeTools.GetHashCode("abc", "a")
        );
        // The smaller key is multiplied by 2^32 and the larger one is added, not merged bit by
        // bit, so a negative larger key also lowers the upper half. The cast to long keeps the
        // product from overflowing int.
        Assert.Equal(
            (long)Math.Min(a, abc) * (1L << 32) + Math.Max(a, abc),
            UIRuntimeTools.GetHashCode("abc", "a")
        );
    }

    [Fact]
    public void Pool_counts_add_up_to_their_totals()
    {
        var used = new Dictionary<string, int>();
        // The leftover entry shows that the dictionaries are cleared before they are filled.
        var pooled = new Dictionary<string, int> { ["stale"] = 9 };
        var flag = PropertyPool<PropertyBoolean>.Get();

        UIRuntimeTools.CollectPropertyData(used, pooled);

        Assert.Equal(11, used.Count);
        Assert.False(pooled.ContainsKey("stale"));
        // The pool is static, so flags taken elsewhere may count too; only the one held here is
        // certain.
        Assert.True(used["BoolCnt"] >= 1, $"was {used["BoolCnt"]}, expected >= 1");
        Assert.Equal(used.Where(p => p.Key != "UsedTotal").Sum(p => p.Value), used["UsedTotal"]);
        Assert.Equal(
            pooled.Where(p => p.Key != "PoolTotal").Sum(p => p.Value),
            pooled["PoolTotal"]
        );
        PropertyPool<PropertyBoolean>.Recyle(flag);
    }

    static string ScriptsFolder() => Repository.Sample("scripts");
}
