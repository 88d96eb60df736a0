using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;

namespace Rollway.Shop;

/// <summary>
/// The store's own purchase sheet, standing in for the platform's: it names the product and its
/// price and asks the player to confirm or cancel. One question at a time.
/// </summary>
public sealed class PurchaseSheet : Behaviour
{
    public Label? productName;
    public Label? productPrice;
    public Label? about;
    public Button? confirmButton;
    public Button? cancelButton;

    private Action<bool>? _answer;

    /// <summary>A question is on screen.</summary>
    public bool IsAsking => _answer is not null;

    protected override void OnCreated()
    {
        confirmButton?.Pressed.Add(Confirm);
        cancelButton?.Pressed.Add(Cancel);
    }

    public void Ask(StoreProduct product, Action<bool> answer)
    {
        _answer = answer;
        if (productName is { IsDestroyed: false } n) n.Text = product.name;
        if (productPrice is { IsDestroyed: false } p) p.Text = "$" + product.price;
        if (about is { IsDestroyed: false } a)
            a.Text = product.stars > 0 ? $"{product.stars:N0} stars for your marble's wardrobe." : product.removeAds ? "No more ads between levels, for good." : "";
        GameObject.SetActive(true);
    }

    /// <summary>Closed another way (the back key): the same as cancel, so the store is never left waiting.</summary>
    protected override void OnDisabled()
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(false);
    }

    public void Confirm() => Close(true);

    public void Cancel() => Close(false);

    private void Close(bool yes)
    {
        var answer = _answer;
        _answer = null;
        GameObject.SetActive(false);
        answer?.Invoke(yes);
    }
}
