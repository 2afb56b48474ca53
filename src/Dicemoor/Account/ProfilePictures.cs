using System.Numerics;
using Dicemoor.Art;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Account;

/// <summary>
/// The social network's profile picture as the game shows it. The engine draws vector pictures only, so
/// the downloaded picture is stood in for by a built-in face chosen by the social user id, in a blue ring.
/// </summary>
public static class ProfilePictures
{
    public static Picture SocialPicture(string socialUserId, string name)
    {
        var face = AvatarArt.Avatar(StableIndex(socialUserId));
        return new VectorPicture("social-avatar-" + socialUserId, AvatarArt.NaturalSize, (c, r, ctx) =>
        {
            var centre = r.Center;
            var radius = r.MinSide / 2;
            c.FillCircle(centre, radius, Color.FromHex("#3D7BFF").Multiply(ctx.Tint));
            face.Draw(c, RectF.FromCenter(centre, new Vector2(radius * 1.8f)), ctx);
        });
    }

    // A hash that is the same in every run, unlike string.GetHashCode.
    private static int StableIndex(string text)
    {
        var h = 17;
        foreach (var ch in text) h = unchecked(h * 31 + ch);
        return h & int.MaxValue;
    }
}
