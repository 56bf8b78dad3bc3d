/*
 * Checks what Utility.UpdateRTLText leaves on a live Label: the text, its Unshaped flag and its
 * direction. Each test builds its own label under a headless host that is disposed afterwards.
 */
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Core;

public sealed class RtlTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Label NewLabel() => _host.Root.AddChild("Text").AddComponent<Label>();

    [Theory]
    [InlineData("مرحبا", false, true)]
    [InlineData("Hello يا صديقي", false, true)]
    [InlineData("Hello", true, false)]
    public void A_text_with_any_arabic_letter_is_shaped_right_to_left_and_any_other_shown_as_typed(
        string text, bool unshaped, bool rightToLeft)
    {
        var label = NewLabel();

        Utility.UpdateRTLText(label, text);

        Assert.Equal(text, label.Text);
        Assert.Equal(unshaped, label.Unshaped);
        Assert.Equal(rightToLeft, label.IsRightToLeft);
    }

    [Fact]
    public void Markup_is_never_acted_on_and_an_empty_text_or_a_gone_label_changes_nothing()
    {
        var label = NewLabel();
        label.RichText = true;

        Utility.UpdateRTLText(label, "<b>bold?</b>");
        Utility.UpdateRTLText(label, "");
        // The last call passed an empty string, so the older text still standing shows that empty
        // input returns early instead of clearing the label.
        Assert.Equal("<b>bold?</b>", label.Text);
        Assert.False(label.RichText);

        label.Node.DestroyImmediate();
        // The label object outlives its destroyed node, so this call must neither throw nor write
        // "late".
        Utility.UpdateRTLText(label, "late");
        Assert.Equal("<b>bold?</b>", label.Text);
    }
}
