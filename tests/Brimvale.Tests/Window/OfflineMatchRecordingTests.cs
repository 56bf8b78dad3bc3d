using Brimvale.Engine.Media;

namespace Brimvale.Tests.Window;

/// <summary>
/// A whole offline match in the real window, bot against bot on a fixed seed, saved as pictures of its moments
/// under artifacts/screenshots/ for people to look at.
/// </summary>
[Trait("Category", "Window")]
public sealed class OfflineMatchRecordingTests
{
    private static readonly string[] Moments = ["01-seating", "02-kill", "03-home", "04-winner"];

    [Fact]
    public void An_offline_match_is_recorded_from_the_seating_through_a_kill_and_a_token_home_to_the_winner_screen()
    {
        var folder = Artifacts.Folder("screenshots");
        var shots = Moments.Select(m => Path.Combine(folder, $"offline-match-{m}.png")).ToArray();
        foreach (var shot in shots)
            File.Delete(shot);
        using var display = VirtualDisplay.Acquire();
        using var home = new TempFolder();
        Directory.CreateDirectory(Path.Combine(home.Path, "config"));
        File.WriteAllText(Path.Combine(home.Path, "config", "prefs.json"), "{\"NewOpen\":{\"int\":1},\"Language\":{\"int\":0}}");

        // Nothing listens on the discard port: an offline match needs no back end.
        var result = GameProcess.Run(display.Display, TimeSpan.FromMinutes(5),
            "--home", home.Path, "--server", "http://127.0.0.1:9", "--record-match", folder, "--record-seed", "1", "--record-speed", "10");

        Assert.True(result.ExitCode == 0, result.Output);
        var pictures = new List<byte[]>();
        foreach (var shot in shots)
        {
            Assert.True(File.Exists(shot), $"no {Path.GetFileName(shot)}. Output:\n{result.Output}");
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out var image), shot);
            Assert.Equal((540, 960), (image.Width, image.Height));
            pictures.Add(image.Rgba);
        }

        // Each moment is a picture of its own, not the same frame saved four times.
        for (var i = 1; i < pictures.Count; i++)
            Assert.False(pictures[i].AsSpan().SequenceEqual(pictures[i - 1]), $"{Moments[i]} is the same picture as {Moments[i - 1]}");
    }
}
