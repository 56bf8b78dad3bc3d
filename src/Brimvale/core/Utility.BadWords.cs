namespace Brimvale.Core;

public static partial class Utility
{
    /// <summary>The mask of a word: its first character and one "*" for each further character.</summary>
    public static string ReplaceBadWord(string? word)
    {
        if (string.IsNullOrEmpty(word))
        {
            return word ?? "";
        }

        return word[0] + new string('*', word.Length - 1);
    }

    /// <summary>The text with every occurrence of the word, in any letter case and taken literally, masked.</summary>
    public static string ReplaceBadWord(string? text, string? word)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(word))
        {
            return text ?? "";
        }

        return text.Replace(word, ReplaceBadWord(word), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Masks every listed word in list order, as the chat senders do before encoding a message.</summary>
    public static string MaskBadWords(string? text, IEnumerable<string?>? words)
    {
        var result = text ?? "";
        if (words == null)
        {
            return result;
        }

        foreach (var word in words)
        {
            result = ReplaceBadWord(result, word);
        }

        return result;
    }

    /// <summary>Masks the words of the back end's bad-word list in a text a player is about to send.</summary>
    public static string MaskBadWords(string? text) =>
        MaskBadWords(text, GlobalGameManager.instance?.allBadWord.data.Select(w => w.decodedWord));
}
