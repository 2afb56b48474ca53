using Dicemoor.Engine;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Core;

/// <summary>
/// The shared state record of one running game: the match being arranged, the match being played
/// and the local player's profile. Created on first use and never replaced, so it outlives every scene.
/// </summary>
public sealed class GameManager
{
    private GameManager() { }

    /// <summary>The one record of the running game, created with its initial values on first use.</summary>
    public static GameManager Instance => App.Current.Singletons.GetOrCreate(() => new GameManager());

    // The match being arranged.
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;
    public int requiredPlayers = 4;
    public int payoutCoins = 15000000;
    public string privateRoomID = "";
    public bool JoinedByID;
    public bool roomOwner;
    public List<string> opponentsIDs = EmptyOpponents<string>("");
    public List<string> opponentsNames = EmptyOpponents<string>("");
    public List<Picture?> opponentsAvatars = EmptyOpponents<Picture?>(null);
    public int currentPlayersCount;
    public int readyPlayersCount = 1;
    public int firstPlayerInGame;
    public bool gameSceneStarted;
    public string GameScene = "SoccerScene";
    public bool offlineMode;
    /// <summary>A match was given up because its table could not be reached again; the menu says so once.</summary>
    public bool matchInterrupted;

    // The match being played.
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool isMyTurn;
    public IMiniGame? miniGame;
    public bool needToKillOpponentToEnterHome;
    public bool diceShot;
    public float playerTime = 20;
    public List<int> botDiceValues = [];
    public List<float> botDelays = [];

    // The local player.
    public MyPlayerData myPlayerData = new();
    public string nameMy = "";
    public Picture? avatarMy;
    public string avatarMyUrl = "";
    public Picture? facebookAvatar;
    public bool LinkFbAccount;
    public bool logged;
    public List<string> friendsIDForStatus = [];
    public List<string[]> friendsStatuses = [];

    /// <summary>Where player records are read and written; the online manager sets it at start-up.</summary>
    public IPlayerDataBackend? playerDataBackend;

    // Screen objects of the menu, set by the menu when it opens so other screens can reach them.
    public ScreenObject? matchPlayerObject;
    public ScreenObject? backButtonMatchPlayers;
    public ScreenObject? dialog;
    public ScreenObject? invitationDialog;
    public ScreenObject? myAvatarGameObject;
    public ScreenObject? myNameGameObject;
    public ScreenObject? FacebookLinkButton;
    public ScreenObject? friendButtonMenu;
    public ScreenObject? smallMenu;

    /// <summary>Clears the arrangement of a table or room that is left; the rules, the players and the profile stay.</summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        readyPlayersCount = 1;
        currentPlayersCount = 0;
        offlineMode = false;
        opponentsIDs = EmptyOpponents<string>("");
        opponentsNames = EmptyOpponents<string>("");
        opponentsAvatars = EmptyOpponents<Picture?>(null);
    }

    private static List<T> EmptyOpponents<T>(T empty) => [empty, empty, empty];
}
