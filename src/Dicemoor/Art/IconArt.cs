/*
 * Builds a fixed set of pictures once, when the type is initialised, and leaves the drawing to
 * delegates that run when a picture is drawn. Icon wraps a delegate so that it can work in design
 * units, while Round computes in target units and draws another picture on top of its button.
 * Private helpers draw the shapes that the on and off variants share, and Slash crosses out the
 * off ones. Static initialisers run from top to bottom, so a field has to stand above whatever
 * reads it while initialising, such as the two lists at the end.
 */
using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>
/// Full-colour glyph icons on a clear ground, designed in a 100 × 100 box. <see cref="Round"/> puts
/// one on a raised round button for the menu's icon row.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// Must stay above the first picture: Icon passes it to the VectorPicture constructor during
    /// initialisation, and from further down it would still be (0, 0).
    /// </summary>
    private static readonly Vector2 Design = new(100, 100);

    /// <summary>
    /// InDesign maps the design box onto the target rectangle r, so draw never sees the real size.
    /// The prefix keeps names apart from those of Round, which is given "shop" as well.
    /// </summary>
    private static Picture Icon(string name, Action<ICanvas, PictureContext> draw) =>
        new VectorPicture($"icon-{name}", Design, (c, r, ctx) => c.InDesign(r, Design, () => draw(c, ctx)));

    public static readonly Picture Shop = Icon("shop", (c, ctx) =>
    {
        // The darker bag is 4 units taller than the front one, so a strip from y = 88 to 92 stays
        // visible as its lower edge.
        c.FillRoundedRect(new RectF(16, 34, 68, 58), 10, Color.FromHex("#C2185B").T(ctx));
        c.FillRoundedRect(new RectF(16, 34, 68, 54), 10, Color.FromHex("#FF4F8B").T(ctx));
        c.Arc(new Vector2(50, 36), 16, 7, 180, 360, Color.FromHex("#FFB3CF").T(ctx));
        // The holes sit at x = 50 ± 16, directly below the ends of the handle, whose arc has
        // radius 16.
        foreach (var x in new[] { 34f, 66f }) c.FillCircle(new Vector2(x, 46), 4, Color.FromHex("#8E1447").T(ctx));
        c.FillStar(new Vector2(50, 68), 13, 6, Palette.Gold.T(ctx));
    });

    /// <summary>
    /// Glyphs.Wheel takes just the canvas and the context, so it can be passed directly. Glyphs
    /// with further parameters need a lambda to supply them.
    /// </summary>
    public static readonly Picture Wheel = Icon("wheel", Glyphs.Wheel);

    public static readonly Picture HourlyReward = Icon("hourly-reward", (c, ctx) =>
    {
        Glyphs.Clock(c, ctx, Color.FromHex("#3D7BFF"));
        // The coin comes after the clock so that it covers the lower right of the rim. Its edge
        // ends at y = 78 + 2.04 + 17 = 97.04, just inside the box.
        Glyphs.Coin(c, ctx, new Vector2(76, 78), 17);
    });

    public static readonly Picture Friends = Icon("friends", (c, ctx) =>
    {
        // The smaller, darker figure is drawn first so that the larger one overlaps it and appears
        // to stand in front.
        Glyphs.Person(c, ctx, new Vector2(66, 34), 0.9f, Color.FromHex("#2A5BCC"));
        Glyphs.Person(c, ctx, new Vector2(40, 40), 1.1f, Color.FromHex("#3D9BFF"));
    });

    public static readonly Picture Settings = Icon("settings", (c, ctx) => Glyphs.Gear(c, ctx, Color.FromHex("#8A94B8")));

    public static readonly Picture Chat = Icon("chat", (c, ctx) => Glyphs.Bubble(c, ctx, Palette.Secondary, true));

    public static readonly Picture Emoji = Icon("emoji", (c, ctx) => EmojiArt.DrawFaceEmoji(c, ctx, EmojiArt.FaceKind.Grin));

    public static readonly Picture Close = Icon("close", (c, ctx) =>
    {
        // The edge disc lies 4 units below the face and ends at y = 98. Back, Plus, Info, Play and
        // Check repeat these two discs with their own colours, so a change of size or offset has
        // to be made in each to keep them matching.
        c.FillCircle(new Vector2(50, 54), 44, Palette.DangerEdge.T(ctx));
        c.FillCircle(new Vector2(50, 50), 44, Palette.Danger.T(ctx));
        c.Capsule(new Vector2(34, 34), new Vector2(66, 66), 11, Color.White.T(ctx));
        c.Capsule(new Vector2(66, 34), new Vector2(34, 66), 11, Color.White.T(ctx));
    });

    public static readonly Picture Back = Icon("back", (c, ctx) =>
    {
        c.FillCircle(new Vector2(50, 54), 44, Palette.SecondaryEdge.T(ctx));
        c.FillCircle(new Vector2(50, 50), 44, Palette.Secondary.T(ctx));
        c.Polyline([new Vector2(52, 28), new Vector2(30, 50), new Vector2(52, 72)], 11, Color.White.T(ctx));
        // The shaft starts at x = 32, within the stroke of the arrowhead's tip at x = 30, so the
        // two merge into one arrow.
        c.Capsule(new Vector2(32, 50), new Vector2(70, 50), 11, Color.White.T(ctx));
    });

    public static readonly Picture Share = Icon("share", (c, ctx) =>
    {
        var a = new Vector2(30, 50);
        var b = new Vector2(70, 26);
        // The third point cannot be called c, because the lambda's canvas parameter already has
        // that name.
        var d = new Vector2(70, 74);
        c.Line(a, b, 7, Palette.Primary.Darken(0.2f).T(ctx));
        c.Line(a, d, 7, Palette.Primary.Darken(0.2f).T(ctx));
        // The discs follow the lines so that they cover the line ends, which run to the disc
        // centres.
        foreach (var p in new[] { a, b, d })
        {
            c.FillCircle(p, 14, Palette.Primary.T(ctx));
            c.FillCircle(p - new Vector2(4, 4), 4, Color.White.WithAlpha(0.5f).T(ctx));
        }
    });

    public static readonly Picture Plus = Icon("plus", (c, ctx) =>
    {
        c.FillCircle(new Vector2(50, 54), 44, Palette.PrimaryEdge.T(ctx));
        c.FillCircle(new Vector2(50, 50), 44, Palette.Primary.T(ctx));
        c.Capsule(new Vector2(50, 28), new Vector2(50, 72), 12, Color.White.T(ctx));
        c.Capsule(new Vector2(28, 50), new Vector2(72, 50), 12, Color.White.T(ctx));
    });

    /// <summary>
    /// The cone begins at x = 26 while the box reaches x = 32. The overlap joins them without a
    /// seam, since both have the same colour.
    /// </summary>
    private static void Speaker(ICanvas c, PictureContext ctx, Color colour)
    {
        c.FillRoundedRect(new RectF(12, 38, 20, 24), 4, colour.T(ctx));
        Span<Vector2> cone = [new(26, 38), new(50, 16), new(50, 84), new(26, 62)];
        c.FillPolygon(cone, colour.T(ctx));
    }

    /// <summary>
    /// Call this last, over the finished symbol. The white bar is 13 wide and the red one 7, which
    /// leaves a white margin of 3 on each side to separate the slash from what it crosses.
    /// </summary>
    private static void Slash(ICanvas c, PictureContext ctx)
    {
        c.Capsule(new Vector2(16, 16), new Vector2(84, 84), 13, Color.White.T(ctx));
        c.Capsule(new Vector2(16, 16), new Vector2(84, 84), 7, Palette.Danger.T(ctx));
    }

    public static readonly Picture SoundOn = Icon("sound-on", (c, ctx) =>
    {
        Speaker(c, ctx, Palette.Secondary);
        // Angles from -50 to 50 pass through 0, which points right, so both waves open away from
        // the cone.
        c.Arc(new Vector2(50, 50), 16, 6, -50, 50, Palette.Secondary.T(ctx));
        c.Arc(new Vector2(50, 50), 30, 6, -50, 50, Palette.Secondary.T(ctx));
    });

    public static readonly Picture SoundOff = Icon("sound-off", (c, ctx) =>
    {
        Speaker(c, ctx, Palette.SecondaryText);
        Slash(c, ctx);
    });

    private static void Note(ICanvas c, PictureContext ctx, Color colour)
    {
        c.FillEllipse(new Vector2(32, 74), 13, 10, colour.T(ctx));
        c.FillEllipse(new Vector2(72, 66), 13, 10, colour.T(ctx));
        // The stems end at the height of the note heads' centres, and each head reaches into its
        // stem: the left one to x = 32 + 13 = 45, within 40 to 46.
        c.FillRect(new RectF(40, 20, 6, 54), colour.T(ctx));
        c.FillRect(new RectF(80, 12, 6, 54), colour.T(ctx));
        c.FillQuad(new(40, 20), new(86, 10), new(86, 24), new(40, 34), colour.T(ctx));
    }

    public static readonly Picture MusicOn = Icon("music-on", (c, ctx) => Note(c, ctx, Color.FromHex("#A05CE6")));

    public static readonly Picture MusicOff = Icon("music-off", (c, ctx) =>
    {
        Note(c, ctx, Palette.SecondaryText);
        Slash(c, ctx);
    });

    private static void Phone(ICanvas c, PictureContext ctx, Color colour, bool waves)
    {
        c.FillRoundedRect(new RectF(32, 12, 36, 76), 8, colour.T(ctx));
        c.FillRoundedRect(new RectF(36, 20, 28, 56), 3, Color.White.T(ctx));
        c.FillCircle(new Vector2(50, 82), 3, Color.White.T(ctx));
        if (!waves) return;
        // The sign mirrors the zigzag to both sides of the phone, which spans x = 32 to 68. Its x
        // values alternate between 22 and 16 on the left, and between 78 and 84 on the right.
        foreach (var s in new[] { -1f, 1f })
        {
            c.Polyline([new Vector2(50 + s * 28, 30), new Vector2(50 + s * 34, 40), new Vector2(50 + s * 28, 50), new Vector2(50 + s * 34, 60),
                new Vector2(50 + s * 28, 70)], 4.5f, colour.T(ctx));
        }
    }

    public static readonly Picture VibrationOn = Icon("vibration-on", (c, ctx) => Phone(c, ctx, Palette.Primary, true));

    public static readonly Picture VibrationOff = Icon("vibration-off", (c, ctx) =>
    {
        Phone(c, ctx, Palette.SecondaryText, false);
        Slash(c, ctx);
    });

    private static void Bell(ICanvas c, PictureContext ctx, Color colour)
    {
        c.FillCircle(new Vector2(50, 14), 6, colour.T(ctx));
        c.FillEllipseSector(new Vector2(50, 50), 26, 34, 180, 360, colour.T(ctx));
        // Starts one unit above the dome's flat edge at y = 50, so no hairline shows between the
        // two. The flared rim likewise starts at 64, before this rectangle ends at 69.
        c.FillRect(new RectF(24, 49, 52, 20), colour.T(ctx));
        c.FillQuad(new(24, 64), new(76, 64), new(86, 76), new(14, 76), colour.T(ctx));
        c.FillEllipseSector(new Vector2(50, 78), 10, 10, 0, 180, colour.T(ctx));
    }

    public static readonly Picture NotificationOn = Icon("notification-on", (c, ctx) =>
    {
        Bell(c, ctx, Palette.Gold);
        // Drawn after the bell so that the red dot covers part of its shoulder.
        c.FillCircle(new Vector2(74, 24), 11, Palette.Danger.T(ctx));
    });

    public static readonly Picture NotificationOff = Icon("notification-off", (c, ctx) =>
    {
        Bell(c, ctx, Palette.SecondaryText);
        Slash(c, ctx);
    });

    public static readonly Picture Info = Icon("info", (c, ctx) =>
    {
        c.FillCircle(new Vector2(50, 54), 44, Palette.SecondaryEdge.T(ctx));
        c.FillCircle(new Vector2(50, 50), 44, Palette.Secondary.T(ctx));
        c.FillCircle(new Vector2(50, 28), 7, Color.White.T(ctx));
        c.FillRoundedRect(new RectF(43, 40, 14, 36), 6, Color.White.T(ctx));
    });

    public static readonly Picture Leave = Icon("leave", (c, ctx) =>
    {
        c.FillRoundedRect(new RectF(14, 12, 44, 76), 6, Color.FromHex("#8A5A3B").T(ctx));
        // The panel is inset by 6 units at the left, top and right but shares the frame's bottom
        // at y = 88, so the frame reads as a doorway.
        c.FillRoundedRect(new RectF(20, 18, 32, 70), 4, Color.FromHex("#B77B4F").T(ctx));
        c.FillCircle(new Vector2(45, 54), 3.5f, Palette.Gold.T(ctx));
        c.Capsule(new Vector2(50, 50), new Vector2(80, 50), 10, Palette.Danger.T(ctx));
        c.FillTriangle(new(74, 34), new(94, 50), new(74, 66), Palette.Danger.T(ctx));
    });

    public static readonly Picture Mail = Icon("mail", (c, ctx) =>
    {
        c.FillRoundedRect(new RectF(10, 22, 80, 58), 8, Color.White.T(ctx));
        // The outline keeps the white envelope visible on a light background.
        c.StrokeRoundedRect(new RectF(10, 22, 80, 58), 8, 3, Palette.Line.T(ctx));
        c.FillTriangle(new(12, 26), new(88, 26), new(50, 56), Palette.Secondary.T(ctx));
        c.FillTriangle(new(12, 78), new(40, 50), new(44, 56), Palette.Line.T(ctx));
        c.FillTriangle(new(88, 78), new(60, 50), new(56, 56), Palette.Line.T(ctx));
    });

    /// <summary>The home-lock marker: the seat may not enter its home column yet.</summary>
    public static readonly Picture Lock = Icon("lock", (c, ctx) => Glyphs.Lock(c, ctx, Palette.Gold));

    /// <summary>Automatic play is on: a small robot with circling arrows.</summary>
    public static readonly Picture AutoPlay = Icon("auto-play", (c, ctx) =>
    {
        var centre = new Vector2(50, 50);
        // Both arcs sweep 130 degrees and lie half a turn apart. That leaves two gaps of 50
        // degrees, from 330 to 20 and from 150 to 200, for the arrowheads.
        c.Arc(centre, 40, 8, 200, 330, Palette.Primary.T(ctx));
        c.Arc(centre, 40, 8, 20, 150, Palette.Primary.T(ctx));
        c.FillTriangle(centre + Shapes.Polar(40, 330) + new Vector2(-9, -8), centre + Shapes.Polar(40, 330) + new Vector2(10, -7),
            centre + Shapes.Polar(40, 345) + new Vector2(3, 8), Palette.Primary.T(ctx));
        // This is the first arrowhead reflected through the centre: the angles are 180 degrees
        // less and the offsets have their signs flipped. Change both together, or the arrows stop
        // matching.
        c.FillTriangle(centre + Shapes.Polar(40, 150) + new Vector2(9, 8), centre + Shapes.Polar(40, 150) + new Vector2(-10, 7),
            centre + Shapes.Polar(40, 165) + new Vector2(-3, -8), Palette.Primary.T(ctx));
        c.FillRoundedRect(new RectF(30, 34, 40, 32), 9, Color.FromHex("#9DB4CF").T(ctx));
        c.FillRoundedRect(new RectF(35, 40, 30, 17), 6, Color.FromHex("#23304F").T(ctx));
        c.FillCircle(new Vector2(43, 48), 3.5f, Color.FromHex("#4FF0FF").T(ctx));
        c.FillCircle(new Vector2(57, 48), 3.5f, Color.FromHex("#4FF0FF").T(ctx));
        c.Line(new Vector2(50, 34), new Vector2(50, 26), 3, Color.FromHex("#9DB4CF").T(ctx));
        c.FillCircle(new Vector2(50, 25), 3.5f, Palette.Danger.T(ctx));
    });

    public static readonly Picture Star = Icon("star", Glyphs.Star);
    public static readonly Picture Trophy = Icon("trophy", Glyphs.Trophy);
    public static readonly Picture Gift = Icon("gift", (c, ctx) => Glyphs.Gift(c, ctx, Color.FromHex("#8A4FFF"), Palette.Gold));
    /// <summary>
    /// The centre is at y = 48, not 50, to make room for the lower edge: the coin then spans y = 6
    /// to 95.04, with nearly equal margins.
    /// </summary>
    public static readonly Picture Coin = Icon("coin", (c, ctx) => Glyphs.Coin(c, ctx, new Vector2(50, 48), 42));

    /// <summary>Sign-in through a social network: a generic people glyph, not any company's mark.</summary>
    public static readonly Picture Social = Icon("social", (c, ctx) =>
    {
        // The tile goes down first as a background, then the paler rear figure, then the white one
        // in front.
        c.FillRoundedRect(new RectF(6, 6, 88, 88), 22, Color.FromHex("#3B5BDB").T(ctx));
        Glyphs.Person(c, ctx, new Vector2(66, 36), 0.8f, Color.FromHex("#A5B8FF"));
        Glyphs.Person(c, ctx, new Vector2(44, 40), 1f, Color.White);
    });

    public static readonly Picture Guest = Icon("guest", (c, ctx) =>
    {
        c.FillCircle(new Vector2(50, 50), 44, Color.FromHex("#8A94B8").T(ctx));
        // At scale 1.1 the shoulders end at y = 38 + 41.8 = 79.8 and are 25.3 units wide on each
        // side, which still fits inside the disc of radius 44.
        Glyphs.Person(c, ctx, new Vector2(50, 38), 1.1f, Color.White);
    });

    public static readonly Picture Play = Icon("play", (c, ctx) =>
    {
        c.FillCircle(new Vector2(50, 54), 44, Palette.PrimaryEdge.T(ctx));
        c.FillCircle(new Vector2(50, 50), 44, Palette.Primary.T(ctx));
        // The corners average x = (40 + 74 + 40) / 3 ≈ 51.3, so the triangle looks centred
        // although its bounding box lies to the right.
        c.FillTriangle(new(40, 28), new(74, 50), new(40, 72), Color.White.T(ctx));
    });

    public static readonly Picture Check = Icon("check", (c, ctx) =>
    {
        c.FillCircle(new Vector2(50, 54), 44, Palette.PrimaryEdge.T(ctx));
        c.FillCircle(new Vector2(50, 50), 44, Palette.Primary.T(ctx));
        c.Polyline([new Vector2(30, 52), new Vector2(44, 66), new Vector2(72, 36)], 11, Color.White.T(ctx));
    });

    public static readonly Picture AddFriend = Icon("add-friend", (c, ctx) =>
    {
        Glyphs.Person(c, ctx, new Vector2(40, 34), 1.15f, Color.FromHex("#3D9BFF"));
        // The badge covers the figure's shoulder. The arms of its plus end 9 units from the
        // badge's centre, well within the radius of 18.
        c.FillCircle(new Vector2(74, 70), 18, Palette.Primary.T(ctx));
        c.Capsule(new Vector2(74, 61), new Vector2(74, 79), 6, Color.White.T(ctx));
        c.Capsule(new Vector2(65, 70), new Vector2(83, 70), 6, Color.White.T(ctx));
    });

    public static readonly Picture Video = Icon("video", (c, ctx) =>
    {
        c.FillRoundedRect(new RectF(8, 24, 62, 52), 10, Color.FromHex("#8A4FFF").T(ctx));
        // The tip at x = 66 lies inside the body, which ends at x = 70, so the two shapes join.
        c.FillTriangle(new(66, 50), new(92, 28), new(92, 72), Color.FromHex("#8A4FFF").T(ctx));
        c.FillTriangle(new(30, 38), new(50, 50), new(30, 62), Color.White.T(ctx));
    });

    /// <summary>
    /// Kept by hand, so a new icon has to be added here as well. The list is filled when
    /// initialisation reaches this line, and a picture declared further down would go in as null.
    /// The round menu buttons are not part of it.
    /// </summary>
    public static IReadOnlyList<Picture> All { get; } =
    [
        Shop, Wheel, HourlyReward, Friends, Settings, Chat, Emoji, Close, Back, Share, Plus, SoundOn, SoundOff, MusicOn, MusicOff,
        VibrationOn, VibrationOff, NotificationOn, NotificationOff, Info, Leave, Mail, Lock, AutoPlay, Star, Trophy, Gift, Coin,
        Social, Guest, Play, Check, AddFriend, Video,
    ];

    /// <summary>A raised round button of <paramref name="colour"/> carrying <paramref name="glyph"/>.</summary>
    public static Picture Round(string name, Picture glyph, Color colour) =>
        new VectorPicture($"round-{name}", Design, (c, r, ctx) =>
        {
            // The sizes below derive from this square, so the button stays round in an oblong
            // target. At a width of 100 the radius is 50, the coloured face has radius 45 and the
            // glyph gets a box of side 68.
            var s = r.Square();
            var centre = s.Center;
            var radius = s.Width / 2f;
            // The shadow's lowest point is 1.08 radii below the centre and the edge disc's is
            // 1.06, so a thin dark line shows underneath. At radius 50 the shadow reaches 4 units
            // past the square.
            c.FillCircle(centre + new Vector2(0, radius * 0.1f), radius * 0.98f, Color.Black.WithAlpha(0.25f).T(ctx));
            c.FillCircle(centre + new Vector2(0, radius * 0.06f), radius, colour.Darken(0.25f).T(ctx));
            c.FillCircle(centre, radius, Color.White.T(ctx));
            c.FillCircle(centre, radius * 0.9f, colour.T(ctx));
            c.FillEllipse(centre - new Vector2(0, radius * 0.45f), radius * 0.6f, radius * 0.3f, Color.White.WithAlpha(0.2f).T(ctx));
            // The glyph's box has a half-diagonal of about 0.96 radii, so even its corners stay
            // within the white ring. An Icon glyph maps its own design box onto this rectangle.
            glyph.Draw(c, RectF.FromCenter(centre, new Vector2(radius * 1.36f)), ctx);
        });

    /// <summary>The menu's icon row: shop, wheel, hourly reward, friends, settings.</summary>
    public static readonly Picture MenuShop = Round("shop", Shop, Color.FromHex("#FFD2E3"));
    /// <summary>
    /// The glyph is captured here, during initialisation, so its field must stand above. A null
    /// would go unnoticed until the button is drawn.
    /// </summary>
    public static readonly Picture MenuWheel = Round("wheel", Wheel, Color.FromHex("#E4D7FF"));
    public static readonly Picture MenuHourlyReward = Round("hourly-reward", HourlyReward, Color.FromHex("#D4E4FF"));
    public static readonly Picture MenuFriends = Round("friends", Friends, Color.FromHex("#D6F5FF"));
    public static readonly Picture MenuSettings = Round("settings", Settings, Color.FromHex("#E8ECF4"));

    /// <summary>
    /// Has to follow the five buttons, or the list would hold nulls.
    /// </summary>
    public static IReadOnlyList<Picture> MenuButtons { get; } = [MenuShop, MenuWheel, MenuHourlyReward, MenuFriends, MenuSettings];
}
