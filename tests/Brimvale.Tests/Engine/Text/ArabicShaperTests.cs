/*
 * Checks the shaper that replaces Arabic letters with the presentation form for their position,
 * since the drawn shape depends on the neighbours. Input and expected output are both in logical
 * order, first letter first; reversing for display is not part of it. The tables cover plain
 * joining, lam-alef ligatures, and marks and joiners; the last tests pin down text that must come
 * back unchanged.
 */
using Brimvale.Engine.Text;

namespace Brimvale.Tests.Engine.Text;

public sealed class ArabicShaperTests
{
    /// <summary>
    /// Beh shows the four forms: FE8F isolated, FE91 initial, FE92 medial, FE90 final. Alef, dal,
    /// reh and waw join only to the letter before them, so the next letter starts afresh: in lam,
    /// dal, yeh, kaf the dal is final and the yeh is initial again.
    /// </summary>
    [Theory]
    [InlineData("beh alone is isolated", "\u0628", "\uFE8F")]
    [InlineData("beh pair is initial then final", "\u0628\u0628", "\uFE91\uFE90")]
    [InlineData("beh between two is medial", "\u0628\u0628\u0628", "\uFE91\uFE92\uFE90")]
    [InlineData("hamza never joins", "\u0628\u0621\u0628", "\uFE8F\uFE80\uFE8F")]
    [InlineData("teh marbuta takes its final form", "\u0628\u0629", "\uFE91\uFE94")]
    [InlineData("dar: alef and reh do not join forward", "\u062F\u0627\u0631", "\uFEA9\uFE8D\uFEAD")]
    [InlineData("ward: waw, reh, dal all isolated", "\u0648\u0631\u062F", "\uFEED\uFEAD\uFEA9")]
    [InlineData("non-joiner after dal lets yeh start again", "\u0644\u062F\u064A\u0643", "\uFEDF\uFEAA\uFEF3\uFEDA")]
    [InlineData("persian peh and tcheh from forms-A", "\u067E\u0686", "\uFB58\uFB7B")]
    [InlineData("persian gaf joins jeh; veh joins farsi yeh", "\u06AF\u0698 \u06A4\u06CC", "\uFB94\uFB8B \uFB6C\uFBFD")]
    public void Letters_take_their_contextual_forms(string name, string logical, string expected)
    {
        // The name only labels the row in the test results.
        _ = name;
        Assert.Equal(expected, ArabicShaper.Shape(logical));
    }

    /// <summary>
    /// Two letters become one character, so the output is shorter than the input. The ligature is
    /// isolated (FEFB) or final (FEFC) depending on whether the letter before joins forward. A mark
    /// between lam and alef does not prevent it: three characters become the ligature followed by
    /// the mark.
    /// </summary>
    [Theory]
    [InlineData("la alone is the isolated ligature", "\u0644\u0627", "\uFEFB")]
    [InlineData("salam: lam joined to seen gives the final ligature", "\u0633\u0644\u0627\u0645", "\uFEB3\uFEFC\uFEE1")]
    [InlineData("al-emarat: hamza-below ligature after alef",
        "\u0627\u0644\u0625\u0645\u0627\u0631\u0627\u062A", "\uFE8D\uFEF9\uFEE3\uFE8E\uFEAD\uFE8D\uFE95")]
    [InlineData("lam with madda alef", "\u0644\u0622", "\uFEF5")]
    [InlineData("lam with hamza-above alef, final", "\u0628\u0644\u0623", "\uFE91\uFEF8")]
    [InlineData("mark on the lam stays after the ligature", "\u0644\u064E\u0627", "\uFEFB\u064E")]
    [InlineData("lam before a non-alef joins normally", "\u0644\u0645", "\uFEDF\uFEE2")]
    public void Lam_alef_becomes_one_ligature(string name, string logical, string expected)
    {
        _ = name;
        Assert.Equal(expected, ArabicShaper.Shape(logical));
    }

    /// <summary>
    /// Marks keep their place but are skipped when neighbours are sought, so the last dal of
    /// muhammad is final despite the two marks before it. Tatweel and the zero-width joiner count
    /// as joining neighbours; the non-joiner and the space break the run. All of them stay in the
    /// output.
    /// </summary>
    [Theory]
    [InlineData("muhammad: harakat kept after their base, letters still join",
        "\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F", "\uFEE3\u064F\uFEA4\u064E\uFEE4\u0651\u064E\uFEAA")]
    [InlineData("tatweel after beh makes it initial", "\u0628\u0640", "\uFE91\u0640")]
    [InlineData("tatweel on both sides makes beh medial", "\u0640\u0628\u0640", "\u0640\uFE92\u0640")]
    [InlineData("zero-width joiner forces a join", "\u0628\u200D", "\uFE91\u200D")]
    [InlineData("zero-width non-joiner breaks a join", "\u0628\u200C\u0628", "\uFE8F\u200C\uFE8F")]
    [InlineData("space ends a joining run", "\u0628 \u0628", "\uFE8F \uFE8F")]
    [InlineData("latin and digits around arabic are untouched", "Ahmed \u0628\u0628 250", "Ahmed \uFE91\uFE90 250")]
    public void Marks_joiners_and_neighbours(string name, string logical, string expected)
    {
        _ = name;
        Assert.Equal(expected, ArabicShaper.Shape(logical));
    }

    [Fact]
    public void Text_without_arabic_comes_back_as_the_same_instance()
    {
        var latin = "Hello, World 123!";

        // Compares references, not content: text with nothing to shape must not cost a new string.
        Assert.Same(latin, ArabicShaper.Shape(latin));
        Assert.Same(string.Empty, ArabicShaper.Shape(string.Empty));
    }

    [Fact]
    public void Shaping_shaped_text_changes_nothing()
    {
        // The sample includes a lam-alef pair, so the second pass meets a finished ligature as
        // well as single letter forms.
        var shaped = ArabicShaper.Shape("\u0633\u0644\u0627\u0645 \u0645\u062D\u0645\u062F");

        Assert.Equal(shaped, ArabicShaper.Shape(shaped));
    }
}
