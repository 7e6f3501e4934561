/*
 * Checks the player settings that PlayerData reads and writes through the current world's settings
 * store: defaults, stored text, tolerant reading and survival over a restart. Each test makes its
 * world first, because the static PlayerData works on that world.
 */
using Rivulet.Game.Progress;

namespace Rivulet.Game.Tests.Progress;

[Collection(SaveFileCollection.Name)]
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly SaveFileKit _kit = new();
    public void Dispose() => _kit.Dispose();

    [Fact]
    public void AFreshPlayerGetsTheDefaults()
    {
        using var world = _kit.NewWorld();

        Assert.Equal((true, true, false, false), (PlayerData.IsSoundOn, PlayerData.IsMusicOn, PlayerData.UserConsent, PlayerData.IsRated));
        // The last loaded level starts at 1 while the current one starts at 0, so the two defaults
        // are not interchangeable.
        Assert.Equal((0, 1, 0, 0, 0, 0), (PlayerData.CurrentLoadedLevel, PlayerData.LastLoadedLevel, PlayerData.QuoteIndex,
            PlayerData.Hint_used, PlayerData.Skip_level, PlayerData.Continue_used));
        Assert.Equal(("0", ""), (PlayerData.PreviousVersion, PlayerData.Firebase_token));
    }

    [Fact]
    public void SwitchesAreStoredAsCapitalisedTextsAndSurviveARestart()
    {
        using (var world = _kit.NewWorld())
        {
            PlayerData.IsSoundOn = false;
            PlayerData.IsRated = true;
            PlayerData.LastLoadedLevel = 7;
            // Reads the raw text past PlayerData, which pins the stored spelling as well as the
            // value.
            Assert.Equal("False", world.Settings.GetString("IsSoundOn"));
            Assert.Equal("True", world.Settings.GetString("IsRated"));
        }

        // A second world on the same folder stands for a restart. The variable is not used again,
        // but PlayerData reads through this world.
        using var next = _kit.NewWorld();
        Assert.False(PlayerData.IsSoundOn);
        Assert.True(PlayerData.IsRated);
        Assert.Equal(7, PlayerData.LastLoadedLevel);
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("FALSE", false)]
    [InlineData("tRuE", true)]
    [InlineData("off", true)] // unreadable: the default
    public void SwitchesReadAnyCase(string stored, bool expected)
    {
        using var world = _kit.NewWorld();
        world.Settings.SetString("IsMusicOn", stored);

        Assert.Equal(expected, PlayerData.IsMusicOn);
    }

    [Fact]
    public void DeviceFactsUseTheTextsTheServerKnows()
    {
        using var world = _kit.NewWorld();

        // Anything that is not Android reports "Iphone", including a desktop machine running this
        // test.
        Assert.Equal(OperatingSystem.IsAndroid() ? "Android" : "Iphone", PlayerData.Device_type);
        Assert.False(string.IsNullOrWhiteSpace(PlayerData.Device_name));
        Assert.Equal(world.Platform.DeviceId, PlayerData.Device_id);
    }
}
