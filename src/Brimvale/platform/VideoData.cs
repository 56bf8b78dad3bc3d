using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Platform;

/// <summary>A second view of a participant's picture, with its paused and loading markers when it has them.</summary>
public sealed class VideoData
{
    public RawImage? rawImage;
    public Node? pausedImage;
    public Node? loadingImage;

    public static VideoData CreateInstance(RawImage view) => new()
    {
        rawImage = view,
        pausedImage = view.Node.Find("Paused"),
        loadingImage = view.Node.Find("VideoLoad"),
    };

    public void TogglePausedImage(bool show) => pausedImage?.SetActive(show);

    public void ToggleLoadingImage(bool show) => loadingImage?.SetActive(show);
}
