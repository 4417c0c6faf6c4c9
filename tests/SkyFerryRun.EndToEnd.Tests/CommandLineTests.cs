/*
 * Checks the command line without starting a game process. Arguments go through the parser that
 * AppCommand.Build returns, and the tests look either at the launch options read from the result
 * or at the parse errors. The last test skips the parser, hands a data folder to GameComposition
 * and checks the paths it works out.
 */
namespace SkyFerryRun.EndToEnd.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], false, false, 1280, 720, null)]
    [InlineData(new[] { "--headless", "--data-dir", "play-data" }, true, false, 1280, 720, "play-data")]
    [InlineData(new[] { "--fullscreen", "--width", "1920", "--height", "1080" }, false, true, 1920, 1080, null)]
    [InlineData(new[] { "--windowed", "--width", "800" }, false, false, 800, 720, null)]
    [InlineData(new[] { "--headless", "--promo-url", "https://promo.example.com/ad/1.json" }, true, false, 1280, 720, null)]
    public void Options_become_launch_options(string[] args, bool headless, bool fullscreen, int width, int height, string? dataDir)
    {
        var parse = AppCommand.Build().Parse(args);
        // Checked before the options are read, so a refused argument fails here with its message
        // and not as a wrong value below.
        Assert.Empty(parse.Errors);
        var o = AppCommand.ReadLaunchOptions(parse);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(fullscreen, o.Fullscreen);
        Assert.Equal(width, o.Width);
        Assert.Equal(height, o.Height);
        Assert.Equal(dataDir, o.DataDir);
    }

    [Theory]
    [InlineData("--width 5", "--width must be between 160 and 16384")]
    [InlineData("--height 100000", "--height must be between 160 and 16384")]
    [InlineData("--windowed --fullscreen", "cannot be used together")]
    [InlineData("--width wide", "wide")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--data-dir|", "--data-dir needs a folder name")]
    [InlineData("--data-dir| ", "--data-dir needs a folder name")]
    [InlineData("--data-dir|{file}", "is a file, and a file is in the way")]
    [InlineData("--data-dir|{file}/data", "lies under the file")]
    [InlineData("--data-dir|{folder}", "a file is in the way at {folder}/state, where the game keeps a folder")]
    [InlineData("--promo-url|ftp://127.0.0.1/ad/1.json", "--promo-url must be an absolute http or https address")]
    [InlineData("--promo-url|127.0.0.1:8642", "--promo-url must be an absolute http or https address")]
    [InlineData("--promo-url|/ad/1.json", "--promo-url must be an absolute http or https address")]
    public void Bad_options_are_refused_with_a_reason(string args, string reason)
    {
        // '|' splits the arguments where one is empty or holds a space; {file} is a file that exists.
        // {folder} is a folder holding a file where the game would make its state folder.
        var file = Path.Combine(AppContext.BaseDirectory, "SkyFerryRun.dll");
        var folder = Directory.CreateTempSubdirectory("sfr-data-dir-").FullName;
        // An empty file takes the name "state", so no folder of that name can be made there.
        File.WriteAllText(Path.Combine(folder, "state"), "");
        try
        {
            // The placeholders are filled in after the split, so a path that holds a space stays
            // one argument. "--data-dir|" becomes "--data-dir" and an empty string; "--width 5"
            // has no '|' and splits at the space.
            var parse = AppCommand.Build().Parse(args.Split(args.Contains('|') ? '|' : ' ').Select(a => a.Replace("{file}", file).Replace("{folder}", folder)).ToArray());
            Assert.Contains(parse.Errors, e => e.Message.Contains(reason.Replace("{folder}", folder), StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_data_dir_puts_every_folder_under_it()
    {
        var root = Path.Combine(Path.GetTempPath(), "sfr-paths");
        var c = new GameComposition(new LaunchOptions { DataDir = root });
        // The separator at the end of the prefix matters: without it a sibling such as
        // "sfr-paths-old" would pass as lying under "sfr-paths".
        foreach (var dir in new[] { c.Paths.Data, c.Paths.Cache, c.Paths.State, c.Paths.Pictures, c.Paths.BannerCache })
            Assert.StartsWith(root + Path.DirectorySeparatorChar, dir);
        // BannerCache is not counted, so it may share a folder with one of these four, which must
        // all differ.
        Assert.Equal(4, new[] { c.Paths.Data, c.Paths.Cache, c.Paths.State, c.Paths.Pictures }.Distinct().Count());
    }
}
