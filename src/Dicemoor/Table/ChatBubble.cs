using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Table;

/// <summary>A seat's speech bubble: a phrase or an emoji picture, shown for a moment by its animation.</summary>
public static class ChatBubble
{
    public const string AnimationName = "MessageBubbleAnimation";
    /// <summary>How long a bubble stays up; a new message starts it again.</summary>
    public const float ShownSeconds = 3f;

    /// <summary>Pops the bubble in, holds it, then hides it.</summary>
    public static AnimationState Animation() => new(AnimationName,
    [
        new AnimationTrack("", AnimatedProperty.Scale,
            [new Keyframe(0f, new Vector2(0.6f)), new Keyframe(0.12f, new Vector2(1.08f)), new Keyframe(0.2f, Vector2.One)]),
        // A visible track holds each key's value up to the next key, so the last two keys end it hidden.
        new AnimationTrack("", AnimatedProperty.Visible,
            [new Keyframe(0f, 1f), new Keyframe(ShownSeconds - 0.05f, 0f), new Keyframe(ShownSeconds, 0f)]),
    ]);

    public static void ShowPhrase(ScreenObject? bubble, ScreenObject? text, ScreenObject? image, string phrase)
    {
        image?.SetActive(false);
        text?.SetActive(true);
        if (text?.GetComponent<TextLabel>() is { } label) label.Text = phrase;
        Play(bubble);
    }

    public static void ShowEmoji(ScreenObject? bubble, ScreenObject? text, ScreenObject? image, Picture picture)
    {
        text?.SetActive(false);
        image?.SetActive(true);
        if (image?.GetComponent<Image>() is { } i) i.Picture = picture;
        Play(bubble);
    }

    private static void Play(ScreenObject? bubble)
    {
        if (bubble == null) return;
        // The animator lives on the bubble, so the bubble must be up for it to run.
        bubble.SetActive(true);
        bubble.GetComponent<Animator>()?.Play(AnimationName);
    }
}
