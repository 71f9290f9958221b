namespace VxGame.UI.Runtime;

/// <summary>The ids of the custom properties game widgets take; 1006 is not used.</summary>
public enum UICustomPropertyType
{
    None = 1000,
    Radius = 1001,
    Progress = 1002,
    Scale = 1003,
    MapSize = 1004,
    MapOriginPos = 1005,
    MapRotation = 1007,
    Duration = 1008,
    GoIndex = 1009,
    InitFloatVal = 1010,
    ChatBubbleStyle = 1011,
    ChatBubbleContent = 1012,
    ChatBubbleShowTime = 1013,
    ChatBubbleFromMine = 1014,

    // The spelling is the one stored in panel assets.
    ChatBubbleChaneleType = 1015,
    RTCameraViewId = 1016,
    OutlineColor = 1017,
    TextureUrl = 1018,
    ChatBubbleFromOther = 1019,
    ChatBubbleRefresh = 1020,
    PointIndex = 1021,
    PointPosition = 1022,
    ChatBubbleTitle = 1023,
    ChatUnReadMsgIndex = 1024,
    TextureIndex = 1025,
    ChatBubbleExtraHeight = 1026,
    PointCount = 1027,
}

public static class UICustomPropertyTypeUtils
{
    /// <summary>Each custom property type as its value and its name, as widgets list what they take.</summary>
    public static (int Value, string Name)[] SplitUICustomPropertyTypes(
        UICustomPropertyType[] types
    )
    {
        var result = new (int, string)[types.Length];
        for (int i = 0; i < types.Length; i++)
            result[i] = ((int)types[i], types[i].ToString());
        return result;
    }
}
