using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using WyvlinkLib;

namespace ZtSDK.Desktop;

/// <summary>
/// What the desktop SDK host sells and serves, read from its data file: products, zones with their servers,
/// bulletins, gift codes and the kill list. Every entry is checked against the records the client reads, so a
/// bad file fails here with its name, never as an unreadable answer later.
/// </summary>
public sealed class HostCatalogue
{
    /// <summary>Larger files are refused before they are read.</summary>
    public const int MaxBytes = 4 << 20;

    public JSON Products { get; private init; } = JSON.NewArray();
    public JSON Zones { get; private init; } = JSON.NewArray();
    public JSON Bulletins { get; private init; } = JSON.NewArray();
    public HashSet<string> GiftCodes { get; private init; } = new(StringComparer.Ordinal);
    public JSON KillList { get; private init; } = JSON.NewArray();

    /// <summary>The code the host answers the SDK's start-up with; 0, unless a run tests a failing start.</summary>
    public int InitCode { get; private init; }

    /// <summary>Products whose store takes this many seconds to settle a purchase, by product id.</summary>
    public Dictionary<string, double> SettleSeconds { get; } = new(StringComparer.Ordinal);

    public static HostCatalogue Empty() => new();

    /// <summary>Reads the file; a missing or bad one gives the empty catalogue and one error line naming it.</summary>
    public static HostCatalogue Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new FileNotFoundException("no such file");
            if (info.Length > MaxBytes)
                throw new JsonException($"larger than {MaxBytes} bytes");
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{path}: the SDK host's catalogue cannot be read: {e.Message}");
            return Empty();
        }
    }

    /// <summary>Reads catalogue text; throws <see cref="JsonException"/> naming the first bad entry.</summary>
    public static HostCatalogue Parse(string text)
    {
        var root = JSON.Parse(text);
        if (!root.IsObject)
            throw new JsonException("the catalogue must be a JSON object");
        var catalogue = new HostCatalogue
        {
            Products = Checked<ZtProductModel>(root, "products"),
            Zones = Checked<ZtZoneModel>(root, "zones"),
            Bulletins = Checked<ZtBulletinItem>(root, "bulletins"),
            InitCode = root["initCode"] is { } init
                ? init.Kind == JSONKind.Int
                    ? (int)init.AsLong
                    : throw new JsonException("\"initCode\" must be a whole number")
                : 0,
        };
        if (root["settleSeconds"] is { } settle)
        {
            if (!settle.IsObject)
                throw new JsonException("\"settleSeconds\" must be an object");
            foreach (var (id, seconds) in settle.Members)
                catalogue.SettleSeconds[id] =
                    seconds.IsNumber && seconds.AsDouble is var d && d >= 0 && double.IsFinite(d)
                        ? d
                        : throw new JsonException(
                            $"settleSeconds: \"{id}\" needs a number of seconds"
                        );
        }
        foreach (var gift in ArrayOf(root, "giftCodes").Items)
            catalogue.GiftCodes.Add(
                gift["code"]?.AsString
                    ?? throw new JsonException("giftCodes: an entry without a \"code\" text")
            );
        foreach (var target in ArrayOf(root, "killList").Items)
            catalogue.KillList.Add(
                target.AsString ?? throw new JsonException("killList: entries are target names")
            );
        return catalogue;
    }

    private static JSON ArrayOf(JSON root, string key)
    {
        var v = root[key];
        if (v == null || v.IsNull)
            return JSON.NewArray();
        return v.IsArray ? v : throw new JsonException($"\"{key}\" must be an array");
    }

    private static JSON Checked<T>(JSON root, string key)
        where T : class, IJsonRecord, new()
    {
        var list = ArrayOf(root, key);
        foreach (var item in list.Items)
            JsonMapper.ToObject<T>(item);
        return list;
    }

    public bool HasProduct(string productId)
    {
        foreach (var p in Products.Items)
            if (p["productId"]?.AsString == productId)
                return true;
        return false;
    }

    /// <summary>Prices of the ids asked for, in the order asked.</summary>
    public JSON PriceList(JSON? ids)
    {
        var list = JSON.NewArray();
        foreach (var id in ids?.Items ?? [])
        foreach (var p in Products.Items)
            if (p["productId"]?.AsString == id.AsString)
                list.Add(
                    JSON.NewObject()
                        .Set("productId", id.AsString)
                        .Set("price", p["priceDesc"] ?? "")
                        .Set("priceDesc", p["priceDesc"] ?? "")
                        .Set("currency", p["currencyType"] ?? "")
                        .Set("priceAmount", p["price"] ?? 0)
                );
        return list;
    }

    /// <summary>One page of the bulletins in a language (all of them when none is asked for).</summary>
    public JSON BulletinPage(string language)
    {
        var items = JSON.NewArray();
        foreach (var b in Bulletins.Items)
            if (language.Length == 0 || b["language"]?.AsString == language)
                items.Add(b);
        return JSON.NewObject()
            .Set("bulletinItems", items)
            .Set("totalPage", 1)
            .Set("currentPage", 1)
            .Set("pageSize", items.Count);
    }
}
