using VxGame.Quillet.Core.Tests.Peer;

namespace VxGame.Quillet.Core.Tests;

public sealed class WireCodecTests
{
    [Fact]
    public void A_call_body_is_byte_for_byte_what_the_desktop_tool_sends()
    {
        var body = BaseJsonRpcEndpoint.SerializeRpcCall("RequestOperatingSystemName", [7L]);

        Assert.Equal(130, body.Length);
        var expected = new List<byte> { 0x00, 0x84, 0xa5 };
        expected.AddRange("_type"u8.ToArray());
        expected.AddRange([0xd9, 0x3e]);
        expected.AddRange(
            "VxGame.Quillet.Core.RpcDescription, VxGame.Quillet.Core.Common"u8.ToArray()
        );
        expected.Add(0xa9);
        expected.AddRange("RequestId"u8.ToArray());
        expected.Add(0x00);
        expected.Add(0xaa);
        expected.AddRange("MethodName"u8.ToArray());
        expected.Add(0xba);
        expected.AddRange("RequestOperatingSystemName"u8.ToArray());
        expected.Add(0xa4);
        expected.AddRange("Args"u8.ToArray());
        expected.AddRange([0x91, 0xc4, 0x01, 0x07]);
        Assert.Equal(expected, body);
    }

    [Theory]
    [InlineData(200L, "d100c8")]
    [InlineData(-33L, "d0df")]
    [InlineData(-1L, "ff")]
    [InlineData(127L, "7f")]
    [InlineData(70000L, "d200011170")]
    public void Signed_integers_take_the_smallest_signed_form(long value, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(WireCodec.Serialize(value)));

    [Theory]
    [InlineData(254, "c4fe")]
    [InlineData(255, "c500ff")]
    [InlineData(65534, "c5fffe")]
    [InlineData(65535, "c60000ffff")]
    public void Binary_switches_widths_at_254_and_65534_bytes(int length, string header) =>
        Assert.StartsWith(header, Convert.ToHexStringLower(WireCodec.Serialize(new byte[length])));

    [Fact]
    public void Records_go_tagged_and_come_back_while_unknown_members_are_dropped_and_untagged_maps_read_as_expected()
    {
        var data = new PropertyData(
            "speed",
            new Vector3Data
            {
                x = 1,
                y = 2,
                z = 3,
            },
            "Vector3",
            PropertyType.Field,
            false,
            false
        );
        var back = WireCodec.Deserialize<PropertyData>(WireCodec.Serialize(data))!;
        Assert.Equal(3f, ((Vector3Data)back.Value!).z);

        var untagged = PeerCodec.Encode(
            new PeerCodec.Map { { "x", 4.0 }, { "nonsense", "dropped" } }
        );
        Assert.Equal(4f, WireCodec.Deserialize<Vector2Data>(untagged)!.x);
    }

    public static TheoryData<string, byte[], Type> HostileDocuments =>
        new()
        {
            {
                "an unlisted type",
                PeerCodec.Encode(
                    new PeerCodec.Map { { "_type", "System.IO.FileInfo, System.IO" } }
                ),
                typeof(object)
            },
            {
                "a listed type of the wrong kind",
                PeerCodec.Encode(ToolPeer.Record("ColorData")),
                typeof(Vector2Data)
            },
            { "a cut string", [0xa5, (byte)'a'], typeof(object) },
            { "an array longer than the bytes", [0xdd, 0x7f, 0xff, 0xff, 0xff], typeof(object) },
            {
                "nesting past the bound",
                [.. Enumerable.Repeat((byte)0x91, 100), 0xc0],
                typeof(object)
            },
            { "trailing bytes", [0x90, 0x00], typeof(object) },
            { "a negative number for an unsigned field", [0xff], typeof(uint) },
        };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void Hostile_documents_are_refused(string what, byte[] document, Type expected)
    {
        var e = Assert.Throws<WireFormatException>(() => WireCodec.Deserialize(document, expected));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void Dictionaries_with_other_than_string_keys_travel_as_pairs()
    {
        var mask = new MaskData { MaskValue = 3, Bit2Name = { [0] = "Default", [4] = "Water" } };
        var decoded = (PeerCodec.Map)PeerCodec.Decode(WireCodec.Serialize(mask))!;
        Assert.Equal(
            [
                [0L, "Default"],
                [4L, "Water"],
            ],
            ((List<object?>)decoded["Bit2Name"]!).Cast<List<object?>>().Select(p => p.ToArray())
        );
        Assert.Equal(
            "Water",
            WireCodec.Deserialize<MaskData>(WireCodec.Serialize(mask))!.Bit2Name[4]
        );
    }
}
