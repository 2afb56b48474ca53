using System.Globalization;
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

    protected override void OnStarted()
    {
        foreach (var row in AvatarsMain) row.SetActive(false);
    }

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        foreach (var row in AvatarsMain) row.SetActive(false);
        if (secondPlacePrize == 0 && PrizeMainObjects.Count > 1) PrizeMainObjects[1].SetActive(false);
        if (prizeText.Count > 0) prizeText[0].Text = firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (prizeText.Count > 1) prizeText[1].Text = secondPlacePrize.ToString(CultureInfo.InvariantCulture);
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
    }

    private void FillRow(int row, PlayerObject player)
    {
        AvatarsMain[row].SetActive(true);
        if (row < AvatarsImage.Count && player.avatar != null) AvatarsImage[row].Picture = player.avatar;
        if (row < Names.Count) Names[row].Text = player.name;
        if (row < Backgrounds.Count) Backgrounds[row].SetActive(player.id == localId);
    }
}
