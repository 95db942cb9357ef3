/*
 * Checks PlayerPref, a component that writes one preference from a key, a text value and a kind
 * held in its setting. Each behaviour test builds the component through Button, calls
 * SetPlayerPref directly and reads the result back from Prefs. The cases cover the three kinds
 * that write, text that is refused and logged, independence from the current culture, and kinds
 * that write nothing. The engine has to exist before the component and is disposed by the test.
 */
using Dentwork.Core;
using Dentwork.Game.Economy;
using Dentwork.IO;

namespace Dentwork.Game.Tests.Economy;

public class PlayerPrefTests
{
    /// <summary>
    /// Returns the engine along with the component because the caller owns it and must dispose it,
    /// also when an assertion fails.
    /// </summary>
    private static (Engine Engine, PlayerPref Pref) Button(string key, string value, DataType type)
    {
        var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var pref = new SceneObject("Button").AddComponent<PlayerPref>();
        pref.playerPrefSetting = new PlayerPrefSetting { playerPref_Tag = key, playerPref_Value = value, dataType = type };
        return (engine, pref);
    }

    [Fact]
    public void TheSettingKeepsItsFieldOrderAndTheKindsTheirNumbers()
    {
        // Pins names, order and numbers by reflection, so renaming or moving a field, or inserting
        // a kind, fails here even if everything still compiles.
        Assert.Equal(["playerPref_Tag", "playerPref_Value", "dataType"], typeof(PlayerPrefSetting).GetFields().Select(f => f.Name));
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<DataType>().Select(d => (int)d));
        Assert.Equal(["None", "int_", "float_", "string_"], Enum.GetNames<DataType>());
    }

    [Fact]
    public void WritesEachKindUnderItsKey()
    {
        var (engine, pref) = Button("TotalVehicles", "-12", DataType.int_);
        using (engine)
        {
            pref.SetPlayerPref();
            // The fallbacks in this test differ from the values written, so a write that never
            // happened cannot pass.
            Assert.Equal(-12, Prefs.GetInt("TotalVehicles", 1));

            // Replacing the setting on the same component shows that it is read at each call and
            // not kept from the first.
            pref.playerPrefSetting = new PlayerPrefSetting { playerPref_Tag = "MusicVolume", playerPref_Value = "0.07", dataType = DataType.float_ };
            pref.SetPlayerPref();
            Assert.Equal(0.07f, Prefs.GetFloat("MusicVolume", 0.5f));

            // The spaces around the word must survive: a string is stored untrimmed.
            pref.playerPrefSetting = new PlayerPrefSetting { playerPref_Tag = "GameMode", playerPref_Value = " Tilt ", dataType = DataType.string_ };
            pref.SetPlayerPref();
            Assert.Equal(" Tilt ", Prefs.GetString("GameMode", "Wheel"));
        }
    }

    /// <summary>
    /// Parsing alone is not enough for a float: NaN parses, and 1e999 can come out as infinity, yet
    /// both are refused. For int_, 2147483648 is one above the largest value.
    /// </summary>
    [Theory]
    [InlineData("0,5", DataType.float_)]
    [InlineData("NaN", DataType.float_)]
    [InlineData("1e999", DataType.float_)]
    [InlineData("", DataType.float_)]
    [InlineData("1.5", DataType.int_)]
    [InlineData("2147483648", DataType.int_)]
    [InlineData("ten", DataType.int_)]
    public void AValueThatDoesNotParseIsLoggedAndWritesNothing(string value, DataType type)
    {
        var (engine, pref) = Button("Sound", value, type);
        using (engine)
        {
            // Capture has to begin before the call. The call returns normally, and its only report
            // is one error line quoting the refused text.
            using var log = Log.Capture();
            pref.SetPlayerPref();
            Assert.False(Prefs.HasKey("Sound"));
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains($"\"{value}\"", line.Message);
        }
    }

    [Fact]
    public void ParsingIgnoresTheMachinesLanguage()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        var (engine, pref) = Button("SoundVolume", "0.25", DataType.float_);
        try
        {
            // a culture whose decimal mark is a comma, built by hand so it works without culture data
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            // Under this culture "0.25" could be read as 25, with the point taken for a group
            // separator. The clone is needed because the invariant culture is read-only.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            pref.SetPlayerPref();
            Assert.Equal(0.25f, Prefs.GetFloat("SoundVolume", 1f));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even on failure or later tests
            // would inherit it.
            System.Globalization.CultureInfo.CurrentCulture = before;
            engine.Dispose();
        }
    }

    [Fact]
    public void NoneWritesNothing()
    {
        // The value would parse as an int, so it is the kind alone that stops the write. Counting
        // the whole store also catches a write under another key.
        var (engine, pref) = Button("Coins", "5", DataType.None);
        using (engine)
        {
            pref.SetPlayerPref();
            Assert.Equal(0, Prefs.Current.Count);
            // A number outside the enum behaves like None.
            pref.playerPrefSetting.dataType = (DataType)9;
            pref.SetPlayerPref();
            Assert.Equal(0, Prefs.Current.Count);
        }
    }
}
