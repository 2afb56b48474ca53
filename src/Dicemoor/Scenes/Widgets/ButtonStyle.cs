/*
 * Chooses a button's picture in WidgetArt and its text colour in TextButton.
 */
namespace Dicemoor.Scenes.Widgets;

public enum ButtonStyle { Primary, Secondary, Danger, Gold, Light }
