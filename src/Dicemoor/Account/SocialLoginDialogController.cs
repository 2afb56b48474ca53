/*
 * Registers itself as Handler of the DeferredSocialLoginPrompt singleton, so login questions reach
 * this dialog. Ask stores the callback and opens the dialog; LogIn, CreateAccount or Cancel hides
 * it and reports through Answer, where null means cancelled.
 */
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform.Social;

namespace Dicemoor.Account;

/// <summary>
/// The social network's own login screen inside the game: account name and password, or a new account.
/// It answers the platform's login question; closing it cancels the login.
/// </summary>
public sealed class SocialLoginDialogController : SingletonBehaviour<SocialLoginDialogController>, ISocialLoginPrompt
{
    public const string ObjectName = "SocialLoginDialog";

    public ScreenObject? dialog;
    public InputField? accountName;
    public InputField? password;
    public TextLabel? hint;

    private Action<SocialCredentials?>? _pending;

    protected override void OnClaimed()
    {
        if (App.Singletons.Get<DeferredSocialLoginPrompt>() is { } prompt) prompt.Handler = this;
    }

    protected override void OnDestroyed()
    {
        // Unhooks only while this instance is still the handler, so a duplicate being destroyed
        // can't disconnect the live dialog.
        if (!IsDuplicate && App.Singletons.Get<DeferredSocialLoginPrompt>() is { } prompt && prompt.Handler == this) prompt.Handler = null;
        base.OnDestroyed();
    }

    public void Ask(IReadOnlyList<string> permissions, Action<SocialCredentials?> answer, string? refusal = null)
    {
        // A question still open is answered with null first; otherwise its callback would be
        // overwritten and its caller left waiting.
        Answer(null);
        _pending = answer;
        // After a refusal the name stays, so only what was wrong needs typing again.
        if (refusal == null && accountName != null) accountName.Text = "";
        if (password != null) password.Text = "";
        ShowHint(refusal);
        Owner.SetAsLastSibling();
        dialog?.SetActive(true);
    }

    public void LogIn() => Submit(createAccount: false);

    public void CreateAccount() => Submit(createAccount: true);

    public void Cancel()
    {
        dialog?.SetActive(false);
        Answer(null);
    }

    private void Submit(bool createAccount)
    {
        // Only the name is trimmed; spaces in a password count. An empty field keeps the dialog
        // open and the question pending.
        var name = accountName?.Text.Trim() ?? "";
        var secret = password?.Text ?? "";
        if (name.Length == 0 || secret.Length == 0)
        {
            ShowHint("Enter your account name and password");
            return;
        }
        dialog?.SetActive(false);
        Answer(new SocialCredentials(name, secret, createAccount));
    }

    private void ShowHint(string? text)
    {
        if (hint == null) return;
        hint.Text = text ?? "";
        hint.Owner.SetActive(text != null);
    }

    private void Answer(SocialCredentials? credentials)
    {
        // The field is cleared before the call, so a callback that asks again at once keeps its
        // new question, and no callback runs twice.
        var pending = _pending;
        _pending = null;
        pending?.Invoke(credentials);
    }
}
