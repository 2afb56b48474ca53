namespace Dicemoor.Platform.Social;

/// <summary>
/// Hands the social network's sign-in question to whichever screen offers it; the sign-in
/// screen sets <see cref="Handler"/> when it opens. With no screen to ask, the sign-in is cancelled.
/// </summary>
public sealed class DeferredSocialLoginPrompt : ISocialLoginPrompt
{
    public ISocialLoginPrompt? Handler { get; set; }

    public void Ask(IReadOnlyList<string> permissions, Action<SocialCredentials?> answer, string? refusal = null)
    {
        if (Handler is { } handler) handler.Ask(permissions, answer, refusal);
        else answer(null);
    }
}
