using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Table;

/// <summary>The result window: the finishing order, the players still unplaced below them, and the prizes.</summary>
public sealed class GameFinishWindowController : Behaviour
{
    public ScreenObject? Window;
    /// <summary>One row per place, row 0 first place.</summary>
    public List<ScreenObject> AvatarsMain = [];
    public List<Image> AvatarsImage = [];
    public List<TextLabel> Names = [];
    public List<ScreenObject> Backgrounds = [];
    /// <summary>Element 1 is the second-place prize box.</summary>
    public List<ScreenObject> PrizeMainObjects = [];
    public List<TextLabel> prizeText = [];
    public List<ScreenObject> placeIndicators = [];

    /// <summary>The local player's room name; rows with this id are highlighted.</summary>
    public string localId = "";

    /// <summary>Says who left when the match ended because players left; hidden otherwise.</summary>
    public TextLabel? endedEarlyText;
    /// <summary>The window's panel: it ends under the last row shown plus its footer (prizes and buttons, anchored to its
    /// bottom), so a short result has no empty middle.</summary>
    public ScreenObject? panel;
    /// <summary>Where the first row's centre sits, the distance between rows, and the footer's height.</summary>
    public float firstRowY, rowStep, footerHeight;

    protected override void OnStarted()
    {
        foreach (var row in AvatarsMain) row.SetActive(false);
    }

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        foreach (var row in AvatarsMain) row.SetActive(false);
        if (secondPlacePrize == 0 && PrizeMainObjects.Count > 1) PrizeMainObjects[1].SetActive(false);
        // The result window's prizes are plain decimal integers, as the table's own prize boxes.
        if (prizeText.Count > 0) prizeText[0].Text = firstPlacePrize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (prizeText.Count > 1) prizeText[1].Text = secondPlacePrize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A table without a prize (nothing at stake) shows no "0" box.
        if (firstPlacePrize == 0 && PrizeMainObjects.Count > 0) PrizeMainObjects[0].SetActive(false);
        Window?.SetActive(true);

        for (var i = 0; i < playersFinished.Count && i < AvatarsMain.Count; i++) FillRow(i, playersFinished[i]);

        for (var j = 0; j < otherPlayers.Count; j++)
        {
            var r = playersFinished.Count + j;
            if (r >= AvatarsMain.Count) break;
            // Nobody has taken second place.
            if (r == 1 && PrizeMainObjects.Count > 1) PrizeMainObjects[1].SetActive(false);
            FillRow(r, otherPlayers[j]);
            // The order of the unplaced players is open.
            if (otherPlayers.Count > 1 && r < placeIndicators.Count) placeIndicators[r].SetActive(false);
        }
        ShowWhoLeft(playersFinished, otherPlayers);
        Arrange(Math.Min(playersFinished.Count + otherPlayers.Count, AvatarsMain.Count));
    }

    private void ShowWhoLeft(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers)
    {
        if (endedEarlyText == null) return;
        var left = (GameManager.Instance.playerObjects ?? [])
            .Where(p => !playersFinished.Contains(p) && !otherPlayers.Contains(p) && p.id != localId)
            .Select(p => p.name).ToList();
        endedEarlyText.Owner.SetActive(left.Count > 0);
        endedEarlyText.Text = left.Count == 0 ? "" : string.Join(", ", left) + " left the table";
    }

    /// <summary>Centres the shown prize boxes and pulls the panel's end up under the last row.</summary>
    private void Arrange(int rows)
    {
        var shown = PrizeMainObjects.Where(b => b.ActiveSelf).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var box = shown[i].Rect;
            var x = (i - (shown.Count - 1) / 2f) * (box.SizeDelta.X + 40);
            box.AnchoredPosition = new Vector2(x, box.AnchoredPosition.Y);
        }
        if (panel == null || rowStep <= 0) return;
        var lastRowBottom = firstRowY + (rows - 0.5f) * rowStep;
        var size = panel.Rect.SizeDelta;
        panel.Rect.SizeDelta = new Vector2(size.X, lastRowBottom + footerHeight);
    }

    private void FillRow(int row, PlayerObject player)
    {
        AvatarsMain[row].SetActive(true);
        if (row < AvatarsImage.Count && player.avatar != null) AvatarsImage[row].Picture = player.avatar;
        if (row < Names.Count) Names[row].Text = player.name;
        if (row < Backgrounds.Count) Backgrounds[row].SetActive(player.id == localId);
    }
}
