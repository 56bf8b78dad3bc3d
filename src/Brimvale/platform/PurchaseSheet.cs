/*
 * Builds a modal purchase question under the host's root and reports the answer through one of two
 * callbacks. Show returns as soon as the sheet is built; the answer comes later from a button
 * click, through the local Answer function, which closes the sheet first. Without a host there is
 * nothing to draw on, so cancel is called before Show returns.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;

namespace Brimvale.Platform;

/// <summary>The store's purchase sheet in the window: the product, its price, Confirm and Cancel.</summary>
public static class PurchaseSheet
{
    public const string NodeName = "PurchaseSheet";

    public static void Show(string title, string price, Action confirm, Action cancel)
    {
        if (Host.Current is not { } host)
        {
            cancel();
            return;
        }

        var palette = UiStyle.Current;
        // With no game manager the comparison is false, so the sheet falls back to English and the
        // left-to-right layout.
        var rtl = GlobalGameManager.instance?.languageType == LanguageType.Arabic;
        string Say(string english, string arabic) => rtl ? arabic : english;
        var popUp = UiStyle.PopUp(host.Root, NodeName, Say("Purchase", "شراء"), palette, 900, 760);
        var product = UiStyle.Label(popUp.Body, "Product", "", UiStyle.HeadingSize, palette.Text);
        Utility.UpdateRTLText(product, title);
        product.Node.Place(0.5f, 0f, 780, 100, 0, UiStyle.Space(2));
        var amount = UiStyle.Label(popUp.Body, "Price", "", UiStyle.TitleSize, UiStyle.Gold);
        Utility.UpdateRTLText(amount, price);
        amount.Node.Place(0.5f, 0f, 780, 110, 0, UiStyle.Space(17));
        var note = UiStyle.Label(popUp.Body, "Note", "", UiStyle.SmallSize, palette.MutedText);
        Utility.UpdateRTLText(note, Say("Test purchase: no money is charged.", "شراء تجريبي: لا يتم خصم أي مبلغ."));
        note.Node.Place(0.5f, 0f, 780, 60, 0, UiStyle.Space(33));

        // Side by side, each centred on its own half, the confirming one on the reading side, as the sign-in window.
        var ok = UiStyle.Button(popUp.Body, "Confirm", Say("Confirm", "تأكيد"), palette);
        // Confirm sits at a quarter of the width, or at three quarters in Arabic; Cancel takes the
        // opposite place, so both must change together.
        ok.Node.Place(rtl ? 0.75f : 0.25f, 1f, 340, UiStyle.ButtonHeight);
        ok.Node.Pivot = new Vector2(0.5f, 1f);
        var no = UiStyle.Button(popUp.Body, "Cancel", Say("Cancel", "إلغاء"), palette, primary: false);
        no.Node.Place(rtl ? 0.25f : 0.75f, 1f, 340, UiStyle.ButtonHeight);
        no.Node.Pivot = new Vector2(0.5f, 1f);
        var answered = false;
        void Answer(Action action)
        {
            // Both buttons share this flag, so a second click, on either one, does nothing. It is
            // set before the action runs, so the sheet gives at most one answer even if the action
            // leads back here.
            if (answered)
                return;
            answered = true;
            Node.Destroy(popUp.Root);
            action();
        }

        ok.OnClick += () => Answer(confirm);
        no.OnClick += () => Answer(cancel);
    }
}
