using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Social;

namespace Dicemoor.Platform.InMemory;

/// <summary>Answers social-network login prompts with what a test queued; cancels when nothing is queued.</summary>
public sealed class ScriptedSocialLoginPrompt(MainThreadQueue queue) : ISocialLoginPrompt
{
    private readonly Queue<SocialCredentials?> _answers = new();

    public void Enqueue(SocialCredentials? answer) => _answers.Enqueue(answer);

    public void Ask(IReadOnlyList<string> permissions, Action<SocialCredentials?> answer, string? refusal = null)
    {
        var next = _answers.Count > 0 ? _answers.Dequeue() : null;
        queue.Post(() => answer(next));
    }
}
