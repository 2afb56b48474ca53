using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Shop;

/// <summary>The shop's tabs: the selected one keeps the colour tab 2 had at start, the others take <see cref="otherColor"/>; each tab shows its page.</summary>
public sealed class ChangeStoreTabsColor : Behaviour
{
    public const int FirstTab = 2;

    public List<Image> tabs = [];
    /// <summary>The page of each tab, in the same order.</summary>
    public List<ScreenObject> pages = [];
    public Color normalColor = Color.White;
    public Color otherColor = new(0, 51, 120);

    protected override void OnStarted()
    {
        if (tabs.Count <= FirstTab) return;
        normalColor = tabs[FirstTab].Tint;
        SetSelectectedTab(FirstTab);
    }

    public void SetSelectectedTab(int index)
    {
        for (var i = 0; i < tabs.Count; i++) tabs[i].Tint = i == index ? normalColor : otherColor;
        for (var i = 0; i < pages.Count; i++) pages[i].SetActive(i == index);
    }
}
