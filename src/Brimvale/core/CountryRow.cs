using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>One row of the country picker: tapping it selects it and leaves it shown as selected (not interactable).</summary>
public sealed class CountryRow : Behaviour
{
    private static CountryRow? _previousSelected;

    public Button bg = null!;
    public string countryName = "";
    public string code = "";
    public string dialCode = "";

    /// <summary>Makes the row tapped last interactable again (the picker does it when it opens).</summary>
    public static void ReleasePrevious()
    {
        if (_previousSelected is { IsAlive: true } previous)
        {
            previous.bg.Interactable = true;
        }
    }

    public void ClickCountry()
    {
        if ((Node.GetComponentInParent<DropdownManager>() ?? DropdownManager.SharedInstance) is not { } picker)
        {
            return;
        }

        ReleasePrevious();
        bg.Interactable = false;
        _previousSelected = this;
        // The stored values, not the shown texts: an Arabic name on screen is already shaped.
        picker.ClickOnCountry(countryName, code, dialCode);
    }
}
