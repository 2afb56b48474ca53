using System.Globalization;
using System.Numerics;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Account;

/// <summary>One avatar choice of the profile window: its picture and the frame that shows the selection.</summary>
public sealed class ProfilePictureController : Component
{
    public Image? picture;
    public Image? frame;
}

/// <summary>The profile window: the name and the avatar, chosen from the built-in ones and the social picture.</summary>
public sealed class EditProfileController : Behaviour
{
    public static readonly Color Selected = Color.FromHex("#36C15A");
    public static readonly Color Unselected = Color.White;

    public InputField? changeName;
    /// <summary>Shown when Save is pressed with an empty name.</summary>
    public ScreenObject? tooShortText;
    public ScreenObject? gridView;
    /// <summary>Makes an avatar button under the grid: a button with a <see cref="ProfilePictureController"/>.</summary>
    public Func<ScreenObject, ScreenObject>? buttonPrefab;
    public string avatarIndex = "0";
    public TextLabel? PlayerNameMain;
    public Image? PlayerAvatarMain;
    public StaticGameVariablesController? staticController;
    public List<Image> buttons = [];

    /// <summary>Closes the window once saved.</summary>
    public Action? close;

    /// <summary>Columns of the avatar grid and the size of one cell.</summary>
    public int columns = 4;
    public float cell = 190f;

    private bool _built;

    protected override void OnEnabled()
    {
        tooShortText?.SetActive(false);
        if (_built)
        {
            if (changeName != null) changeName.Text = GameManager.Instance.nameMy;
            return;
        }
        _built = true;
        var gm = GameManager.Instance;
        avatarIndex = gm.myPlayerData.GetAvatarIndex();
        staticController = StaticGameVariablesController.Instance;
        if (changeName != null) changeName.Text = gm.nameMy;
        var slot = 0;
        if (gm.facebookAvatar is { } social) AddButton(social, MyPlayerData.SocialAvatar, slot++);
        var avatars = staticController?.avatars ?? [];
        for (var i = 0; i < avatars.Count; i++) AddButton(avatars[i], i.ToString(CultureInfo.InvariantCulture), slot++);
    }

    private void AddButton(Picture picture, string index, int slot)
    {
        if (gridView == null || buttonPrefab == null) return;
        var button = buttonPrefab(gridView);
        button.Name = "Avatar" + index;
        var rows = slot / columns;
        var col = slot % columns;
        button.Rect.AnchoredPosition = new Vector2((col - (columns - 1) / 2f) * cell, cell / 2 + rows * cell);
        var parts = button.GetComponent<ProfilePictureController>();
        if (parts?.picture != null) parts.picture.Picture = picture;
        var frame = parts?.frame;
        if (frame == null) return;
        frame.Tint = avatarIndex == index ? Selected : Unselected;
        var tap = button.GetComponent<Button>();
        tap?.OnTap.RemoveAllListeners();
        tap?.OnTap.AddListener(() => ClickButton(index, frame));
        buttons.Add(frame);
    }

    public void ClickButton(string avatarIndex, Image border)
    {
        this.avatarIndex = avatarIndex;
        foreach (var frame in buttons) frame.Tint = Unselected;
        border.Tint = Selected;
    }

    public void Save()
    {
        var gm = GameManager.Instance;
        var name = changeName?.Text ?? "";
        // As the nickname dialog: a record without a name would show "Error" to everyone.
        if (NicknameNotice.Refuses(name, tooShortText)) return;
        gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });
        if (PlayerNameMain != null) PlayerNameMain.Text = name;
        gm.nameMy = name;
        Picture? chosen;
        if (avatarIndex == MyPlayerData.SocialAvatar) chosen = gm.facebookAvatar;
        else
        {
            var avatars = (staticController ?? StaticGameVariablesController.Instance)?.avatars ?? [];
            chosen = int.TryParse(avatarIndex, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < avatars.Count ? avatars[i] : null;
        }
        if (chosen != null)
        {
            if (PlayerAvatarMain != null) PlayerAvatarMain.Picture = chosen;
            gm.avatarMy = chosen;
        }
        if (close != null) close();
        else Owner.SetActive(false);
    }
}
