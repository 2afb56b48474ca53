using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Account;

/// <summary>The notice under a nickname field: says why a chosen nickname is refused.</summary>
public static class NicknameNotice
{
    public const string TooShortText = "The nickname is too short";

    /// <summary>True, with the notice shown, when <paramref name="name"/> may not be used; otherwise hides the notice.</summary>
    public static bool Refuses(string name, ScreenObject? notice)
    {
        var problem = RegistrationRules.NicknameProblem(name);
        notice?.SetActive(problem.Length > 0);
        if (problem.Length == 0) return false;
        if (notice?.GetComponent<TextLabel>() is { } label) label.Text = name.Length == 0 ? TooShortText : problem;
        return true;
    }
}
