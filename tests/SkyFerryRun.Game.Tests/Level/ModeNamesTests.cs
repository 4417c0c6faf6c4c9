using System.Text.Json;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Records;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>The names each stored form gives a mode: shipped level files and saved records must keep reading.</summary>
public class ModeNamesTests
{
    [Theory]
    [InlineData(PlayMode.Stunts, "stunt-07.json", "stunts")]
    [InlineData(PlayMode.Impossible, "impossible-07.json", "impossible")]
    [InlineData(PlayMode.Parking, "parking-07.json", "parking")]
    public void Each_stored_form_keeps_its_name_for_the_mode(PlayMode mode, string levelFile, string record)
    {
        Assert.Equal(levelFile, LevelFiles.FileName(mode, 7));
        Assert.True(LevelFiles.TryParseMode(levelFile.Split('-')[0], out var typed) && typed == mode, "the command line's --mode name");
        Assert.Equal(record, RecordsStore.ModeName(mode));

        // A level file's "mode" field is the records' name, read back to the same mode.
        var json = new LevelData { Mode = mode, Number = 7 }.ToJson();
        var field = JsonDocument.Parse(json).RootElement.TryGetProperty("mode", out var m) ? m.GetString() : null;
        // The first mode is the field's default and is left out of the file.
        Assert.Equal(mode == default ? null : record, field);
        Assert.Equal(mode, LevelData.Parse(json).Mode);
    }

    [Fact]
    public void Shipped_level_files_and_old_spellings_still_read()
    {
        Assert.Equal(PlayMode.Stunts, LevelFiles.Load(PlayMode.Stunts, 1)!.Mode);
        Assert.Equal(PlayMode.Parking, LevelData.Parse("""{ "mode": "Parking", "number": 1 }""").Mode);
        Assert.Equal(PlayMode.Stunts, LevelData.Parse("""{ "mode": 2, "number": 1 }""").Mode);
        Assert.Throws<JsonException>(() => LevelData.Parse("""{ "mode": "stunt", "number": 1 }"""));
    }
}
