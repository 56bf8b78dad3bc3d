using System.Numerics;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Tests.Engine.Ui;

namespace Brimvale.Tests.Account;

/// <summary>
/// The FAQ's arrows in each language: which side each sits on and which way its drawn chevron points, read from
/// the strokes it draws. In Arabic the glyphs turn round with the layout, so every arrow still points outward.
/// </summary>
public sealed class FaqArrowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>-1 left, 1 right, 2 down: where the chevron's tip lies from the middle of its two ends.</summary>
    private static int Pointing(Node arrow)
    {
        var recorder = new RecordingRenderer();
        arrow.GetComponent<CustomGraphic>()!.Draw(recorder, 1);
        // Each stroke ends in round caps, so the tip is the one cap drawn twice.
        var caps = recorder.Calls.Where(c => c.Kind == "Circle").Select(c => c.Rect.Center).ToList();
        var tip = caps.GroupBy(c => (MathF.Round(c.X), MathF.Round(c.Y))).Single(g => g.Count() > 1).First();
        var ends = caps.Where(c => Vector2.Distance(c, tip) > 1).ToList();
        var middle = (ends[0] + ends[1]) / 2;
        var away = tip - middle;
        return MathF.Abs(away.Y) > MathF.Abs(away.X) ? 2 : Math.Sign(away.X);
    }

    private static int Side(Node node, Node within) => Math.Sign(node.WorldRect.Center.X - within.WorldRect.Center.X);

    [Theory]
    [InlineData(LanguageType.English, "previous", -1, -1)]
    [InlineData(LanguageType.English, "next", 1, 1)]
    [InlineData(LanguageType.English, "question", 1, 1)]
    [InlineData(LanguageType.English, "answer", 1, 2)]
    [InlineData(LanguageType.Arabic, "previous", 1, 1)]
    [InlineData(LanguageType.Arabic, "next", -1, -1)]
    [InlineData(LanguageType.Arabic, "question", -1, -1)]
    [InlineData(LanguageType.Arabic, "answer", -1, 2)]
    public void Each_arrow_points_the_way_it_leads_in_the_reading_direction(LanguageType language, string arrow, int side, int pointing)
    {
        var app = _host.Root.AddChild("App").AddComponent<GlobalGameManager>();
        app.languageType = language;
        var screen = FAQScript.Build(language);
        screen.SetParent(_host.Root);
        var faq = screen.GetComponent<FAQScript>()!;
        var row = FAQAnswerHandleUI.Build(faq.faqContainer, UiStyle.Current);
        // The open answer's arrow, laid out as a tap shows it.
        row.downArrow.SetActive(arrow == "answer");
        _host.Frame();

        var (node, within) = arrow switch
        {
            "previous" => (faq.btnPre.Node.Find("Icon")!, faq.btnPre.Node.Parent!),
            "next" => (faq.btnNext.Node.Find("Icon")!, faq.btnNext.Node.Parent!),
            "question" => (row.rightArrow, row.Node),
            _ => (row.downArrow, row.Node),
        };

        Assert.Equal((side, pointing), (Side(node, within), Pointing(node)));
    }
}
