using System.Numerics;
using Dicemoor.Core;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;

namespace Dicemoor.Board;

/// <summary>
/// One pawn: its route over the square markers, where it stands on it, its yard spot, and how it
/// animates from point to point. The move rules are in the other part of this class.
/// </summary>
public sealed partial class LudoPawnController : Behaviour
{
    public const string GameSpecificName = "GameSpecific";

    // Set by the board builder.
    /// <summary>The colour's route: 0 the start square, then the ring, the home column, and home last.</summary>
    public ScreenObject[] path = [];
    public int index;
    public ScreenObject? dice;
    public ScreenObject? highlight;
    public ScreenObject? pawnTop;
    public ScreenObject? pawnTopMultiple;
    public SoundClip? killedPawnSound;
    public SoundClip? inHomeSound;
    public SoundClip[] sound = [];
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;

    // Run-time state.
    public bool isOnBoard;
    public int currentPosition = -1;
    /// <summary>Online the player index of the owner; offline the offline player number 1 to 4.</summary>
    public int playerIndex;
    public ScreenObject? pawnInJoint;
    public bool mainInJoint;
    public bool canMakeJoint;
    /// <summary>The pawn was last moved by the local player rather than replayed.</summary>
    public bool myTurn;
    public Vector2 initPosition;
    public Vector3 initScale = Vector3.One;
    public ScreenRect? rect;
    public int currentAudioSource;
    public LudoGameController? ludoController;
    public GameDiceController? diceController;

    private Button? _button;
    /// <summary>Hops under way (a walk or the way back to the yard).</summary>
    private int _hops;

    /// <summary>The pawn's button, tappable while it is offered.</summary>
    public Button? button => _button;

    /// <summary>Whether the pawn is offered to the local player (ring shown, tappable).</summary>
    public bool IsHighlighted => _button is { Interactable: true } && highlight is { ActiveSelf: true };

    public LudoPawnController? Partner => pawnInJoint?.GetComponent<LudoPawnController>();

    /// <summary>The last index of the path: the home square.</summary>
    public int HomeIndex => path.Length - 1;

    protected override void OnCreated()
    {
        diceController = dice?.GetComponent<GameDiceController>();
        ludoController = App.Find(GameSpecificName)?.GetComponent<LudoGameController>();
        rect = Rect;
        initScale = Rect.LocalScale;
        initPosition = Rect.AnchoredPosition;
        _button = GetComponent<Button>();
        if (_button != null)
        {
            _button.Interactable = false;
            _button.OnTap.AddListener(MakeMove);
        }
        // Offline pawns are first shown when the match starts, after the rule set was chosen.
        canMakeJoint = GameManager.Instance.mode == MyGameMode.Master;
    }

    public void setPlayerIndex(int index) => playerIndex = index;

    /// <summary>Offers the pawn or withdraws it. Bot pawns are never offered to the local player.</summary>
    public void Highlight(bool active)
    {
        var botTurn = !IsOffline && GameManager.Instance.currentPlayer is { isBot: true };
        var offered = active && !botTurn;
        if (_button != null) _button.Interactable = offered;
        highlight?.SetActive(offered);
    }

    /// <summary>Leaves the yard onto the start square; the arrival rules run when it lands.</summary>
    public void GoToStartPosition()
    {
        Owner.SetAsLastSibling();
        ludoController?.ReportMoveStarted(this, currentPosition, 0);
        currentPosition = 0;
        _walking = true;
        MoveDelayed(0, initPosition, path[0].Rect.AnchoredPosition, MoveToStartPositionSpeed, last: true, playSound: true);
        if (Partner is { } partner)
        {
            partner.pawnInJoint = null;
            partner.GoToStartPosition();
            pawnInJoint = null;
        }
    }

    /// <summary>
    /// Back to the yard, with a captured partner. The pawn stays listed on its square; the caller removes it.
    /// </summary>
    public void GoToInitPosition(bool callEnd)
    {
        if (killedPawnSound != null) App.Audio.Play(killedPawnSound);
        Owner.SetAsLastSibling();
        ludoController?.ReportSentToYard(this, currentPosition);
        isOnBoard = false;
        currentPosition = -1;
        pawnTop?.SetActive(true);
        pawnTopMultiple?.SetActive(false);
        MoveDelayed(0, Rect.AnchoredPosition, initPosition, MoveToStartPositionSpeed, last: true, playSound: false);
        if (Partner is { } partner)
        {
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            partner.GoToInitPosition(false);
            pawnInJoint = null;
            mainInJoint = false;
        }
    }

    /// <summary>One animated hop, drawn 20 % larger, after <paramref name="delay"/> hops' time.</summary>
    public void MoveDelayed(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound) =>
        StartRoutine(Hop(delay, from, to, time, last, playSound));

    private IEnumerator<Wait> Hop(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        _hops++;
        Rect.LocalScale = new Vector3(1.2f * initScale.X, 1.2f * initScale.Y, initScale.Z);
        if (delay > 0) yield return Wait.Seconds(singlePathSpeed * delay);
        if (playSound && sound.Length > 0)
        {
            App.Audio.Play(sound[currentAudioSource % sound.Length]);
            currentAudioSource++;
        }
        App.Time.Tween(Owner, from, to, time, Ease.Linear, UpdatePosition, () =>
        {
            _hops--;
            if (last) MoveFinished();
        });
    }

    /// <summary>
    /// Lays out the first <paramref name="otherCount"/> pawns listed on a square in a small grid that stays
    /// inside the square (two side by side, three or four in two rows, more in rows of three), so a crowded
    /// square never covers its neighbours and every pawn can be counted. The other players' pawns come first
    /// (last arrival first), then the local player's; each is drawn over the ones before.
    /// </summary>
    public void RepositionPawns(int otherCount, int currentPosition)
    {
        var n = otherCount;
        if (n < 1) return;
        var square = path[currentPosition];
        var listed = SquareAt(currentPosition).pawns;
        var order = new List<ScreenObject>(n);
        var me = GameManager.Instance.myPlayerIndex;
        for (var i = 0; i < n && i < listed.Count; i++)
        {
            if (PawnOf(listed[i]).playerIndex == me) order.Add(listed[i]);
            else order.Insert(0, listed[i]);
        }
        var centre = square.Rect.AnchoredPosition;
        var cell = square.Rect.SizeDelta.X;
        var factor = StackFactor(n);
        for (var k = 0; k < order.Count; k++)
        {
            var pawn = order[k];
            pawn.Rect.AnchoredPosition = centre + StackOffset(k, n) * cell;
            pawn.Rect.LocalScale = new Vector3(factor * initScale.X, factor * initScale.Y, initScale.Z);
            pawn.SetAsLastSibling();
        }
    }

    private static (int Columns, int Rows) StackGrid(int n)
    {
        var columns = (int)MathF.Ceiling(MathF.Sqrt(n));
        return (columns, (n + columns - 1) / columns);
    }

    /// <summary>The size of each of <paramref name="n"/> pawns sharing a square, against a pawn alone.</summary>
    public static float StackFactor(int n)
    {
        if (n <= 1) return 1f;
        var (columns, rows) = StackGrid(n);
        // A pin is five sixths as wide as it is tall, so a column may take a little more than its share of height.
        return MathF.Min(1.2f / columns, 1f / rows);
    }

    /// <summary>Where the k-th of <paramref name="n"/> pawns sits, in square widths from the square's centre; the
    /// grid fills row by row from the top, and a short last row is centred.</summary>
    public static Vector2 StackOffset(int k, int n)
    {
        if (n <= 1) return Vector2.Zero;
        var (columns, rows) = StackGrid(n);
        var row = k / columns;
        var inRow = row == rows - 1 ? n - row * columns : columns;
        var column = k % columns;
        return new Vector2((column - (inRow - 1) / 2f) / columns, (row - (rows - 1) / 2f) / rows);
    }

    public void UpdatePosition(Vector2 pos) => Rect.AnchoredPosition = pos;

    public void resetScale() => Rect.LocalScale = initScale;

    private bool IsOffline => ludoController?.IsOfflineMode == true;

    private LudoPathObjectController SquareAt(int pathIndex) => path[pathIndex].RequireComponent<LudoPathObjectController>();

    private static LudoPawnController PawnOf(ScreenObject pawn) => pawn.RequireComponent<LudoPawnController>();
}
