using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Match;

/// <summary>
/// The in-match chat's fixed phrases (one per voice-over) and message templates in one language, read from
/// "chat/ChatEnglish.json" or "chat/ChatArabic.json" under the texts folder and kept once read.
/// </summary>
public sealed class ChatPhrases
{
    public List<string> Phrases { get; set; } = [];
    public List<string> Templates { get; set; } = [];

    private static readonly JsonSerializerOptions _options = new() { PropertyNameCaseInsensitive = true };
    private static readonly Dictionary<LanguageType, ChatPhrases> _loaded = new();

    public static ChatPhrases Of(LanguageType language)
    {
        if (_loaded.TryGetValue(language, out var phrases))
            return phrases;
        var file = Path.Combine(GameText.TextFolder, "chat", language == LanguageType.Arabic ? "ChatArabic.json" : "ChatEnglish.json");
        try
        {
            using var stream = File.OpenRead(file);
            phrases = JsonSerializer.Deserialize<ChatPhrases>(stream, _options) ?? new ChatPhrases();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warn("Chat phrases not read: " + e.Message);
            phrases = new ChatPhrases();
        }
        _loaded[language] = phrases;
        return phrases;
    }

    /// <summary>Fills the app's phrase lists from the files when nothing else has (the Arabic list at least as long as the English one).</summary>
    public static void EnsureLoaded(GlobalGameManager app)
    {
        if (app.allPredefinedMsg.Count == 0)
            app.allPredefinedMsg.AddRange(Of(LanguageType.English).Phrases);
        if (app.allPredefinedArabicMsg.Count < app.allPredefinedMsg.Count)
        {
            app.allPredefinedArabicMsg.Clear();
            app.allPredefinedArabicMsg.AddRange(Of(LanguageType.Arabic).Phrases);
            for (var i = app.allPredefinedArabicMsg.Count; i < app.allPredefinedMsg.Count; i++)
                app.allPredefinedArabicMsg.Add(app.allPredefinedMsg[i]);
        }
    }
}
