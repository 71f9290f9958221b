/*
 * Keeps the desktop host's orders, scheduled notifications, stored account and downloads, and
 * answers the targets that concern them. Serve offers each target to ServeService first, and
 * AnswerSync falls back on SyncService; both signal an unknown target, by false or null, so that
 * the caller can look further. Pay and Schedule only queue work, and each UpdateServices call then
 * compares the queue with Clock.Time, raises the results and pumps the downloader. Orders and the
 * account pass through ReadState and WriteState as JSON files. LoadState must run before an order
 * is added, because StoreOrders rewrites the whole order file from memory.
 */
using System.Globalization;
using System.Security.Cryptography;
using VxEngine;
using WyvlinkLib;

namespace ZtSDK.Desktop;

// The services of the native side beyond login, zones and payments' answers: start-up's modules, the store's
// orders (which outlive a run), local notifications, the crash-free monitor journal and the downloader. What must
// outlive a run is kept in the data folder's "sdk-host" folder.
public sealed partial class DesktopSdkHost
{
    private sealed class Order
    {
        internal string OrderId = "";
        internal string ProductId = "";
        /// <summary>
        /// The Clock.Time from which the result may be told. It stays 0 for an order loaded from
        /// disk, where UpdateServices does not look at it.
        /// </summary>
        internal double Due;
        /// <summary>
        /// Set by LoadState alone; it selects the event that reports the order and lifts the wait
        /// for Due.
        /// </summary>
        internal bool FromEarlierRun;
    }

    /// <summary>
    /// A countdown waiting in memory. It is not written to the state folder, so it ends with the
    /// run.
    /// </summary>
    private sealed class Scheduled
    {
        internal double Due;
        /// <summary>
        /// Added to Due after each showing of a repeating entry. Schedule refuses 0 and below,
        /// since such an entry would be due again on every update.
        /// </summary>
        internal double Interval;
        internal bool Repeat;
        internal string Title = "";
        internal string Body = "";
        /// <summary>
        /// The key for removal. Schedule does not check for duplicates, so several entries may
        /// share one and are then removed together.
        /// </summary>
        internal string Identifier = "";
    }

    /// <summary>
    /// Orders not yet reported to the client. StoreOrders must follow a change here, or the file
    /// and the list drift apart.
    /// </summary>
    private readonly List<Order> m_Orders = [];
    private readonly List<Scheduled> m_Scheduled = [];
    private HostDownloader? m_Downloader;
    private bool m_Loaded;

    /// <summary>The latest targets the client sent, calls and synchronous queries, in the order they arrived.</summary>
    public List<string> Journal { get; } = [];

    /// <summary>The latest exception reports received: name, reason, stack and the filter object's text.</summary>
    public List<(
        string Name,
        string Reason,
        string Stack,
        string Filters
    )> ExceptionReports { get; } = [];

    /// <summary>The latest local notifications shown: title and body.</summary>
    public List<(string Title, string Body)> ShownNotifications { get; } = [];

    /// <summary>The folder inside the data folder where the host keeps what outlives a run.</summary>
    public static string StateFolder => Path.Combine(App.PersistentDataPath, "sdk-host");

    /// <summary>The folder inside which every download is written.</summary>
    public static string DownloadFolder => Path.Combine(App.PersistentDataPath, "downloads");

    /// <summary>
    /// Made on first use. Code that merely wants to advance running downloads reads m_Downloader
    /// instead, so that it creates nothing.
    /// </summary>
    internal HostDownloader Downloader => m_Downloader ??= new HostDownloader(DownloadFolder);

    /// <summary>
    /// Brings in the orders an earlier run left open. Both requestSDKInit and Pay call it, so
    /// whichever comes first does the loading.
    /// </summary>
    private void LoadState()
    {
        if (m_Loaded)
            return;
        // Set before the read, so a missing or unreadable file is not tried again and a second
        // call cannot add the same orders twice.
        m_Loaded = true;
        var orders = ReadState("orders.json");
        if (orders is { IsArray: true })
            foreach (var o in orders.Items)
                m_Orders.Add(
                    new Order
                    {
                        OrderId = DataUtils.GetString(o, "orderId"),
                        ProductId = DataUtils.GetString(o, "productId"),
                        FromEarlierRun = true,
                    }
                );
    }

    /// <summary>
    /// Gives null when the file is missing or an IOException stops the read. Callers also test for
    /// the array or object they expect, so a file of another shape counts as no state.
    /// </summary>
    private static JSON? ReadState(string name)
    {
        var path = Path.Combine(StateFolder, name);
        try
        {
            return File.Exists(path) ? JSON.TryParse(File.ReadAllText(path)) : null;
        }
        catch (IOException e)
        {
            EngineLog.Error(path + ": the SDK host's state cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Replaces a state file as a whole, or deletes it when the value is null. An IOException is
    /// logged and not passed on, so callers carry on with what they hold in memory.
    /// </summary>
    private static void WriteState(string name, JSON? value)
    {
        var path = Path.Combine(StateFolder, name);
        try
        {
            if (value == null)
            {
                File.Delete(path);
                return;
            }
            Directory.CreateDirectory(StateFolder);
            // The text goes to a side file first and is then moved over the old one. A run that
            // stops halfway through writing leaves the previous state readable.
            File.WriteAllText(path + ".tmp", value.ToString());
            File.Move(path + ".tmp", path, true);
        }
        catch (IOException e)
        {
            EngineLog.Error(path + ": the SDK host's state cannot be written: " + e.Message);
        }
    }

    /// <summary>
    /// Builds a fresh Account from disk without logging it in: m_Account is untouched and Token
    /// stays empty until Login fills it.
    /// </summary>
    private Account? StoredAccount()
    {
        var o = ReadState("account.json");
        if (o is not { IsObject: true })
            return null;
        var account = new Account
        {
            UserId = DataUtils.GetString(o, "userId"),
            OpenId = DataUtils.GetString(o, "openId"),
            Guest = o["guest"]?.AsBool ?? true,
        };
        // An account without a user id cannot be identified, so it counts as none and Login makes
        // a new one.
        if (account.UserId.Length == 0)
            return null;
        // The account code is of use only with its salt and hash, so the three are restored
        // together.
        if (DataUtils.GetString(o, "accountCode") is { Length: > 0 } code)
        {
            account.AccountCode = code;
            try
            {
                account.PasswordSalt = Convert.FromBase64String(DataUtils.GetString(o, "salt"));
                account.PasswordHash = Convert.FromBase64String(DataUtils.GetString(o, "hash"));
            }
            catch (FormatException)
            {
                // Undecodable Base64 drops the code but keeps the account. CodeLogin then refuses
                // every code for it, while the other logins still work.
                account.AccountCode = null;
            }
        }
        return account;
    }

    // The token is never stored: every login makes a new one.
    private static void StoreAccount(Account? account)
    {
        // Logout passes null, which deletes the file, so no later run can log in to this account
        // automatically.
        if (account == null)
        {
            WriteState("account.json", null);
            return;
        }
        var o = JSON.NewObject()
            .Set("userId", account.UserId)
            .Set("openId", account.OpenId)
            .Set("guest", account.Guest);
        // All three parts or none are written, because a code without its salt and hash could not
        // be checked on the next run.
        if (
            account.AccountCode != null
            && account.PasswordSalt != null
            && account.PasswordHash != null
        )
            o.Set("accountCode", account.AccountCode)
                .Set("salt", Convert.ToBase64String(account.PasswordSalt))
                .Set("hash", Convert.ToBase64String(account.PasswordHash));
        WriteState("account.json", o);
    }

    /// <summary>
    /// Due and FromEarlierRun are left out: whatever LoadState finds in the file is by definition
    /// from an earlier run and needs no waiting time.
    /// </summary>
    private void StoreOrders()
    {
        var list = JSON.NewArray();
        foreach (var o in m_Orders)
            list.Add(JSON.NewObject().Set("orderId", o.OrderId).Set("productId", o.ProductId));
        // With no open orders the file is deleted instead of being written as an empty array;
        // LoadState treats both alike.
        WriteState("orders.json", m_Orders.Count == 0 ? null : list);
    }

    /// <summary>
    /// Answers the synchronous service queries. Null means the target is not known here, and
    /// AnswerSync then asks SyncDevice. A refused download or unknown task is still an answer, with
    /// code 101, so it ends the search.
    /// </summary>
    private string? SyncService(string target, JSON? param) =>
        target switch
        {
            "canAutoLoginInterface" => SyncAnswer(
                0,
                "",
                m_Account != null || StoredAccount() != null
            ),
            "downloader_obtainDownloadTask" => Downloader.Create(param?["configInfo"]) is { } id
                ? SyncAnswer(0, "", id)
                : SyncAnswer(101, "the download was refused", null),
            "downloader_obtainDownloadMultiTask" => SyncAnswer(
                101,
                "the desktop host downloads single files",
                null
            ),
            "downloader_queryDownloadInfo" => Downloader.Status(
                DataUtils.GetString(param, "taskId")
            )
                is { } status
                ? SyncAnswer(0, "", status.ToString())
                : SyncAnswer(101, "no such task", null),
            "downloader_getDownloadingTaskCountMax" => SyncAnswer(0, "", Downloader.MaxTasks),
            _ => null,
        };

    /// <summary>The targets of this file; false for a target it does not serve.</summary>
    private bool ServeService(string target, JSON? param, long callbackId)
    {
        // Returning true claims the target even where nothing is answered, as for the register
        // targets. Serve then stops and does not report it as unsupported.
        switch (target)
        {
            case "requestSDKInit":
                // Orders are loaded even when the catalogue makes initialisation fail.
                LoadState();
                if (Catalogue.InitCode != 0)
                    Fail(callbackId, Catalogue.InitCode, "the SDK could not start");
                else
                    Answer(callbackId, Ok());
                return true;
            case "autoLoginInterface":
                // Login would create a guest when it finds no account, so this check comes first:
                // an automatic login with nothing in memory or on disk is refused with -16001.
                if (m_Account == null && StoredAccount() == null)
                    Answer(callbackId, Code(-16001, "no account has logged in on this device"));
                else
                    Answer(callbackId, Login());
                return true;
            case "requestPay":
                Pay(param?["data"]);
                return true;
            case "checkUpgrade":
                Answer(callbackId, Ok().Set("needUpgrade", false).Set("channelId", "desktop"));
                return true;
            case "registerAppsFlyer"
            or "registerUpgrade"
            or "registerVoice"
            or "registerPush"
            or "registerAdjust"
            or "registerDownload"
            or "requestInitIM"
            or "setUserInfo":
                return true;
            case "localPushCountdownOnce"
            or "localPushCountdownRepeat"
            or "localPushTimingOnce"
            or "localPushTimingRepeatDay"
            or "localPushTimingRepeatWeek"
            or "localPushTimingRepeatMonth":
                Schedule(target, param, callbackId);
                return true;
            case "localPushRemoveIdentifier":
                // Removes every entry with this identifier; finding none is not an error.
                m_Scheduled.RemoveAll(s =>
                    s.Identifier == DataUtils.GetString(param, "identifier")
                );
                return true;
            case "localPushRemoveAllIdentifier":
                m_Scheduled.Clear();
                return true;
            case "requestZtLogException":
                Record(
                    ExceptionReports,
                    (
                        DataUtils.GetString(param, "name"),
                        DataUtils.GetString(param, "reason"),
                        DataUtils.GetString(param, "stack"),
                        param?["filters"]?.ToString() ?? ""
                    )
                );
                Record(MonitorEntries, (target, DataUtils.GetString(param, "name")));
                return true;
        }
        // The remaining downloader targets are handed over by prefix, so an unknown one with this
        // prefix is claimed too and Serve does not fail it.
        if (target.StartsWith("downloader_", StringComparison.Ordinal))
        {
            Downloader.Control(target, param);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Answers every request with its identifier, but puts countdowns alone into m_Scheduled. A
    /// clock-time request is acknowledged without an entry, so UpdateServices shows nothing for it.
    /// </summary>
    private void Schedule(string target, JSON? param, long callbackId)
    {
        var identifier = DataUtils.GetString(param, "identifier");
        // A made-up identifier goes back in the answer, so the client can still remove the
        // notification.
        if (identifier.Length == 0)
            identifier = "n" + NewToken()[..8];
        // Only the countdowns have a time this host can keep; clock times are acknowledged and kept until removed.
        bool countdown = target.StartsWith("localPushCountdown", StringComparison.Ordinal);
        double interval = DataUtils.GetLong(param, "timeInterval");
        // Clock-time targets skip this check, as the interval means nothing for them.
        if (countdown && interval <= 0)
        {
            Answer(
                callbackId,
                Code(-1001, "the interval must be above 0").Set("identifier", identifier)
            );
            return;
        }
        if (countdown)
            m_Scheduled.Add(
                new Scheduled
                {
                    Due = Clock.Time + interval,
                    Interval = interval,
                    Repeat = target == "localPushCountdownRepeat",
                    Title = DataUtils.GetString(param, "title"),
                    Body = DataUtils.GetString(param, "body"),
                    Identifier = identifier,
                }
            );
        Answer(callbackId, Ok().Set("identifier", identifier));
    }

    /// <summary>
    /// Opens an order and reports by event, not through a callback. An unknown product is told at
    /// once; a known one waits for UpdateServices.
    /// </summary>
    private void Pay(JSON? order)
    {
        // Without this, a payment made before requestSDKInit would store a list that lacks the
        // earlier run's orders and so erase them.
        LoadState();
        var productId = DataUtils.GetString(order, "productId");
        if (!Catalogue.HasProduct(productId))
        {
            Event(
                "requestBuyProductResult",
                Code((int)PayBuyProductError.ParamError, "no product " + productId)
                    .Set("productId", productId)
            );
            return;
        }
        // A product with no entry gets 0 and is due at the next update. With an entry of 2.5 and a
        // clock at 10, Due becomes 12.5.
        Catalogue.SettleSeconds.TryGetValue(productId, out double settle);
        // The order stays open until the client has been told; one the run ends on is told on the next run.
        m_Orders.Add(
            new Order
            {
                OrderId = "d" + NewToken()[..20],
                ProductId = productId,
                Due = Clock.Time + settle,
            }
        );
        StoreOrders();
    }

    /// <summary>
    /// Tells due orders, shows due notifications and advances downloads. Nothing queued here moves
    /// on unless this is called repeatedly.
    /// </summary>
    private void UpdateServices()
    {
        bool ordersChanged = false;
        for (int i = 0; i < m_Orders.Count; i++)
        {
            var o = m_Orders[i];
            string target = o.FromEarlierRun
                ? "requestExtraBuyProductResult"
                : "requestBuyProductResult";
            // An order whose event has no listener yet stays in the list and is tried again on
            // each call, so the result is not lost.
            if ((!o.FromEarlierRun && Clock.Time < o.Due) || !m_Listening.Contains(target))
                continue;
            // The event goes out before the order leaves the list and the file. A run that ends in
            // between tells the order again next time rather than not at all.
            Event(target, Ok().Set("orderId", o.OrderId).Set("productId", o.ProductId));
            // RemoveAt moves the next order into this slot; stepping i back makes the loop visit
            // it instead of skipping it.
            m_Orders.RemoveAt(i--);
            ordersChanged = true;
        }
        if (ordersChanged)
            StoreOrders();
        for (int i = 0; i < m_Scheduled.Count; i++)
        {
            var s = m_Scheduled[i];
            if (Clock.Time < s.Due)
                continue;
            Record(ShownNotifications, (s.Title, s.Body));
            EngineLog.Info("sdk host: notification shown: " + s.Title + " - " + s.Body);
            // Counting from the old Due keeps the rhythm, and a late update catches up one showing
            // per call. With Due 10, interval 5 and the clock at 23, three calls show it and leave
            // Due at 25.
            if (s.Repeat)
                s.Due += s.Interval;
            else
                m_Scheduled.RemoveAt(i--);
        }
        m_Downloader?.Pump(this);
    }

    internal void SendDownloadEvent(JSON data) => Event("downloader_event", data);

    private static string Hex(byte[] bytes) =>
        Convert.ToHexString(bytes).ToLower(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the file as a stream, so a large download is not held in memory. The result is 32
    /// lower-case hex digits; a file that cannot be opened throws to the caller.
    /// </summary>
    internal static string Md5Of(string path)
    {
        using var stream = File.OpenRead(path);
#pragma warning disable CA5351 // the downloader's check value is an MD5 by its contract; it is no security check
        return Hex(MD5.HashData(stream));
#pragma warning restore CA5351
    }
}
