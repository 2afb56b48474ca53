using Dicemoor.Core;

namespace Dicemoor.Table;

/// <summary>The table's arithmetic: seat colours by orientation, prizes by player count, the id order.</summary>
public static class TableRules
{
    /// <summary>
    /// The colour shown at a seat for orientation r (0 to 3): yellow, green, red, blue shifted by r.
    /// Colours are 0 yellow, 1 green, 2 red, 3 blue.
    /// </summary>
    public static int SeatColour(int orientation, int seat) => ((seat - orientation) % 4 + 4) % 4;

    /// <summary>Clockwise on-screen turn of the board picture that brings the seat colours to their corners.</summary>
    public static float BoardRotation(int orientation) => 90f * (((orientation % 4) + 4) % 4);

    /// <summary>First and second prize for a table of <paramref name="players"/> at stake <paramref name="stake"/>.</summary>
    public static (int First, int Second) Prizes(int players, int stake) => players switch
    {
        2 => (2 * stake, 0),
        3 => (2 * stake, stake),
        4 => (3 * stake, stake),
        _ => (stake, 0),
    };

    /// <summary>
    /// Sorts in place by id with ordinal comparison; every device of a room uses this same order, so the
    /// list index is the player index everywhere (a culture-aware order could differ between devices).
    /// </summary>
    public static void SortById(List<PlayerObject> players) =>
        players.Sort((a, b) => string.CompareOrdinal(a.id, b.id));
}
