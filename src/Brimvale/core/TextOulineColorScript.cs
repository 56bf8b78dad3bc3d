/*
 * Sets a label's outline from one of four fixed colours, first from the stored theme index in
 * Start and afterwards whenever the theme event reports a change of family.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>Colours a label's outline by theme family; headers use the lighter pair.</summary>
public sealed class TextOulineColorScript : Behaviour
{
    public const string BlueColor = "#006BA1";
    public const string GreenColor = "#189F62";
    public const string LightBlueColor = "#0084C5";
    public const string LightGreenColor = "#00C560";

    public bool IsHeader;

    protected override void Start()
    {
        ChangedTextOulineColor(ThemeIndex.IsBlueFamily(Prefs.GetInt("BGInt", 0)));
        // The event belongs to the class, not to an instance, so OnDestroy must remove this
        // handler or the event would keep calling a destroyed component.
        ChangeBackgroundScript.OnThemeColorChanged += ChangedTextOulineColor;
    }

    protected override void OnDestroy() => ChangeBackgroundScript.OnThemeColorChanged -= ChangedTextOulineColor;

    public void ChangedTextOulineColor(bool isBlue)
    {
        // A node without a label, or a label without an outline, is left as it is.
        if (GetComponent<Label>() is not { OutlineColor: not null } label)
        {
            return;
        }

        var hex = IsHeader ? isBlue ? LightBlueColor : LightGreenColor : isBlue ? BlueColor : GreenColor;
        label.OutlineColor = Utility.HexToColor(hex);
    }
}
