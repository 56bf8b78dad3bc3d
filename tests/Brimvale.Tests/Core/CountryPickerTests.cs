/*
 * Checks the country list that DropdownManager builds from GlobalGameManager.CountryNames: its row
 * order, its search and its confirm step. The constructor fills the manager first, because each
 * test then builds its own picker through NewPicker and expects rows made from that data. Row
 * order is read as the names of the child nodes of InObject, so a row's node name has to stay the
 * country's name.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;

namespace Brimvale.Tests.Core;

public sealed class CountryPickerTests : IDisposable
{
    private readonly RestTestHost _test = new();
    private readonly GlobalGameManager _manager;

    public CountryPickerTests()
    {
        Templates.Unregister("Splash");
        _manager = _test.Host.Root.AddChild("GlobalGameManager").AddComponent<GlobalGameManager>();
        // File order puts the Gulf countries apart and out of order; one entry has no code and so no flag.
        _manager.CountryNames =
        [
            C("Bahamas", "+1", "BS"), C("Qatar", "+974", "QA"), C("Bangladesh", "+880", "BD"), C("Oman", "+968", "OM"),
            C("Bahrain", "+973", "BH"), C("United Arab Emirates", "+971", "AE"), C("Kuwait", "+965", "KW"),
            C("Barbados", "+1", "BB"), C("Saudi Arabia", "+966", "SA"), C("United Kingdom", "+44", "GB"), C("Nowhere", "+0", ""),
        ];
        // Stands for the detected country. A newly built picker looks up its dial code, which is
        // how the confirm test gets "+44" before any tap.
        _manager.selectedCode = "GB";
    }

    public void Dispose()
    {
        _test.Dispose();
    }

    private static Country C(string name, string dial, string code) => new() { name = name, arabicName = name, dial_code = dial, code = code };

    private DropdownManager NewPicker() => DropdownManager.Build(_test.Host.Root.AddChild("Screen").Stretch());

    private static List<string> Rows(DropdownManager picker) => picker.InObject.Children.Select(c => c.Name).ToList();

    /// <summary>
    /// Expected display order of the Gulf rows, which differs from the data above, where Qatar
    /// comes before the other five.
    /// </summary>
    private static readonly string[] Gulf = ["United Arab Emirates", "Saudi Arabia", "Kuwait", "Oman", "Bahrain", "Qatar"];

    [Fact]
    public void The_gulf_countries_come_first_in_their_own_order_then_the_others_in_file_order()
    {
        var picker = NewPicker();

        // Eleven countries go in and ten rows come out: "Nowhere" has an empty code and gets no
        // row.
        Assert.Equal([.. Gulf, "Bahamas", "Bangladesh", "Barbados", "United Kingdom"], Rows(picker));
        Assert.True(picker.ContainsInGCC("QA"));
        Assert.False(picker.ContainsInGCC("GB"));
    }

    [Fact]
    public void Searching_moves_rows_that_start_with_the_text_to_the_top_and_clearing_restores_the_order()
    {
        var picker = NewPicker();
        var original = Rows(picker);

        picker.countryInput.Text = "BA";
        // In list order the matches are Bahrain, Bahamas, Bangladesh, Barbados. Moving each to the
        // top in turn leaves the last one first. Letter case is ignored, as "BA" matches
        // "Bahrain".
        Assert.Equal(["Barbados", "Bangladesh", "Bahamas", "Bahrain"], Rows(picker).Take(4)); // reverse list order
        Assert.Equal(original.Count, Rows(picker).Count); // no row is hidden

        picker.countryInput.Text = "Emirates";
        picker.countryInput.Text = "";
        Assert.Equal(original, Rows(picker));

        picker.countryInput.Text = "united";
        Assert.Equal(["United Kingdom", "United Arab Emirates"], Rows(picker).Take(2));
    }

    [Fact]
    public void Confirm_waits_for_a_tap_and_then_shows_the_choice_on_the_opening_control()
    {
        var picker = NewPicker();
        Assert.Equal("+44", picker.countryCode); // no country of the player's own: the detected one

        picker.ActivateDropDown();
        Assert.False(picker.confirmButton.Interactable);
        var kuwait = picker.InObject.Find("Kuwait")!;
        // The tap only marks the row and enables the confirm button. The selected fields are
        // checked after OnSubmitCountry.
        kuwait.GetComponent<CountryRow>()!.ClickCountry();
        Assert.True(picker.confirmButton.Interactable);
        Assert.False(kuwait.GetComponent<Brimvale.Engine.Ui.Button>()!.Interactable); // shown as selected

        picker.OnSubmitCountry();
        _test.Host.Step(0.2);

        Assert.Equal(("Kuwait", "KW", "+965"), (picker.selectedCountry, picker.selectedCode, picker.selectedDialCode));
        Assert.Equal("+965", picker.countryCode);
        Assert.False(picker.countryParent.ActiveSelf);
    }
}
