using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// A seat panel's chat bubble and emoji bubble. It shows what the match controller hands to its seat: a chat text
/// (Base64; a fixed phrase carries " PreID-" and its number, and plays that phrase's voice-over) or an emoji index.
/// Numbers from other players are checked before use: an index outside the phrase list or the emojis is ignored.
/// </summary>
public sealed class ChatBubble : Behaviour
{
    public const string PhraseTag = "PreID-";
    public const float ChatSeconds = 1.2f;
    public const float EmojiSeconds = 2f;

    /// <summary>Plays voice-over (index, in English).</summary>
    public static Action<int, bool> PlayVoiceOver { get; set; } = (index, english) => SoundManager.instance?.PlayVoiceOvers(index, english);

    public int slot;
    public Node messagePopUp = null!;
    public Label messageText = null!;
    public Node emojiPopup = null!;

    private Coroutine? _chat;
    private Coroutine? _emoji;

    /// <summary>The emoji on show, or -1.</summary>
    public int ShownEmoji { get; private set; } = -1;

    private PlayerScript? Seat => InGameManager.instance?.playersScript[slot];

    protected override void Update()
    {
        if (InGameManager.instance is not { IsAlive: true } match || match.seatBubbles[slot] is not { } message)
            return;
        match.seatBubbles[slot] = null;
        var userId = Seat?.playerDetails.userId ?? "";
        if (message.Title == "c")
            waitForShowBotEmoji(message.Text);
        else
            ShowSocketChatMessage(userId, message.Text);
    }

    /// <summary>Shows a chat text in this seat's bubble for 1.2 s; other players' only while game chat is on.</summary>
    public void ShowSocketChatMessage(string playerId, string msg)
    {
        var app = GlobalGameManager.instance;
        if (Seat is not { } seat || playerId != seat.playerDetails.userId)
            return;
        if (playerId != app?.USER_ID && app is { settingsData.isGameChatOn: false })
            return;
        if (app is not null)
            ChatPhrases.EnsureLoaded(app);
        var text = Utility.FromBase64String(msg);
        var phrase = PhraseNumber(text, app?.allPredefinedMsg.Count ?? 0, out var shown);
        Utility.UpdateRTLText(messageText, shown);
        if (shown.Length == 0)
            messageText.Text = "";
        if (phrase >= 0)
            PlayVoiceOver(phrase, !Utility.IsArabic(shown));
        messagePopUp.SetActive(true);
        StopCoroutine(_chat);
        _chat = StartCoroutine(HideLater(messagePopUp, ChatSeconds));
    }

    /// <summary>
    /// The phrase number after the last "PreID-" when it names one of <paramref name="phraseCount"/> phrases, else -1;
    /// <paramref name="shown"/> is the text without the marker (or the whole text when it has none).
    /// </summary>
    public static int PhraseNumber(string text, int phraseCount, out string shown)
    {
        shown = text;
        var at = text.LastIndexOf(PhraseTag, StringComparison.Ordinal);
        if (at < 0)
            return -1;
        var number = text[(at + PhraseTag.Length)..];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            return -1;
        shown = text.Remove(at, PhraseTag.Length + number.Length).Trim();
        if (index >= phraseCount)
        {
            Log.Warn("Phrase number outside the list ignored: " + number);
            return -1;
        }
        return index;
    }

    /// <summary>Shows emoji <paramref name="index"/> (decimal text) for 2 s; anything but 0 to 39 is ignored.</summary>
    public void waitForShowBotEmoji(string index)
    {
        if (!int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var emoji) || emoji >= EmojiArt.Count)
        {
            Log.Warn("Emoji index outside the emojis ignored: " + index);
            return;
        }
        var holder = emojiPopup.Children[0];
        Utility.EmptyContainerImmediate(holder);
        emojiPopup.SetActive(true);
        var art = EmojiArt.Create(holder, emoji, 130);
        art.AnchorMin = art.AnchorMax = new Vector2(0.5f, 0.5f);
        ShownEmoji = emoji;
        StopCoroutine(_emoji);
        _emoji = StartCoroutine(HideLater(emojiPopup, EmojiSeconds));
    }

    private IEnumerator HideLater(Node bubble, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        bubble.SetActive(false);
        if (bubble == emojiPopup)
            ShownEmoji = -1;
    }

    /// <summary>Adds a bubble pair to every seat panel of a match scene ("Panels/PlayerUI0" to "PlayerUI3").</summary>
    public static void AddTo(Node sceneRoot)
    {
        for (var s = 0; s < Rules.Board.SeatSlots; s++)
        {
            if (sceneRoot.Find("Panels/PlayerUI" + s.ToString(CultureInfo.InvariantCulture)) is { } panel && panel.GetComponent<ChatBubble>() is null)
                Create(panel, s);
        }
    }

    private static ChatBubble Create(Node panel, int slot)
    {
        var palette = UiStyle.Current;
        // Panels below the board speak upwards, those above it downwards.
        var below = slot is 0 or 3;
        var right = slot is 2 or 3;
        var bubble = panel.AddComponent<ChatBubble>();
        bubble.slot = slot;
        // The store's bubble picture has its tail at the bottom left; it is turned towards the panel.
        void DrawSkin(Brimvale.Engine.Rendering.IRenderer r, Brimvale.Engine.Rendering.Texture skin, Rect to, float a) =>
            r.DrawTexture(skin, new Rect(0, 0, right ? -skin.Width : skin.Width, below ? skin.Height : -skin.Height), to, Color.White.WithAlpha(a));

        var message = panel.AddChild("Message");
        // The bubble keeps to the panel's width, its tail over the picture.
        message.AnchorMin = message.AnchorMax = new Vector2(right ? 1 : 0, below ? 0 : 1);
        message.Pivot = new Vector2(right ? 1 : 0, below ? 1 : 0);
        message.SizeDelta = new Vector2(460, 130);
        message.AnchoredPosition = new Vector2(right ? -10 : 10, below ? -30 : 30);
        message.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            if (Store.SeatSkins.BubbleOf(bubble.Seat) is { } skin)
            {
                DrawSkin(r, skin, new Rect(rect.X, rect.Y - 10, rect.Width, rect.Height + 30), a);
                return;
            }
            var tipX = right ? rect.Right - rect.Width * 0.18f : rect.X + rect.Width * 0.18f;
            var edge = below ? rect.Bottom : rect.Y;
            var dir = below ? 1 : -1;
            r.FillRoundedRect(new Rect(rect.X, rect.Y + 6, rect.Width, rect.Height), 30, Color.Black.WithAlpha(0.18f * a));
            r.FillTriangle(new Vector2(tipX - 26, edge - dir * 2), new Vector2(tipX + 26, edge - dir * 2), new Vector2(tipX, edge + dir * 28), Color.White.WithAlpha(a));
            r.FillRoundedRect(rect, 30, Color.White.WithAlpha(a));
            r.DrawRoundedRectOutline(rect, 30, 3, palette.PanelEdge.WithAlpha(0.6f * a));
        })
        { RaycastTarget = false });
        var text = Widgets.Label(message, "Text", "", palette.Text, UiStyle.BodySize);
        text.Node.Stretch(24, 8, 24, 8);
        text.HorizontalAlignment = HorizontalAlign.Center;
        text.Overflow = TextOverflow.BestFit;
        text.MinFontSize = 24;
        text.RaycastTarget = false;
        message.SetActive(false);

        var emoji = panel.AddChild("Emoji");
        emoji.AnchorMin = emoji.AnchorMax = new Vector2(right ? 0.15f : 0.85f, below ? 0 : 1);
        emoji.Pivot = new Vector2(0.5f, below ? 1 : 0);
        emoji.SizeDelta = new Vector2(170, 170);
        emoji.AnchoredPosition = new Vector2(0, below ? -30 : 30);
        emoji.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            // The same bubble from the store frames the player's emojis.
            if (Store.SeatSkins.BubbleOf(bubble.Seat) is { } skin)
            {
                DrawSkin(r, skin, new Rect(rect.X - 20, rect.Y - 10, rect.Width + 40, rect.Height + 30), a);
                return;
            }
            r.FillCircle(rect.Center + new Vector2(0, 6), rect.Width / 2, Color.Black.WithAlpha(0.18f * a));
            r.FillCircle(rect.Center, rect.Width / 2, Color.White.WithAlpha(a));
            r.DrawCircleOutline(rect.Center, rect.Width / 2, 3, palette.PanelEdge.WithAlpha(0.6f * a));
        })
        { RaycastTarget = false });
        emoji.AddChild("Content").Stretch();
        emoji.SetActive(false);

        bubble.messagePopUp = message;
        bubble.messageText = text;
        bubble.emojiPopup = emoji;
        return bubble;
    }
}
