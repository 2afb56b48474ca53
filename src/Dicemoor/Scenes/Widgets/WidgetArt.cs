/*
 * Gives the shared widgets one place to get their pictures and text colours, passing on art from
 * UiArt and IconArt.
 */
using Dicemoor.Art;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Scenes.Widgets;

/// <summary>The pictures the shared widgets are dressed in, from the game's art.</summary>
public static class WidgetArt
{
    /// <summary>
    /// Dark text for bright faces, where white would not show.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#1E2433");
    public static readonly Color Secondary = Color.FromHex("#8A94B8");

    /// <summary>
    /// Light has no arm of its own: it takes the default, as would a style added to the enum
    /// without an arm here.
    /// </summary>
    public static Picture Button(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => UiArt.ButtonPrimary,
        ButtonStyle.Secondary => UiArt.ButtonSecondary,
        ButtonStyle.Danger => UiArt.ButtonDanger,
        ButtonStyle.Gold => UiArt.ButtonGold,
        _ => UiArt.ButtonLight,
    };

    public static Picture Background => UiArt.Background;
    public static Picture Panel => UiArt.Panel;
    public static Picture DarkPanel => UiArt.DarkPanel;
    public static Picture TitleBand => UiArt.TitleBand;
    public static Picture ErrorTitleBand => UiArt.ErrorTitleBand;
    public static Picture Field => UiArt.InputField;
    public static Picture CloseIcon => IconArt.Close;
}
