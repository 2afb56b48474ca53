using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>The players' pictures: a friendly head in a coloured circle, chosen by avatar index.</summary>
public static class AvatarArt
{
    public static readonly Vector2 NaturalSize = new(200, 200);

    private static readonly Color[] Backgrounds =
    [
        Color.FromHex("#4FC3F7"), Color.FromHex("#FFB74D"), Color.FromHex("#81C784"), Color.FromHex("#7E8CE0"),
        Color.FromHex("#F48FB1"), Color.FromHex("#4DD0E1"), Color.FromHex("#FFD54F"), Color.FromHex("#BA68C8"),
        Color.FromHex("#4DB6AC"), Color.FromHex("#64B5F6"), Color.FromHex("#AED581"), Color.FromHex("#FF8A65"),
        Color.FromHex("#9575CD"), Color.FromHex("#F06292"),
    ];

    private static readonly Picture[] Pictures = Characters.All
        .Select((ch, i) => (Picture)new VectorPicture($"avatar-{i:00}-{ch.Name}", NaturalSize, (c, r, ctx) =>
            c.InDesign(r, new Vector2(100, 100), () => DrawAvatar(c, Backgrounds[i % Backgrounds.Length], ch.Draw, ctx))))
        .ToArray();

    /// <summary>Every avatar, in avatar-index order.</summary>
    public static IReadOnlyList<Picture> Avatars => Pictures;

    public static int Count => Pictures.Length;

    /// <summary>The avatar of an index; indices outside the list wrap round, so a stale saved index still shows a face.</summary>
    public static Picture Avatar(int index) => Pictures[((index % Pictures.Length) + Pictures.Length) % Pictures.Length];

    /// <summary>
    /// The avatar a new guest starts with, picked from the player's id so guests do not all share one face. The
    /// hash is FNV-1a over the id's characters: the same id gives the same avatar on every machine and run.
    /// </summary>
    public static int DefaultIndex(string playerId)
    {
        var hash = 2166136261u;
        foreach (var ch in playerId) hash = (hash ^ ch) * 16777619u;
        return (int)(hash % (uint)Pictures.Length);
    }

    /// <summary>An empty seat: a grey circle with a person's outline.</summary>
    public static readonly Picture Empty = new VectorPicture("avatar-empty", NaturalSize, (c, r, ctx) =>
        c.InDesign(r, new Vector2(100, 100), () =>
        {
            c.FillCircle(new Vector2(50, 50), 50, Color.White.T(ctx));
            c.FillCircle(new Vector2(50, 50), 45, Color.FromHex("#B8C0D6").T(ctx));
            c.FillCircle(new Vector2(50, 40), 15, Color.FromHex("#E8ECF4").T(ctx));
            c.FillEllipseSector(new Vector2(50, 82), 27, 24, 180, 360, Color.FromHex("#E8ECF4").T(ctx));
        }));

    private static void DrawAvatar(ICanvas c, Color background, Characters.Head head, PictureContext ctx)
    {
        var centre = new Vector2(50, 50);
        c.FillCircle(centre, 50, Color.White.T(ctx));
        c.FillCircle(centre, 45.5f, background.Darken(0.12f).T(ctx));
        c.FillCircle(centre - new Vector2(0, 2), 43.5f, background.T(ctx));
        c.FillEllipse(new Vector2(50, 22), 28, 12, Color.White.WithAlpha(0.18f).T(ctx));
        // The head is drawn a little smaller so ears stay inside the circle.
        c.PushTransform(System.Numerics.Matrix3x2.CreateScale(0.8f, new Vector2(50, 56)));
        head(c, ctx);
        c.PopTransform();
    }
}
