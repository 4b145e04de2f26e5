using Mox.Engine.UI;

namespace Mox.Engine.Platform.Store;

/// <summary>
/// The desktop store's own confirm step: a card over everything (above the game's loading cover) with
/// the product, its price and two buttons. It answers exactly once; a popup removed before an answer
/// (the app shutting down) counts as cancelled.
/// </summary>
public static class StoreConfirmPopup
{
    /// <summary>Above every screen and the loading cover, under the toasts.</summary>
    public const int SORTING_ORDER = 980;

    /// <summary>
    /// Asks the player to confirm buying the product; the answer is true for buy, false for cancel, exactly once.
    /// </summary>
    public static void Show(StoreProduct product, Action<bool> answer)
    {
        var go = new GameObject("StoreConfirm");
        GameObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortingOrder = SORTING_ORDER;
        var guard = go.AddComponent<StoreConfirmAnswer>();
        guard.answer = answer;
        var root = canvas.root;

        root.Add(new UIImage("Dim") { color = new Color(0.03f, 0.04f, 0.1f, 0.7f) }).Stretch();
        var card = root.Add(new UIImage("Card")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 44, color = Color.Hex("#F7F8FB"), gradientBottom = Color.Hex("#E3E7EF"),
            outlineColor = Color.Hex("#2B3245"), outlineWidth = 6,
        });
        card.At(0.5f, 0.5f, 0, 0, 820, 640);
        card.Add(new UIText("Title") { text = "Confirm your purchase", fontSize = 54, color = Color.Hex("#1E2433") })
            .At(0.5f, 1f, 0, -80, 740, 80);
        card.Add(new UIText("Product") { text = product.localizedTitle.Length > 0 ? product.localizedTitle : product.id, fontSize = 46, color = Color.Hex("#39425A"), wrap = true })
            .At(0.5f, 1f, 0, -200, 740, 110);
        card.Add(new UIText("Price") { text = product.localizedPriceString, fontSize = 72, color = Color.Hex("#1F8A4C") })
            .At(0.5f, 0.5f, 0, -20, 740, 100);
        card.Add(new UIText("Note") { text = "Desktop store: nothing is charged.", fontSize = 32, color = Color.Hex("#7A8399") })
            .At(0.5f, 0f, 0, 190, 740, 50);

        var buy = Button(card, "Buy", Color.Hex("#2EAA5C"), 190);
        var cancel = Button(card, "Cancel", Color.Hex("#8A93A8"), -190);
        buy.onClick = () => guard.Answer(true);
        cancel.onClick = () => guard.Answer(false);
    }

    static UIButton Button(UIElement card, string label, Color color, float x)
    {
        var b = card.Add(new UIButton(label)
        {
            shape = ImageShape.RoundedRect, cornerRadius = 36, color = color, gradientBottom = color.Scaled(0.8f),
            outlineColor = color.Scaled(0.5f), outlineWidth = 5,
        });
        b.At(0.5f, 0f, x, 90, 320, 120);
        b.Add(new UIText("Label") { text = label, fontSize = 50, color = Color.White }).Stretch();
        return b;
    }

    /// <summary>The popup that is open, or null (tests press its buttons through it).</summary>
    public static StoreConfirmAnswer? Current => GameObject.FindObjectOfType<StoreConfirmAnswer>();
}

/// <summary>Holds the popup's answer so that it is given once, and as "cancel" if the popup goes away unanswered.</summary>
public sealed class StoreConfirmAnswer : Behaviour
{
    /// <summary>Gets the player's answer; null for none.</summary>
    public Action<bool>? answer;

    /// <summary>Closes the popup and passes the answer on (once).</summary>
    public void Answer(bool buy)
    {
        var a = answer;
        answer = null;
        if (gameObject.alive) GameObject.Destroy(gameObject);
        a?.Invoke(buy);
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        var a = answer;
        answer = null;
        a?.Invoke(false);
    }
}
