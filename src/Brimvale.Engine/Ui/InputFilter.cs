/*
 * Judges one typed character by the text already there and the position it would take, and returns
 * what to insert, which can differ from what was typed. It keeps no state, so a caller must insert
 * each accepted character before asking about the next. Unfinished values such as "-" or "1."
 * pass, so an accepted text need not parse as a number.
 */
namespace Brimvale.Engine.Ui;

/// <summary>Decides, character by character, what an input field of a given content type takes.</summary>
public static class InputFilter
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>The character to insert at the position, or '\0' when it is refused.</summary>
    public static char Validate(ContentType type, string text, int position, char c)
    {
        // Refused for all types. This covers '\0' itself, so that return value can only mean a
        // refusal.
        if (char.IsControl(c))
        {
            return '\0';
        }

        switch (type)
        {
            case ContentType.IntegerNumber:
                if (c == '-')
                {
                    return position == 0 && !text.Contains('-') ? c : '\0';
                }

                // Nothing may go in front of a sign: a digit at position 0 of "-12" would give
                // "5-12".
                return IsAsciiDigit(c) && !(position == 0 && text.StartsWith('-')) ? c : '\0';

            case ContentType.DecimalNumber:
                if (c == '-')
                {
                    return position == 0 && !text.Contains('-') ? c : '\0';
                }

                if (c is '.' or ',')
                {
                    // A comma is stored as a point, so "3,5" becomes "3.5" and one check finds
                    // either separator.
                    return !text.Contains('.') && !(position == 0 && text.StartsWith('-')) ? '.' : '\0';
                }

                return IsAsciiDigit(c) && !(position == 0 && text.StartsWith('-')) ? c : '\0';

            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';

            case ContentType.Name:
                return ValidateName(text, position, c);

            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c) || EmailSpecials.Contains(c))
                {
                    return c;
                }

                if (c == '@')
                {
                    return text.Contains('@') ? '\0' : c;
                }

                if (c == '.')
                {
                    // The blank stands for a missing neighbour, so a point is accepted at either
                    // end but not beside another point.
                    var before = position > 0 ? text[position - 1] : ' ';
                    var after = position < text.Length ? text[position] : ' ';
                    return before == '.' || after == '.' ? '\0' : c;
                }

                return '\0';

            case ContentType.PhoneNumber:
                if (c == '+')
                {
                    return position == 0 && !text.Contains('+') ? c : '\0';
                }

                return IsAsciiDigit(c) && !(position == 0 && text.StartsWith('+')) ? c : '\0';

            default:
                return c;
        }
    }

    // Letters, single blanks and apostrophes between words; each word starts with a capital.
    private static char ValidateName(string text, int position, char c)
    {
        var before = position > 0 ? text[position - 1] : '\0';
        var after = position < text.Length ? text[position] : '\0';
        if (char.IsLetter(c))
        {
            var startsWord = before == '\0' || before == ' ';
            // Typing "ann LEE" gives "Ann Lee". Case is kept after an apostrophe, so "o'BRIEN"
            // gives "O'Brien".
            return startsWord ? char.ToUpperInvariant(c) : (char.IsUpper(c) && before != '\'' ? char.ToLowerInvariant(c) : c);
        }

        if (c == ' ')
        {
            // Refused at the start, beside another blank and after an apostrophe.
            return before != '\0' && before != ' ' && before != '\'' && after != ' ' ? c : '\0';
        }

        if (c == '\'')
        {
            // One apostrophe is allowed in the whole text, and not at the start of a word.
            return before != '\0' && before != ' ' && before != '\'' && after != '\'' && !text.Contains('\'') ? c : '\0';
        }

        return '\0';
    }

    private static bool IsAsciiDigit(char c) => c is >= '0' and <= '9';
}
