using Dicemoor.Core;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Shop;

/// <summary>Fills the shop's phrase-pack list when it starts: one row per phrase pack.</summary>
public sealed class AddChatBubbles : Behaviour
{
    public ScreenObject? parent;
    /// <summary>Makes one row in the list; the int is its place.</summary>
    public Func<ScreenObject, int, ChatShopController>? item;

    protected override void OnStarted()
    {
        if (parent == null || item == null) return;
        for (var i = 0; i < StaticStrings.chatNames.Count; i++) item(parent, i).fillData(i);
    }
}

/// <summary>Fills the shop's emoji-pack list when it starts: one row per paid picture pack (pack 0 is free).</summary>
public sealed class AddEmojiBubbles : Behaviour
{
    public ScreenObject? parent;
    public Func<ScreenObject, int, EmojiShopController>? item;

    protected override void OnStarted()
    {
        if (parent == null || item == null) return;
        var packsCount = StaticGameVariablesController.Instance?.packsCount ?? 6;
        for (var i = 0; i <= packsCount - 2; i++) item(parent, i).fillData(i);
    }
}
