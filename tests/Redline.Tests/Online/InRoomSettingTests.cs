// The online timings are authored data: the file's values, and a value that breaks a rule stops the load naming the file and field.
using Redline.Engine;
using Redline.Game.Content;
using Redline.Game.Online;
using Xunit;

namespace Redline.Tests.Online;

/// <summary>
/// Loads the in-room timings through InRoomSetting.Load, first from the authored content file and
/// then from a temporary copy in which one field has been rewritten. xUnit builds a new instance
/// for each case, so every copy has its own GUID name and Dispose removes it. File.Delete accepts a
/// path that was never written, as in the first test.
/// </summary>
public sealed class InRoomSettingTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "redline-in-room-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void The_authored_timings_give_a_90_s_cap_and_a_3_s_countdown()
    {
        var setting = InRoomSetting.Load(ContentFolder.File(InRoomSetting.File), InRoomSetting.File);

        Assert.Equal((90f, 3), (setting.GameplayExistTimes, setting.WaitLightSeconds));
        Assert.True(setting.RoomExistTimes > 0f);
    }

    [Theory]
    [InlineData("GameplayExistTimes", "0")]
    [InlineData("WaitLightSeconds", "2.5")]
    [InlineData("WaitLightSeconds", "-1")]
    public void A_value_that_breaks_its_rule_is_refused_naming_the_field(string field, string value)
    {
        var text = File.ReadAllText(ContentFolder.File(InRoomSetting.File));
        // Replaces the whole line that holds the field and keeps its trailing comma, so the JSON
        // stays well formed and the value alone can cause the refusal.
        var lines = text.Split('\n').Select(l => l.Contains($"\"{field}\"") ? $"  \"{field}\": {value}" + (l.TrimEnd().EndsWith(',') ? "," : "") : l);
        File.WriteAllText(_file, string.Join('\n', lines));

        var e = Assert.Throws<ContentLoaderException>(() => InRoomSetting.Load(_file, "settings/in-room.json"));

        Assert.Equal(field, e.Field);
        Assert.Contains("settings/in-room.json", e.Message);
    }
}
