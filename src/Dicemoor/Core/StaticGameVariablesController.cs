using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Core;

/// <summary>
/// The persistent picture catalogue on the object named "StaticGameVariablesContainer": avatars by
/// avatar index and emoji in emoji-index order. The pictures are the game's art, filled in when it is created.
/// </summary>
public sealed class StaticGameVariablesController : SingletonBehaviour<StaticGameVariablesController>
{
    public const string ObjectName = "StaticGameVariablesContainer";

    public List<Picture> avatars = [];
    public List<Picture> emoji = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;
}
