/*
 * Pins down the two layers that carry bridge messages: JSON, which parses text into a tree and
 * writes it back, and JsonMapper, which turns text into typed records and records into a tree.
 * Reading is strict about values but not about keys: an unknown key is skipped, while a value of
 * the wrong kind fails the whole record with a JsonException. Writing keeps a fixed order, so
 * several tests compare exact text. The tests share no state and need no SdkWorld.
 */
using System.Text.Json;
using WyvlinkLib;

namespace ZtSDK.Tests;

/// <summary>The bridge's JSON tree and the strict record mapper.</summary>
public sealed class JsonTests
{
    [Fact]
    public void Ids_of_eighteen_digits_and_every_kind_survive_a_round_trip()
    {
        // The id is larger than 2^53, beyond which a double can no longer hold every whole number,
        // so reading it through one would change its last digits. The text has no spaces because
        // it is compared with the written form character by character.
        var text =
            "{\"id\":638712345678901234,\"i\":7,\"d\":0.5,\"b\":true,\"s\":\"x\",\"n\":null,\"a\":[1,\"2\"],\"o\":{}}";
        var o = JSON.Parse(text);

        Assert.Equal(JSONKind.Long, o["id"]!.Kind);
        Assert.Equal(638712345678901234L, o["id"]!.AsLong);
        Assert.Equal(
            [
                JSONKind.Int,
                JSONKind.Double,
                JSONKind.Bool,
                JSONKind.String,
                JSONKind.Null,
                JSONKind.Array,
                JSONKind.Object,
            ],
            new[] { "i", "d", "b", "s", "n", "a", "o" }.Select(k => o[k]!.Kind)
        );
        Assert.Equal(text, o.ToString());
    }

    [Fact]
    public void Members_keep_insertion_order_and_a_replaced_member_keeps_its_place()
    {
        var o = JSON.NewObject().Set("z", 1).Set("a", 2).Set("z", 3);

        Assert.Equal("{\"z\":3,\"a\":2}", o.ToString());
    }

    [Fact]
    public void The_untyped_value_has_no_text_and_an_empty_object_is_written()
    {
        Assert.Equal("", new JSON().ToString());
        Assert.Equal("{}", JSON.NewObject().ToString());
        // A member holding the untyped value is left out on writing, unlike a JSON null, which is
        // written as null.
        Assert.Equal("{\"a\":1}", JSON.NewObject().Set("a", 1).Set("b", new JSON()).ToString());
    }

    /// <summary>
    /// The second row is too large for a double, whose limit is about 1.8e308. The third escapes
    /// half of a surrogate pair, which is no valid character.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1e400}")]
    [InlineData("{\"a\":\"\\ud800\"}")]
    public void Unreadable_text_throws_a_json_error(string text) =>
        Assert.ThrowsAny<JsonException>(() => JSON.Parse(text));

    /// <summary>
    /// The brackets balance, so the depth of 200 is the only thing that can be refused.
    /// </summary>
    [Fact]
    public void Deep_nesting_is_refused() =>
        Assert.ThrowsAny<JsonException>(() =>
            JSON.Parse(new string('[', 200) + new string(']', 200))
        );

    [Fact]
    public void A_login_answer_fills_nested_records_and_skips_unknown_keys()
    {
        // The key "extra" matches no field and is skipped, the absent message stays null, and the
        // first puid needs more than 32 bits.
        var record = JsonMapper.ToObject<LoginResultRet>(
            "{\"code\":0,\"token\":\"t\",\"extra\":1,\"userInfo\":{\"userType\":100,\"connectInfos\":[{\"puid\":123456789012,\"user_type\":5},{\"puid\":2}]}}"
        );

        Assert.Equal("t", record.token);
        Assert.Equal(ZtUserType.ZtUsertypePassword, record.userInfo!.userType);
        Assert.Equal([123456789012L, 2L], record.userInfo.connectInfos!.Select(c => c.puid));
        Assert.Null(record.message);
    }

    /// <summary>
    /// In order: text for a number, 2^32 for a 32-bit field, a fraction, null for a number, a
    /// number for text, and a list where a record belongs. Nothing is converted or rounded to make
    /// it fit.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"0\"}")]
    [InlineData("{\"code\":4294967296}")]
    [InlineData("{\"code\":1.5}")]
    [InlineData("{\"code\":null}")]
    [InlineData("{\"message\":3}")]
    [InlineData("{\"Code\":0,\"detailErrorInfo\":[]}")]
    public void A_value_of_the_wrong_kind_fails_the_whole_record(string text) =>
        Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<CallbackResult>(text));

    /// <summary>
    /// The null sits at three depths: among the zones, the servers and the tags. A null is accepted
    /// for a member that is itself a record, such as userInfo, but not as an element of a list.
    /// </summary>
    [Theory]
    [InlineData("{\"zoneList\":[null]}")]
    [InlineData("{\"zoneList\":[{\"servers\":[{},null]}]}")]
    [InlineData("{\"zoneList\":[{\"servers\":[{\"tags\":[null]}]}]}")]
    public void A_list_with_a_hole_fails_the_whole_record(string text)
    {
        var e = Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<ZonesListResult>(text));
        Assert.Contains("a Null value cannot fill", e.Message);
    }

    /// <summary>
    /// The number 1 is not turned into the text "1", and 5000000000 is above the 32-bit limit of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{\"zoneList\":[{\"extraKV\":{\"k\":\"v\"}}]}", true)]
    [InlineData("{\"zoneList\":[{\"extraKV\":{\"k\":1}}]}", false)]
    [InlineData("{\"zoneList\":[{\"servers\":[{\"openTimestamp\":5000000000}]}]}", false)]
    public void Maps_take_only_texts_and_32_bit_fields_only_32_bit_numbers(string text, bool reads)
    {
        if (reads)
            Assert.Equal(
                "v",
                JsonMapper.ToObject<ZonesListResult>(text).zoneList![0].extraKV!["k"]
            );
        else
            Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<ZonesListResult>(text));
    }

    [Fact]
    public void A_record_is_written_base_fields_first_in_declaration_order()
    {
        var text = JsonMapper
            .ToJson(new ZtServerModel { serverId = 7, serverName = "a" })
            .ToString();

        // The server type was never set and is still written, as 0: defaults are not left out.
        Assert.StartsWith("{\"serverId\":7,\"serverName\":\"a\",\"serverType\":0", text);
    }

    // An answer's members are read-only to the game; the mapper still fills them and writes them back in the order
    // the record and its base declare them, which is the order the native side reads.
    [Fact]
    public void An_answer_read_and_written_again_keeps_its_bytes_base_members_first()
    {
        // The first three members belong to the base and the last four to the record itself. Nulls
        // stand in the text because they are written out, so leaving them away would break the
        // comparison.
        const string text =
            "{\"code\":3,\"message\":\"m\",\"detailErrorInfo\":{\"errorCode\":1,\"errorMsg\":\"e\",\"detailErrorCode\":2,\"detailErrorMsg\":null},"
            + "\"token\":\"t\",\"userInfo\":null,\"bindType\":4,\"bindStatus\":5}";

        var record = JsonMapper.ToObject<BindLoginResultRet>(text);

        Assert.Equal(
            (3, "t", 4, 5, 2),
            (
                record.code,
                record.token,
                record.bindType,
                record.bindStatus,
                record.detailErrorInfo!.detailErrorCode
            )
        );
        Assert.Equal(text, JsonMapper.ToJson(record).ToString());
    }

    // Members of one record compare equal in the base-first sort: a record of more than sixteen came out shuffled.
    [Fact]
    public void A_record_of_many_members_is_written_in_declaration_order()
    {
        var names = JsonMapper.ToJson(new CpUploadInfo()).Members.Select(m => m.Key).ToList();

        // Reflection does not promise an order for GetFields, so the fields are sorted by metadata
        // token, which follows declaration within a type.
        Assert.Equal(
            typeof(CpUploadInfo).GetFields().OrderBy(f => f.MetadataToken).Select(f => f.Name),
            names
        );
        // Literal names keep the test from resting on reflection alone.
        Assert.Equal(["balanceids", "balancenames", "balancenums"], names.Take(3));
    }
}
