namespace WyvlinkLib;

/// <summary>Builds and reads the bridge's message objects.</summary>
public static class MsgUtils
{
    private static long s_LastId;

    /// <summary>
    /// A new message id: the local date and time in 100-nanosecond ticks, kept strictly increasing so that two ids
    /// made in one tick, or across a clock set back, never meet.
    /// </summary>
    public static long GetMsgId() => NextId();

    /// <summary>A new callback id; unique among all ids of this run.</summary>
    public static long GetCallBackId() => NextId();

    private static long NextId()
    {
        long now = global::System.DateTime.Now.Ticks;
        while (true)
        {
            long last = Interlocked.Read(ref s_LastId);
            long next = now > last ? now : last + 1;
            if (Interlocked.CompareExchange(ref s_LastId, next, last) == last)
                return next;
        }
    }

    private static bool HasText(JSON? v) => v != null && v.Kind != JSONKind.None;

    public static JSON PacketCallMsg(int type, string target, JSON? param, long callbackId)
    {
        var o = JSON.NewObject()
            .Set("morva_sdk_ver", BridgeVersion.VERSION_CODE)
            .Set("msg_id", GetMsgId())
            .Set("source", BridgeCore.SOURCE_MORVA)
            .Set("type", type)
            .Set("target", target);
        if (callbackId > 0)
            o.Set("callback_id", callbackId);
        if (HasText(param))
            o.Set("param", param!);
        return o;
    }

    public static JSON PacketCallSyncMsg(int type, string target, JSON? param)
    {
        var o = JSON.NewObject()
            .Set("morva_sdk_ver", BridgeVersion.VERSION_CODE)
            .Set("msg_id", GetMsgId())
            .Set("type", type)
            .Set("source", BridgeCore.SOURCE_MORVA)
            .Set("target", target);
        if (HasText(param))
            o.Set("param", param!);
        return o;
    }

    public static JSON PacketEventMsg(string target, JSON? data)
    {
        var o = JSON.NewObject()
            .Set("morva_sdk_ver", BridgeVersion.VERSION_CODE)
            .Set("msg_id", GetMsgId())
            .Set("type", BridgeCore.TYPE_EVENT)
            .Set("target", target);
        if (HasText(data))
            o.Set("data", data!);
        return o.Set("code", 0)
            .Set("failMsg", JSON.NewNull())
            .Set("source", BridgeCore.SOURCE_MORVA);
    }

    private static JSON Echo(BridgeMsg msg) =>
        JSON.NewObject()
            .Set("morva_sdk_ver", BridgeVersion.VERSION_CODE)
            .Set("msg_id", msg.Id)
            .Set("source", msg.Source)
            .Set("type", msg.Type)
            .Set("target", msg.Target)
            .Set("callback_id", msg.CallbackId);

    public static JSON PacketSuccessBackMsg(BridgeMsg msg, JSON? data)
    {
        var o = Echo(msg).Set("code", BridgeCore.SUCCESS).Set("failMsg", JSON.NewNull());
        if (HasText(data))
            o.Set("data", data!);
        return o;
    }

    public static JSON PacketFailedMsg(BridgeMsg msg, int code, string failMsg) =>
        Echo(msg).Set("code", code).Set("failMsg", failMsg).Set("data", JSON.NewNull());

    /// <summary>Reads an incoming message; throws <see cref="System.Text.Json.JsonException"/> when unreadable.</summary>
    public static BridgeMsg ParseMsg(string json)
    {
        var map = JSON.Parse(json);
        if (!map.IsObject)
            throw new System.Text.Json.JsonException("a bridge message must be a JSON object");
        return new BridgeMsg
        {
            Id = DataUtils.GetLong(map, "msg_id"),
            Type = DataUtils.GetInt(map, "type"),
            CallbackId = DataUtils.GetLong(map, "callback_id"),
            Code = DataUtils.GetInt(map, "code"),
            Source = DataUtils.GetInt(map, "source"),
            NativeSdkVer = DataUtils.GetInt(map, "native_sdk_ver"),
            Target = DataUtils.GetString(map, "target"),
            FailMsg = DataUtils.GetString(map, "failMsg"),
            Data = DataUtils.GetData(map, "data"),
            Param = DataUtils.GetData(map, "param"),
            MorvaSdkVer = BridgeVersion.VERSION_CODE,
        };
    }

    /// <summary>The value of a synchronous answer as a plain value, or null; an unreadable answer yields null.</summary>
    public static object? ParseResult(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        JSON map;
        try
        {
            map = JSON.Parse(json);
            if (!map.IsObject)
                throw new System.Text.Json.JsonException("not an object");
            int code = DataUtils.GetInt(map, "code");
            if (code != 0)
                LogUtils.E(
                    "{code:" + code + "],failMsg:" + DataUtils.GetString(map, "failMsg") + "}"
                );
        }
        catch (System.Text.Json.JsonException e)
        {
            LogUtils.E("unreadable synchronous answer: " + LogUtils.Describe(e));
            return null;
        }
        return DataUtils.GetObject(map, "value");
    }
}
