/*
 * Builds the playing board as a tree of screen objects and returns it with its parts indexed by
 * colour and path index. Build works in dependency order: the game controller, then squares,
 * paths, yards and dice, and the pawns at the end, because a pawn is handed its colour's path,
 * dice and yard spot. Squares, yards and pawns live in one scaled frame measured in board units,
 * while the dice hang directly under "GameSpecific" in canvas units. The ring squares are created
 * once and shared by the paths of all colours. The finished dice and pawn arrays go both to the
 * controller and to the LudoBoard that is returned.
 */
using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Board;

/// <summary>What a board is built with: the table and room it plays in (none offline), and its dress.</summary>
public sealed record BoardSetup
{
    /// <summary>
    /// The controller looks for an IGameTable on this object; with null it has no table, so its
    /// calls to pause clocks or finish a turn do nothing.
    /// </summary>
    public ScreenObject? GameGui { get; init; }
    /// <summary>
    /// With null the controller subscribes to no room events and Emit returns false without
    /// sending.
    /// </summary>
    public IRoomService? Rooms { get; init; }
    public BoardPictures Pictures { get; init; } = BoardPictures.Placeholders;
    public BoardSounds Sounds { get; init; } = BoardSounds.Placeholders;
}

/// <summary>The parts of one dice object, for the online dice and the offline twin alike.</summary>
public sealed record DiceParts(ScreenObject Dice, ScreenObject Face, ScreenObject Rolling, ScreenObject Arrow, ScreenObject Shadow);

/// <summary>A built board and its parts, by colour (yellow, green, red, blue) and path index.</summary>
public sealed class LudoBoard
{
    /// <summary>
    /// Keeps the arrays it is given without copying them. The controller holds the same dice array
    /// and pawn rows, so writing into an entry there shows here too, while giving the controller a
    /// new array does not.
    /// </summary>
    internal LudoBoard(ScreenObject gameSpecific, LudoGameController controller, ScreenObject frame,
        ScreenObject[] ring, ScreenObject[][] homeColumns, ScreenObject[] homes, ScreenObject[][] paths,
        ScreenObject[][] pawns, ScreenObject[] dice, ScreenObject[] yards)
    {
        GameSpecific = gameSpecific;
        Controller = controller;
        Frame = frame;
        Ring = ring;
        HomeColumns = homeColumns;
        Homes = homes;
        Paths = paths;
        Pawns = pawns;
        Dice = dice;
        Yards = yards;
    }

    public ScreenObject GameSpecific { get; }
    public LudoGameController Controller { get; }

    /// <summary>The frame in board units holding the squares and the pawns.</summary>
    public ScreenObject Frame { get; }

    /// <summary>
    /// Entry i stands on BoardGeometry.RingCells[i], counted from the ring's own origin and not
    /// from a colour's start.
    /// </summary>
    public IReadOnlyList<ScreenObject> Ring { get; }
    public IReadOnlyList<IReadOnlyList<ScreenObject>> HomeColumns { get; }
    public IReadOnlyList<ScreenObject> Homes { get; }
    public IReadOnlyList<IReadOnlyList<ScreenObject>> Paths { get; }
    public IReadOnlyList<IReadOnlyList<ScreenObject>> Pawns { get; }
    /// <summary>
    /// Indexed by colour, whereas the controller reads its own dice array by seat.
    /// </summary>
    public IReadOnlyList<ScreenObject> Dice { get; }
    public IReadOnlyList<ScreenObject> Yards { get; }

    public LudoPawnController Pawn(int colour, int index) => Pawns[colour][index].RequireComponent<LudoPawnController>();

    public GameDiceController DiceOf(int colour) => Dice[colour].RequireComponent<GameDiceController>();

    /// <summary>
    /// Path index 0 is the colour's start square. On the ring, two colours can reach the same
    /// square object through different indices.
    /// </summary>
    public LudoPathObjectController Square(int colour, int pathIndex) => Paths[colour][pathIndex].RequireComponent<LudoPathObjectController>();
}

/// <summary>
/// Builds the board as screen objects under a parent: "GameSpecific" with the board game, the board
/// frame (a cell is <see cref="BoardGeometry.CellUnits"/> units, scaled so the board is 960 canvas units
/// wide), the square markers, the yards, four pawns and one dice per colour.
/// </summary>
public static class LudoBoardBuilder
{
    /// <summary>
    /// Sets both the frame's scale and the dice positions, so changing it moves the dice along with
    /// the board's edge.
    /// </summary>
    public const float BoardCanvasSize = 960f;
    public const float DiceSize = 110f;

    /// <summary>Board units across the whole board.</summary>
    public const float BoardUnits = BoardGeometry.GridSize * BoardGeometry.CellUnits;

    public static LudoBoard Build(ScreenObject parent, BoardSetup? setup = null)
    {
        // No setup gives a board without table or room, dressed in the placeholder pictures and
        // sounds.
        setup ??= new BoardSetup();
        var pictures = setup.Pictures;

        var gameSpecific = parent.CreateChild(LudoPawnController.GameSpecificName);
        gameSpecific.Rect.Stretch();
        // The controller's OnCreated subscribes to the room and looks up the table, so both are
        // handed over in the callback and not after AddComponent has returned.
        var controller = gameSpecific.AddComponent<LudoGameController>(c =>
        {
            c.GameGui = setup.GameGui;
            c.roomService = setup.Rooms;
        });

        var frame = gameSpecific.CreateChild("Board");
        frame.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BoardUnits, BoardUnits));
        // Converts board units to canvas units: everything placed under the frame is sized in
        // cells and shrinks or grows by this one factor.
        var scale = BoardCanvasSize / BoardUnits;
        frame.Rect.LocalScale = new Vector3(scale, scale, 1f);
        var picture = frame.CreateChild("BoardPicture");
        picture.Rect.Stretch();
        picture.AddComponent<Image>(i => i.Picture = pictures.Board);

        // Squares: the shared ring once, then each colour's home column and home.
        var ring = new ScreenObject[BoardGeometry.RingLength];
        for (var i = 0; i < ring.Length; i++)
            ring[i] = Square(frame, $"Ring_{i:00}", BoardGeometry.CellToBoard(BoardGeometry.RingCells[i]), BoardGeometry.IsProtectedRingSquare(i));
        var homeColumns = new ScreenObject[BoardGeometry.ColourCount][];
        var homes = new ScreenObject[BoardGeometry.ColourCount];
        var paths = new ScreenObject[BoardGeometry.ColourCount][];
        for (var colour = 0; colour < BoardGeometry.ColourCount; colour++)
        {
            var name = BoardGeometry.ColourNames[colour];
            var cells = BoardGeometry.HomeColumnCells(colour);
            // The names count from 1 but the array from 0, so "_1" is entry 0, the first square
            // after the ring.
            homeColumns[colour] = cells
                .Select((cell, i) => Square(frame, $"HomeColumn_{name}_{i + 1}", BoardGeometry.CellToBoard(cell), isProtected: true))
                .ToArray();
            homes[colour] = Square(frame, $"Home_{name}", BoardGeometry.CellPointToBoard(BoardGeometry.HomePoint(colour)), isProtected: true);
            paths[colour] = PathOf(colour, ring, homeColumns[colour], homes[colour]);
        }

        var yards = new ScreenObject[BoardGeometry.ColourCount];
        for (var colour = 0; colour < BoardGeometry.ColourCount; colour++)
        {
            var yard = frame.CreateChild($"Yard_{BoardGeometry.ColourNames[colour]}");
            // A yard has no size and sits at the frame's centre, so a spot's anchored position is
            // also a position in the frame. The pawns rely on this below, where they copy it
            // although they are children of the frame.
            yard.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var spots = BoardGeometry.YardSpots(colour);
            for (var i = 0; i < spots.Count; i++)
                yard.CreateChild($"Spot_{i}").Rect.Place(new Vector2(0.5f, 0.5f), BoardGeometry.CellPointToBoard(spots[i]), Cell);
            yards[colour] = yard;
        }

        var dice = new ScreenObject[BoardGeometry.ColourCount];
        for (var colour = 0; colour < BoardGeometry.ColourCount; colour++)
        {
            var parts = BuildDiceSkeleton(gameSpecific, $"Dice_{BoardGeometry.ColourNames[colour]}", DicePosition(colour), pictures, setup.Sounds);
            // Needs the Button from the skeleton and the controller on gameSpecific to exist
            // already: GameDiceController.OnCreated fetches both, locks the button and attaches
            // RollDice to it.
            parts.Dice.AddComponent<GameDiceController>(d =>
            {
                d.diceValueSprites = pictures.DiceFaces.ToArray();
                d.diceValueObject = parts.Face;
                d.diceAnim = parts.Rolling;
                d.arrowObject = parts.Arrow;
                d.notInteractable = parts.Shadow;
                d.LudoController = gameSpecific;
            });
            parts.Rolling.AddComponent<DiceController2>(c => c.mainDice = parts.Dice);
            dice[colour] = parts.Dice;
        }

        // Pawns last, so they are drawn over the squares; they share the squares' frame.
        var pawns = new ScreenObject[BoardGeometry.ColourCount][];
        for (var colour = 0; colour < BoardGeometry.ColourCount; colour++)
        {
            pawns[colour] = new ScreenObject[4];
            // Takes Spot_0 to Spot_3, so every colour's yard must have at least four spots.
            for (var i = 0; i < 4; i++)
                pawns[colour][i] = Pawn(frame, colour, i, yards[colour].Child($"Spot_{i}").Rect.AnchoredPosition, paths[colour], dice[colour], setup);
        }

        // Until these lines run the controller's arrays are empty and it sees no dice or pawns.
        // Dice are handed over in colour order, so seat 0 starts with colour 0's dice, and Pawns1
        // to Pawns4 are colours 0 to 3.
        controller.dice = dice;
        controller.Pawns1 = pawns[0];
        controller.Pawns2 = pawns[1];
        controller.Pawns3 = pawns[2];
        controller.Pawns4 = pawns[3];
        return new LudoBoard(gameSpecific, controller, frame, ring, homeColumns, homes, paths, pawns, dice, yards);
    }

    /// <summary>
    /// A dice object with its face, roll animation, hint arrow and dimming overlay; the caller adds the
    /// controller. The animation object plays "RollDiceAnimation" and starts hidden.
    /// </summary>
    public static DiceParts BuildDiceSkeleton(ScreenObject parent, string name, Vector2 position, BoardPictures pictures, BoardSounds sounds)
    {
        var dice = parent.CreateChild(name);
        dice.Rect.Place(new Vector2(0.5f, 0.5f), position, new Vector2(DiceSize, DiceSize));
        // The look of a locked dice comes from the overlay alone. RollDice disables the button
        // without showing the overlay, so dimming here would darken the dice while it rolls.
        dice.AddComponent<Button>(b => b.DimWhenDisabled = false);
        dice.AddComponent<SoundPlayer>(s => s.Clip = sounds.DiceRoll);

        var face = dice.CreateChild("Face");
        face.Rect.Stretch();
        // Shows the value 1 until a throw is shown; the faces list must not be empty.
        face.AddComponent<Image>(i => i.Picture = pictures.DiceFaces[0]);

        var rolling = dice.CreateChild("Rolling");
        rolling.Rect.Stretch();
        rolling.AddComponent<Image>(i => i.Picture = pictures.DiceRolling);
        rolling.AddComponent<DiceTumble>(t => t.Faces = pictures.DiceFaces);
        var animator = rolling.AddComponent<Animator>();
        // Registered under the constant that GameDiceController plays. The scale begins and ends
        // at 1 over 0.6 s, so replaying it while a throw waits for its place joins up without a
        // jump.
        animator.AddState(new AnimationState(GameDiceController.RollAnimation,
        [
            new AnimationTrack("", AnimatedProperty.Scale,
            [
                new Keyframe(0f, Vector2.One), new Keyframe(0.15f, new Vector2(1.15f)), new Keyframe(0.3f, new Vector2(0.9f)),
                new Keyframe(0.45f, new Vector2(1.1f)), new Keyframe(0.6f, Vector2.One),
            ]),
        ]));
        rolling.SetActive(false);

        var arrow = dice.CreateChild("Arrow");
        // Negative y points up, as in HighlightPulse's lift, so the arrow sits above the dice's
        // top edge.
        arrow.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, -40), new Vector2(50, 40));
        arrow.AddComponent<Image>(i => i.Picture = pictures.DiceArrow);
        arrow.SetActive(false);

        // Created last to cover the face, and left active: a new dice looks locked until its shot
        // is enabled or its shadow removed.
        var shadow = dice.CreateChild("NotInteractable");
        shadow.Rect.Stretch();
        shadow.AddComponent<Image>(i => i.Picture = pictures.DiceShadow);
        return new DiceParts(dice, face, rolling, arrow, shadow);
    }

    private static readonly Vector2 Cell = new(BoardGeometry.CellUnits, BoardGeometry.CellUnits);

    private static ScreenObject Square(ScreenObject frame, string name, Vector2 position, bool isProtected)
    {
        var square = frame.CreateChild(name);
        square.Rect.Place(new Vector2(0.5f, 0.5f), position, Cell);
        // Carries no picture at first; the visible board is the single BoardPicture behind the
        // squares.
        square.AddComponent<Image>();
        square.AddComponent<LudoPathObjectController>(s => s.isProtectedPlace = isProtected);
        return square;
    }

    /// <summary>A colour's 57 entries: 51 ring squares from its start, its home column, its home.</summary>
    private static ScreenObject[] PathOf(int colour, ScreenObject[] ring, ScreenObject[] homeColumn, ScreenObject home)
    {
        var path = new ScreenObject[BoardGeometry.PathLength];
        // Stops one short of a full lap, so a colour never enters the ring square just before its
        // start. The modulo wraps the count: on a ring of 52, a start index of 39 would put
        // ring[0] at path entry 13.
        for (var i = 0; i < BoardGeometry.RingLength - 1; i++)
            path[i] = ring[(BoardGeometry.StartRingIndex(colour) + i) % BoardGeometry.RingLength];
        // Continues straight after the ring part: with 51 ring entries at 0 to 50, the column
        // begins at 51 and the home closes the path at 56.
        for (var i = 0; i < BoardGeometry.HomeColumnLength; i++)
            path[BoardGeometry.RingLength - 1 + i] = homeColumn[i];
        path[BoardGeometry.HomeIndex] = home;
        return path;
    }

    private static ScreenObject Pawn(ScreenObject frame, int colour, int index, Vector2 yardSpot, ScreenObject[] path,
        ScreenObject dice, BoardSetup setup)
    {
        var pictures = setup.Pictures;
        var pawn = frame.CreateChild($"Pawn_{BoardGeometry.ColourNames[colour]}_{index}");
        pawn.Rect.Place(new Vector2(0.5f, 0.5f), yardSpot, Cell);
        pawn.AddComponent<Button>(b => b.DimWhenDisabled = false);

        // Must be a direct child of the pawn, since HighlightFollowPawn and HighlightPulse reach
        // the pawn through their owner's parent. Being the first child, it is drawn beneath the
        // pawn's pictures.
        var highlight = pawn.CreateChild("Highlight");
        highlight.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Cell * 1.3f);
        // In the pawn's colour, so an offered pawn stands out from the white yard plate.
        highlight.AddComponent<Image>(i => { i.Picture = pictures.Highlight; i.Tint = BoardPictures.ColourTints[colour]; });
        highlight.AddComponent<HighlightFollowPawn>();
        highlight.AddComponent<HighlightPulse>();
        // Switching it on later restarts the pulse from its smallest size, because HighlightPulse
        // resets its clock when enabled.
        highlight.SetActive(false);

        // HighlightPulse finds this picture and "PawnTopMultiple" by name to lift them; renaming
        // either here alone would stop its lift without an error.
        var top = pawn.CreateChild("PawnTop");
        top.Rect.Stretch();
        top.AddComponent<Image>(i => i.Picture = pictures.Pawn[colour]);

        var multiple = pawn.CreateChild("PawnTopMultiple");
        multiple.Rect.Stretch();
        multiple.AddComponent<Image>(i => i.Picture = pictures.PawnMultiple[colour]);
        multiple.SetActive(false);

        pawn.AddComponent<LudoPawnController>(p =>
        {
            // The four pawns of a colour share this one array, so it must not be changed for a
            // single pawn.
            p.path = path;
            p.index = index;
            p.dice = dice;
            p.highlight = highlight;
            p.pawnTop = top;
            p.pawnTopMultiple = multiple;
            p.killedPawnSound = setup.Sounds.Captured;
            p.inHomeSound = setup.Sounds.Home;
            p.sound = setup.Sounds.Hop.ToArray();
            // The table or the offline manager sets the owner; until then each colour owns itself.
            p.playerIndex = colour;
        });
        return pawn;
    }

    /// <summary>Beside each colour's yard corner, outside the board.</summary>
    private static Vector2 DicePosition(int colour)
    {
        // With the values above x is 480 - 55 = 425, which puts the dice's outer side level with
        // the board's edge at 480. y is 480 + 88 = 568, which leaves 568 - 55 - 480 = 33 units
        // between dice and board.
        var x = BoardCanvasSize / 2f - DiceSize / 2f;
        var y = BoardCanvasSize / 2f + DiceSize * 0.8f;
        // Positive y is down, so colours 0 to 3 run from bottom left to top left, top right and
        // bottom right.
        return colour switch
        {
            0 => new Vector2(-x, y),
            1 => new Vector2(-x, -y),
            2 => new Vector2(x, -y),
            _ => new Vector2(x, y),
        };
    }
}
