/*
 * Lets the player send one chat message to the table, typed or picked from a template, and then
 * closes the chat screen. Build lays out the pop-up and wires its buttons to OnClickOnButton and
 * OnClickOnChatTemplate. Both handlers must first get the shared button lock from TakeLock, and
 * both send through Send, which encodes the text. The lock and the closing of the screen belong to
 * InGameUiManager, reached through Screens.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>
/// The chat screen's panel: a text field with a send button and tappable message templates. Messages go to the
/// table as "sendMessage" with title "m", Base64 like every other user text, so a receiver decodes them the
/// same way as the fixed phrases.
/// </summary>
public sealed class ChatManager : Behaviour
{
    public InputField? inputField;

    /// <summary>
    /// Null when there is no screen manager or it is no longer alive. Callers use it with "?.", so
    /// closing, locking and showing a message then do nothing.
    /// </summary>
    private static InGameUiManager? Screens => InGameUiManager.instance is { IsAlive: true } s ? s : null;

    public void OnClickOnButton(string eventName)
    {
        if (!TakeLock())
            return;
        switch (eventName)
        {
            case "back":
                Close();
                break;
            case "send":
                var typed = inputField?.Text ?? "";
                if (typed.Length == 0)
                {
                    // Returns before Close, so the screen stays open and the player can still
                    // type.
                    Screens?.ShowMessage("Please enter any message to send", null, "OK", "Message");
                    return;
                }
                Send(typed);
                Close();
                break;
            default:
                Log.Warn("UnHandlled Event found in ChatManager = " + eventName);
                break;
        }
    }

    public void OnClickOnChatTemplate(Label? templateText)
    {
        if (!TakeLock())
            return;
        // A missing label is only logged; the screen closes either way.
        if (templateText is null)
            Log.Warn("Null reference exception found message template text is null");
        else
            Send(templateText.Text);
        Close();
    }

    /// <summary>
    /// The title decides how a seat bubble reads the text: ChatBubble takes "c" as an emoji index
    /// and other titles, such as "m", as Base64 chat text.
    /// </summary>
    private static void Send(string text) =>
        ChatSender.SendMessage(GlobalGameManager.instance?.USER_ID ?? "", "m", Utility.ToBase64String(text));

    // The in-game button lock: a press within 0.1 s of another is ignored, click sound and all.
    private static bool TakeLock()
    {
        // With no live screen manager the pattern does not match, so the press goes through
        // unlocked.
        if (Screens is { isButtonLock: true })
            return false;
        MatchServices.PlaySound(Sounds.Click);
        Screens?.ToggleButtonLock(true);
        return true;
    }

    private static void Close() => Screens?.DestroyOldScreen(InGameScreens.Chat);

    /// <summary>The chat screen of one language: the field and its send button, and the templates below.</summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(new Node("Holder"), "Chat", rtl ? "دردشة" : "Chat", palette, 960, 1100);
        // The pop-up is built under a temporary "Holder" node and detached here, so the caller
        // gets a root without a parent.
        popUp.Root.SetParent(null);
        var panel = popUp.Root.AddComponent<ChatManager>();

        var close = UiStyle.IconButton(popUp.Window.Node, "back", GameIcon.Close, palette);
        close.Node.Place(1f, 0f, 96, 96, -UiStyle.Space(4), UiStyle.Space(4));
        UiStyle.Mirror(close.Node, rtl);
        // TakeLock plays the click itself. With the button's own sound on, a press would sound
        // twice, and one refused by the lock would still be heard.
        close.PlaysClickSound = false;
        close.OnClick += () => panel.OnClickOnButton("back");

        var field = Widgets.InputField(popUp.Body, "InputField", rtl ? "اكتب رسالة" : "Type a message", Engine.Core.Color.White, palette.Text);
        field.Node.AnchorMin = new Vector2(0, 0);
        field.Node.AnchorMax = new Vector2(1, 0);
        field.Node.Pivot = new Vector2(0.5f, 0);
        // The field is 260 narrower than the body and shifted by half of that, 130, so the whole
        // gap falls on the side of the 230-wide send button: right in English, left in Arabic.
        field.Node.SizeDelta = new Vector2(-260, 110);
        field.Node.AnchoredPosition = new Vector2(rtl ? 130 : -130, 0);
        field.CharacterLimit = 120;
        field.TextComponent.HorizontalAlignment = HorizontalAlign.Auto;
        if (field.Node.GetComponent<Image>() is { } back)
        {
            back.OutlineColor = palette.PanelEdge.WithAlpha(0.5f);
            back.OutlineThickness = 3f;
        }
        panel.inputField = field;

        var send = UiStyle.Button(popUp.Body, "send", rtl ? "إرسال" : "Send", palette);
        send.Node.Place(rtl ? 0f : 1f, 0f, 230, 110);
        send.PlaysClickSound = false;
        send.OnClick += () => panel.OnClickOnButton("send");

        var templates = Widgets.VerticalList(popUp.Body, "Templates", UiStyle.Space(2));
        // Starts below the 110-high input row, with 30 to spare.
        templates.Node.Stretch(0, 140, 0, 0);
        foreach (var text in ChatPhrases.Of(language).Templates)
        {
            var row = templates.Content.AddChild("Template");
            row.SizeDelta = new Vector2(0, 100);
            row.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.12f), CornerRadius = UiStyle.ButtonRadius });
            var button = row.AddComponent<Button>();
            button.PlaysClickSound = false;
            var label = Widgets.Label(row, "Text", "", palette.Text, UiStyle.BodySize);
            label.Node.Stretch(UiStyle.Space(3), 0, UiStyle.Space(3), 0);
            label.HorizontalAlignment = HorizontalAlign.Auto;
            // Keeps the text from catching the press meant for the row's button.
            label.RaycastTarget = false;
            Utility.UpdateRTLText(label, text, language);
            button.OnClick += () => panel.OnClickOnChatTemplate(label);
        }

        // Registers the root under the same screen id that Close passes to DestroyOldScreen.
        InGameScreenTemplates.Wrap(popUp.Root, InGameScreens.Chat);
        return popUp.Root;
    }
}
