/*
 * Runs the wait for opponents before an online match. The table type and JoinedByID in GameManager
 * must be set before reset, which derives the seat count, timeout and visible controls from them.
 * PlayerJoined and PlayerDisconnected then keep the seats and the shared currentPlayersCount in
 * step, and on the master client a full table goes on to PlayFabManager.StartGame. For a room
 * created here, updateRoomID supplies the code that ShareCode copies, and StartGamePrivate asks
 * for the start without counting players. Both cancel paths leave the room, cancelMatching only
 * after a delay and a second look at who is there.
 */
using System.Globalization;
using System.Text;
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;
using Dicemoor.Services;

namespace Dicemoor.Online;

/// <summary>
/// The waiting screen: the opponent seats as they fill, the private room's code with share and start, and the
/// cancel controls. The matchmaking reaches it through <see cref="Current"/> while the menu is open.
/// </summary>
public sealed class ControlAvatars : Behaviour
{
    public const string CancelMatchingInvoke = "cancelMatching";
    public const string SharedText = "Room code copied - paste it to your friends";

    public SoundClip? playerJoin;
    public SoundClip? playerLeft;
    public ScreenObject? FailedToJoinRoomWindow;
    public ScreenObject? CancelButton;
    public Button? startButtonPrivate;
    public ScreenObject? RoomIDObject;
    public TextLabel? RoomIDText;
    /// <summary>
    /// Index i means the same opponent in these four arrays and in GameManager's opponentsIDs,
    /// opponentsNames and opponentsAvatars. Three entries cover the largest table, four seats less
    /// the local player.
    /// </summary>
    public ScreenObject?[] OppoAvatar = new ScreenObject?[3];
    public Image?[] OppoAvatarImage = new Image?[3];
    public ScreenObject?[] OppoProgressBar = new ScreenObject?[3];
    public ScreenObject?[] InviteToJoinButtons = new ScreenObject?[3];
    public ScreenObject? matchPlayersCanvas;
    public ScreenObject? cancelGameButton;
    public ScreenObject? messageBubble;
    public ScreenObject? longTimeMessage;
    public TextLabel? shareNotice;
    public TextLabel? myName;

    /// <summary>
    /// The code without spaces, since RoomIDText holds only the spaced form. Empty from reset until
    /// updateRoomID.
    /// </summary>
    private string _roomCode = "";

    /// <summary>The waiting screen of the open menu, if any.</summary>
    public static ControlAvatars? Current => App.CurrentOrNull?.Singletons.Get<ControlAvatars>();

    /// <summary>The text put on the clipboard by <see cref="ShareCode"/>.</summary>
    public string LastShared { get; private set; } = "";

    /// <summary>
    /// Claiming the singleton is what lets Current find this screen; OnDestroyed gives the claim
    /// back.
    /// </summary>
    protected override void OnCreated() => App.Singletons.TryClaim(this);

    protected override void OnDestroyed() => App.Singletons.Release(this);

    /// <summary>
    /// Null when no app is running or no services are registered, so callers here use
    /// null-conditional access.
    /// </summary>
    private static PlatformServices? Services => App.CurrentOrNull?.Singletons.Get<PlatformServices>();

    /// <summary>
    /// True only for the player who makes the private room. Someone entering by code also has type
    /// Private, but JoinedByID is then true, so no code, invite or start controls appear.
    /// </summary>
    private bool CreatesPrivate => GameManager.Instance is { type: MyGameType.Private, JoinedByID: false };

    /// <summary>
    /// Must run before updateRoomID and the PlayerJoined calls of a wait, because it clears the
    /// code and empties the seats.
    /// </summary>
    public void reset()
    {
        var gm = GameManager.Instance;
        if (startButtonPrivate != null) startButtonPrivate.Interactable = false;
        if (Services?.Rooms is { } rooms)
        {
            if (CreatesPrivate)
            {
                App.Log.Info("Timeout infinity");
                rooms.BackgroundTimeout = TimeSpan.FromSeconds(StaticStrings.photonDisconnectTimeoutLong);
            }
            else
            {
                App.Log.Info("Timeout 0.2s");
                rooms.BackgroundTimeout = TimeSpan.FromSeconds(StaticStrings.photonDisconnectTimeout);
            }
        }
        // The || binds before the ?:, so two seats apply to a TwoPlayer table or whenever
        // four-player mode is off; other types, Private included, get four.
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer || !StaticStrings.isFourPlayerModeEnabled ? 2 : 4;

        _roomCode = "";
        if (myName != null) myName.Text = gm.nameMy;
        RoomIDObject?.SetActive(CreatesPrivate);
        // Stays on screen until updateRoomID brings the real code.
        if (RoomIDText != null) RoomIDText.Text = "Fetching...";
        startButtonPrivate?.Owner.SetActive(CreatesPrivate);
        shareNotice?.Owner.SetActive(false);
        CancelButton?.SetActive(false);
        FailedToJoinRoomWindow?.SetActive(false);
        longTimeMessage?.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            // The local player takes one of requiredPlayers: with 2 only i = 0 is used, with 4 all
            // of 0, 1 and 2.
            var seatUsed = i < gm.requiredPlayers - 1;
            // A seat the table does not have is not drawn at all.
            OppoProgressBar[i]?.Parent?.SetActive(seatUsed);
            InviteToJoinButtons[i]?.SetActive(CreatesPrivate && seatUsed);
            OppoAvatar[i]?.SetActive(false);
            OppoProgressBar[i]?.SetActive(seatUsed);
            // PlayerJoined writes a picture only when the opponent has one, so a picture from an
            // earlier wait is removed here.
            if (OppoAvatarImage[i] is { } image) image.Picture = null;
        }
        // Private tables use CancelButton instead, which setCancelButton reveals later.
        cancelGameButton?.SetActive(gm.type != MyGameType.Private);
        matchPlayersCanvas?.SetActive(true);
    }

    public void setCancelButton()
    {
        if (GameManager.Instance.type == MyGameType.Private) CancelButton?.SetActive(true);
    }

    public void updateRoomID(string id)
    {
        GameManager.Instance.privateRoomID = id;
        _roomCode = id;
        if (RoomIDText != null) RoomIDText.Text = Spaced(id);
    }

    /// <summary>The private start button is usable only while someone is there to play.</summary>
    public void SetPrivateStartUsable(bool usable)
    {
        if (startButtonPrivate != null) startButtonPrivate.Interactable = usable;
    }

    /// <summary>
    /// The caller must already have stored the opponent's ID, name and avatar at this index, as
    /// they are read from GameManager here.
    /// </summary>
    public void PlayerJoined(int index, string id)
    {
        App.Log.Info("PLAYJOINED");
        var gm = GameManager.Instance;
        gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id)) return;
        if (playerJoin != null) App.Audio.Play(playerJoin);
        InviteToJoinButtons[index]?.SetActive(false);
        OppoProgressBar[index]?.SetActive(false);
        OppoAvatar[index]?.SetActive(true);
        if (gm.opponentsAvatars[index] is { } avatar && OppoAvatarImage[index] is { } image) image.Picture = avatar;
        if (OppoAvatar[index]?.Find("Name")?.GetComponent<TextLabel>() is { } name) name.Text = gm.opponentsNames[index];
        App.Log.Info("Current players count: " + gm.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
        // Only the master client decides whether to wait or start; other devices are done once the
        // seat is drawn.
        if (PlayFabManager.Instance is not { } manager || Services?.Rooms is not { IsMasterClient: true }) return;
        // With requiredPlayers 4, a join that brings the count to 3 keeps waiting and one that
        // brings it to 4 starts the game.
        if (gm.currentPlayersCount < gm.requiredPlayers)
        {
            App.Log.Info("INVOKE PLAYJOINED");
            manager.WaitForNewPlayer();
        }
        else manager.StartGame();
    }

    public void PlayerDisconnected(int index)
    {
        var gm = GameManager.Instance;
        if (playerLeft != null) App.Audio.Play(playerLeft);
        gm.currentPlayersCount--;
        // The entries are blanked, not removed, so the other opponents keep their seat indexes.
        gm.opponentsIDs[index] = "";
        gm.opponentsNames[index] = "";
        gm.opponentsAvatars[index] = null;
        if (CreatesPrivate) InviteToJoinButtons[index]?.SetActive(true);
        OppoAvatar[index]?.SetActive(false);
        // The waiting indicator returns only for a seat the table has: at a two-player table,
        // index 0 alone.
        OppoProgressBar[index]?.SetActive(index < gm.requiredPlayers - 1);
        App.Log.Info("Current players count: " + gm.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowJoinFailed(string error)
    {
        FailedToJoinRoomWindow?.SetAsLastSibling();
        FailedToJoinRoomWindow?.SetActive(true);
    }

    /// <summary>The desktop's share: the invitation text goes to the clipboard and the screen says so.</summary>
    public void ShareCode()
    {
        // Uses the unspaced code because JoinByRoomID compares the typed text with the room name
        // exactly.
        LastShared = ShareText(_roomCode, ApiFromVelmora.instance?.app_link ?? "");
        App.Device.ClipboardText = LastShared;
        if (shareNotice != null)
        {
            shareNotice.Text = SharedText;
            shareNotice.Owner.SetActive(true);
        }
    }

    public static string ShareText(string code, string appLink) =>
        StaticStrings.SharePrivateLinkMessage + " " + code + "\n\n" + StaticStrings.SharePrivateLinkMessage2 + " " + appLink;

    public void StartGamePrivate()
    {
        // The button is switched off before StartGame, so a second tap ends here. Without a button
        // assigned, nothing blocks the start.
        if (startButtonPrivate is { Interactable: false }) return;
        if (startButtonPrivate != null) startButtonPrivate.Interactable = false;
        PlayFabManager.Instance?.StartGame();
    }

    /// <summary>
    /// Leaves at once, without the delay and player check of cancelMatching.
    /// </summary>
    public void CancelWaitingForPlayer()
    {
        PlayFabManager.Instance?.LeaveRoom();
        matchPlayersCanvas?.SetActive(false);
    }

    public void cancelMatching()
    {
        // Hidden during the delay so that another tap cannot ask for a second cancel.
        cancelGameButton?.SetActive(false);
        Invoke(CancelMatchingInvoke, 3f, () =>
        {
            var rooms = Services?.Rooms;
            // PlayerCount includes the local player: 2 in the room gives 1 other and keeps the
            // match, while 1 gives 0 and leaves. Having no room also counts as 0.
            var others = rooms?.CurrentRoom is { } room ? room.PlayerCount - 1 : 0;
            App.Log.Info("Length: " + others.ToString(CultureInfo.InvariantCulture));
            if (others > 0)
            {
                // Someone arrived during the three seconds, so the player stays and may cancel
                // again.
                cancelGameButton?.SetActive(true);
                return;
            }
            PlayFabManager.Instance?.LeaveRoom();
            matchPlayersCanvas?.SetActive(false);
            // Replaces the shorter timeout that reset chose for a public table.
            if (rooms != null) rooms.BackgroundTimeout = TimeSpan.FromSeconds(StaticStrings.photonDisconnectTimeoutLong);
            App.Log.Info("Timeout 2");
        });
    }

    public void showLongTimeMessage()
    {
        // A call that arrives after the screen has closed changes nothing.
        if (Owner.ActiveInHierarchy) longTimeMessage?.SetActive(true);
    }

    public void hideLongTimeMessage() => longTimeMessage?.SetActive(false);

    public void hideMessageBubble() => messageBubble?.GetComponent<Animator>()?.Play("HideBubble");

    protected override void OnApplicationPaused(bool paused)
    {
        // Sent on both pause and resume; the flag affects only the log text.
        Services?.Rooms.SendOutgoingCommands();
        App.Log.Info(paused ? "Application pause" : "Application resume");
    }

    /// <summary>"12345678" as "1 2 3 4 5 6 7 8", for reading aloud.</summary>
    public static string Spaced(string code)
    {
        var text = new StringBuilder();
        foreach (var ch in code)
        {
            // The builder is empty only before the first character, so no space leads or trails,
            // and an empty code gives an empty text.
            if (text.Length > 0) text.Append(' ');
            text.Append(ch);
        }
        return text.ToString();
    }
}
