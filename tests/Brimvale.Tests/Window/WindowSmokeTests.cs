/*
 * Runs the game as a separate process and judges it from outside, by exit code, printed output and
 * the image it saves. The drawing test prepares a home folder and a display first, then decodes
 * the screenshot and counts its colours. The two option tests expect the process to end before it
 * needs a display.
 */
using Brimvale.Engine.Media;

namespace Brimvale.Tests.Window;

[Trait("Category", "Window")]
public sealed class WindowSmokeTests
{
    [Theory]
    [InlineData("en", 0)]
    [InlineData("ar", 1)]
    public void The_game_opens_its_window_draws_and_saves_a_screenshot_that_is_not_blank(string name, int language)
    {
        var shot = Path.Combine(Artifacts.Folder("screenshots"), $"window-smoke-{name}.png");
        // Removes the picture of an earlier run, which would otherwise satisfy the File.Exists
        // check below.
        File.Delete(shot);
        using var display = VirtualDisplay.Acquire();
        using var home = new TempFolder();
        // A returning player's store: past the first-run wipe, with the language chosen.
        Directory.CreateDirectory(Path.Combine(home.Path, "config"));
        // Doubled braces are literal ones, so the Arabic case writes
        // {"NewOpen":{"int":1},"Language":{"int":1}}.
        File.WriteAllText(Path.Combine(home.Path, "config", "prefs.json"),
            $"{{\"NewOpen\":{{\"int\":1}},\"Language\":{{\"int\":{language}}}}}");

        // The screenshot is due at 1.5 seconds and the exit at 2, which leaves half a second to
        // save the file.
        var result = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--home", home.Path, "--screenshot", shot, "--screenshot-after", "1.5", "--exit-after", "2");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(shot), "no screenshot. Output:\n" + result.Output);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out var image));
        Assert.Equal((540, 960), (image.Width, image.Height));

        var colours = new HashSet<int>();
        // Four bytes a pixel times seven samples every seventh pixel, about 74,000 of the 518,400
        // in a 540 by 960 image.
        for (var i = 0; i < image.Rgba.Length; i += 4 * 7)
        {
            // Packs red, green and blue into one number and ignores alpha: 255, 128, 0 becomes
            // 0xFF8000.
            colours.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        }

        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the window looks blank");
    }

    [Fact]
    public void Help_lists_the_options_without_opening_a_window()
    {
        // The display name is not a usable one, so a run that tried to open a window would not
        // exit with 0.
        var result = GameProcess.Run(":0-unused", TimeSpan.FromSeconds(30), "--help");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--server URL", result.Output);
        Assert.Contains("BRIMVALE_APP_TOKEN", result.Output);
    }

    [Fact]
    public void A_bad_option_is_refused_with_a_message()
    {
        var result = GameProcess.Run(":0-unused", TimeSpan.FromSeconds(30), "--server", "ftp://nowhere");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("not an http(s) address", result.Output);
    }
}
