using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform.Store;

namespace Dicemoor.Shop;

/// <summary>
/// The game's own purchase question: pack title, price text, "Buy" and "Cancel". It answers the purchase
/// store while its screen lives; closing the dialog any other way counts as "Cancel".
/// </summary>
public sealed class PurchaseDialogController : Behaviour, IPurchaseConfirmation
{
    public ScreenObject? dialog;
    public TextLabel? titleText;
    public TextLabel? priceText;

    private Action<bool>? _answer;

    protected override void OnCreated() => App.Singletons.TryClaim<IPurchaseConfirmation>(this);

    protected override void OnDestroyed()
    {
        App.Singletons.Release<IPurchaseConfirmation>(this);
        Answer(false);
    }

    public void Ask(string title, string priceText, Action<bool> answer)
    {
        if (_answer != null || dialog == null)
        {
            answer(false);
            return;
        }
        _answer = answer;
        if (titleText != null) titleText.Text = title;
        if (this.priceText != null) this.priceText.Text = priceText;
        dialog.SetAsLastSibling();
        dialog.SetActive(true);
    }

    /// <summary>"Buy".</summary>
    public void Buy() => Answer(true);

    /// <summary>"Cancel", the "X", or the dialog closed.</summary>
    public void Cancel() => Answer(false);

    private void Answer(bool yes)
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(yes);
    }
}
