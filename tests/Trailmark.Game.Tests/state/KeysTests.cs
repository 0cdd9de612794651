/*
 * Pins the strings and integers under which game state is saved, so that a rename or renumbering
 * fails here. One test runs the numbered key builders under a deliberately awkward culture, one
 * compares the code constants with literal values, and one reads the constants of Keys by
 * reflection and compares them as a set. The tests share no fields, but the first changes the
 * current culture and has to put it back.
 */
using System.Globalization;
using Trailmark.Game.state;

namespace Trailmark.Game.Tests.state;

public class KeysTests
{
    [Theory]
    [InlineData(0, "Car0", "LapTime0", "AvaliableBox_0")]
    [InlineData(12, "Car12", "LapTime12", "AvaliableBox_12")]
    [InlineData(-3, "Car-3", "LapTime-3", "AvaliableBox_-3")]
    [InlineData(1234567, "Car1234567", "LapTime1234567", "AvaliableBox_1234567")]
    public void Numbered_keys_are_plain_decimal_whatever_the_culture(int n, string car, string lapTime, string box)
    {
        // Put back in the finally block, since a failed assertion would otherwise leave the odd
        // culture in force for later code in the same context.
        CultureInfo saved = CultureInfo.CurrentCulture;
        // A culture that groups digits and writes its own minus sign must not leak into stored keys.
        var odd = (CultureInfo)CultureInfo.GetCultureInfo("sv-SE").Clone();
        // Default int formatting takes its minus sign from the current culture, so a key built
        // that way from -3 would hold U+2212 and not match "Car-3". The clone is writable, unlike
        // the cached culture it comes from.
        odd.NumberFormat.NegativeSign = "\u2212";
        odd.NumberFormat.NumberGroupSeparator = "\u00a0";
        CultureInfo.CurrentCulture = odd;
        try
        {
            Assert.Equal(car, Keys.Car(n));
            Assert.Equal(lapTime, Keys.LapTime(n));
            Assert.Equal(box, Keys.AvaliableBox(n));
            // Slicing off the three letters of "Car" leaves the bare number text, so for -3 the
            // expected key is "Star-3".
            Assert.Equal("Star" + car[3..], Keys.Star(n));
            Assert.Equal("CarColor" + car[3..], Keys.CarColor(n));
            Assert.Equal("Engine" + car[3..], Keys.Engine(n));
            Assert.Equal("Speed" + car[3..], Keys.Speed(n));
            Assert.Equal("Brake" + car[3..], Keys.Brake(n));
            Assert.Equal("freeRide" + car[3..], Keys.FreeRideMap(n));
            Assert.Equal("box_id" + car[3..], Keys.BoxId(n));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Stored_codes_keep_their_values()
    {
        // These numbers are on players' disks; changing one silently breaks existing saves.
        (int code, int stored)[] codes =
        [
            (Codes.Owned, 3), (Codes.Done, 3), (Codes.On, 3), (Codes.Off, 0),
            (Codes.Yes, 1), (Codes.No, 0),
            (Codes.MusicUnset, 0), (Codes.MusicOn, 1), (Codes.MusicOff, 2),
            (Codes.SteeringButtons, 1), (Codes.SteeringWheel, 2),
            (Codes.BoxAvailable, 1), (Codes.BoxTaken, 2), (Keys.AvaliableBoxDefault, 1),
        ];
        foreach (var (code, stored) in codes) Assert.Equal(stored, code);
        Assert.True(Codes.IsThree(3));
        foreach (int notOwned in new[] { 0, 1, 2, 4, -3 }) Assert.False(Codes.IsThree(notOwned));
    }

    [Fact]
    public void Fixed_keys_are_spelt_as_saved_games_hold_them()
    {
        string[] expected =
        [
            "Coins", "LevelXP", "LevelNum", "LevelID", "TotalPassed", "PassedLevels", "TotalFailed", "TotalCollisions",
            "DoubleRewardedCoins", "failContunie", "CarID", "front_differancial", "center_differancial", "rear_differancial",
            "freeRide", "freeRideID", "isMain", "musicStatus", "steeringInputType", "ControlType", "veryLowOn", "LowOn",
            "NormalOn", "HighOn", "VeryHighOn", "Quality", "Resolution", "AntiAliasing", "TextureSampler", "AmbientSound",
            "Shaft", "colorGrading", "Bloom", "ShowFPS", "vSync", "Interstitials", "Sea", "FirstRun", "LastDay", "AvaliableAds", "isRateGame",
            "FreeRideTutorial", "Ghosts", "TractionCoach",
        ];
        // A public string constant counts as a fixed key unless its name ends in Prefix, Format or
        // Default, so a new key must also be entered in the list above.
        var declared = typeof(Keys).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Prefix") && !f.Name.EndsWith("Format") && !f.Name.EndsWith("Default"))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet(StringComparer.Ordinal);
        Assert.Equal(expected.Order(StringComparer.Ordinal), declared.Order(StringComparer.Ordinal));
    }
}
