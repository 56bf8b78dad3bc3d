/*
 * Checks that a fingerprint of the drawn frame stays the same while nothing changes and differs
 * after any of the listed edits. The constructor builds a small scene with an image, a label and a
 * textured picture; a test takes a fingerprint, edits the scene, runs a frame and takes another.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Rendering;

/// <summary>The window leaves the screen as it is only for a frame that would draw exactly what the last one drew.</summary>
public sealed class FrameFingerprintTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FrameFingerprint _fingerprint;
    private readonly Node _panel;
    private readonly Image _image;
    private readonly Label _label;
    private readonly RawImage _picture;
    /// <summary>
    /// 2 x 2 pixels at four bytes each.
    /// </summary>
    private readonly Texture _texture = new(2, 2, new byte[16]);

    public FrameFingerprintTests()
    {
        _fingerprint = new FrameFingerprint(_host.TextMeasurer);
        _panel = _host.Root.AddChild("Panel");
        _image = _panel.AddComponent<Image>();
        var text = _panel.AddChild("Text");
        _label = text.AddComponent<Label>();
        _label.Text = "Play";
        _picture = _panel.AddChild("Picture").AddComponent<RawImage>();
        _picture.Texture = _texture;
        // Runs one frame, so the first fingerprint is not taken of a scene that no frame has
        // processed yet.
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    private ulong Fingerprint() => _host.Fingerprint(_fingerprint);

    [Fact]
    public void Frames_with_nothing_changed_look_alike()
    {
        var first = Fingerprint();
        _host.Step(1);

        Assert.Equal(first, Fingerprint());
    }

    /// <summary>
    /// The table is static, so the edits receive the running test instance and reach its private
    /// nodes through it. MarkChanged leaves the bytes alone, and the replacement texture has equal
    /// size and content, so comparing pixels would miss both.
    /// </summary>
    public static TheoryData<string, Action<FrameFingerprintTests>> Changes => new()
    {
        { "a text", t => t._label.Text = "Play now" },
        { "a colour", t => t._image.Color = new Color(1, 0, 0) },
        { "a position", t => t._panel.AnchoredPosition += new Vector2(0, 1) },
        { "a size", t => t._panel.SizeDelta += new Vector2(1, 0) },
        { "a node hidden", t => t._panel.Find("Text")!.SetActive(false) },
        { "a texture's pixels", t => t._texture.MarkChanged() },
        { "another texture of the same size", t => t._picture.Texture = new Texture(2, 2, new byte[16]) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_draws_anything_differently_looks_different(string change, Action<FrameFingerprintTests> apply)
    {
        var before = Fingerprint();
        apply(this);
        // Lets the edit pass through a frame before the second fingerprint.
        _host.Frame();

        Assert.True(before != Fingerprint(), change);
    }
}
