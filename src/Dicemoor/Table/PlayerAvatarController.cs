using System.Numerics;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Table;

/// <summary>A seat's avatar: name, picture, place badge, crown and the marker of a player who left.</summary>
public sealed class PlayerAvatarController : Behaviour
{
    public ScreenObject? Name { get; set; }
    public ScreenObject? Avatar { get; set; }
    public ScreenObject? Timer { get; set; }
    public ScreenObject? leftRoomObject { get; set; }
    public ScreenObject? MainObject { get; set; }
    public ScreenObject? Crown { get; set; }
    public ScreenObject? Position { get; set; }

    /// <summary>Badge pictures by the index the table passes (place number online, place from 0 offline).</summary>
    public IReadOnlyList<Picture> PositionSprites { get; set; } = [];

    public bool Active { get; set; } = true;
    public bool finished { get; set; }
    public SoundClip? PlayerLeftRoomAudio { get; set; }

    public void PlayerLeftRoom()
    {
        if (finished) return;
        if (PlayerLeftRoomAudio != null) App.Audio.Play(PlayerLeftRoomAudio);
        Active = false;
        if (Name?.GetComponent<TextLabel>() is { } label) label.Text = "";
        if (MainObject != null) MainObject.Rect.LocalScale = new Vector3(0.8f, 0.8f, 0f);
        leftRoomObject?.SetActive(true);
    }

    public const string AwayText = "Reconnecting…";

    private string? _nameWhileAway;

    /// <summary>The player's link is lost (his seat kept) or back: his name gives way to a note, his picture dims.</summary>
    public void SetAway(bool away)
    {
        if (!Active || Name?.GetComponent<TextLabel>() is not { } label) return;
        if (away && _nameWhileAway == null)
        {
            _nameWhileAway = label.Text;
            label.Text = AwayText;
        }
        else if (!away && _nameWhileAway != null)
        {
            label.Text = _nameWhileAway;
            _nameWhileAway = null;
        }
        if (Avatar?.GetComponent<Image>() is { } picture) picture.Tint = picture.Tint with { A = (byte)(away ? 110 : 255) };
    }

    public void setPositionSprite(int index)
    {
        if (Position == null) return;
        Position.SetActive(true);
        if (Position.GetComponent<Image>() is { } image && index >= 0 && index < PositionSprites.Count)
            image.Picture = PositionSprites[index];
    }

    public void PlayerFinishedGame() { }
}
