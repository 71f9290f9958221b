using VxEngine;
using VxEngine.Content;

namespace Game.UI;

/// <summary>A part of the play screen that fades with a custom control it names but is not under.</summary>
public class UICustomControlChildMono : Behaviour
{
    internal string bindName = "";

    protected override void Start() =>
        UICustomControlManage.ResponseInitColor(StableHash.NameHash(bindName));
}
