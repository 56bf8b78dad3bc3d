namespace Brimvale.Core;

/// <summary>The terms and privacy documents, which the back end sends as HTML, in the label's rich-text tags.</summary>
public partial class ConvertHtmlToPlainText
{
    // Full entities first, so "&#39;" does not leave its ";" behind the apostrophe.
    private static readonly (string From, string To)[] _replacements =
    [
        ("<p>", "<size=70%>"),
        ("</p>", ""),
        ("<strong>", "<b>"),
        ("</strong>", "</b>"),
        ("<h1>", "<b><size=100%>"),
        ("</h1>", "</b>"),
        ("<h2>", "<b><size=90%>"),
        ("</h2>", "</b>"),
        ("<h3>", "<b>"),
        ("</h3>", "</b>"),
        ("&#39;", "'"),
        ("&#39", "'"),
        ("&nbsp;", " "),
        ("&nbsp", " "),
    ];

    public static string HtmlToPlainText(string? html)
    {
        var text = html ?? "";
        foreach (var (from, to) in _replacements)
        {
            text = text.Replace(from, to, StringComparison.Ordinal);
        }

        return text;
    }
}
