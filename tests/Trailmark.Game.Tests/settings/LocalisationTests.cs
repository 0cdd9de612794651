/*
 * Tests the way from a language tag to a shown text: the tag picks one of seven languages, the
 * language a column of the shipped table, and the key a cell in it. UseLanguage replaces the
 * device language until it is disposed, so tests hold it in a using. Other tests give each harness
 * a language of its own and check that lookups follow the engine they run in. Direct lookups ask
 * for the language every time, while a label on screen takes its text once. The table itself is
 * checked for missing, empty and repeated entries.
 */
using System.Text.RegularExpressions;
using Trailmark.Game.settings;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;
using Language = Trailmark.Game.settings.LocalisationSystem.Language;

namespace Trailmark.Game.Tests.settings;

public class LocalisationTests
{
    /// <summary>
    /// These are the ids looked for in the table's header, not device tags: Indonesian is "end"
    /// here but "id" or "in" as a device language.
    /// </summary>
    private static readonly string[] Ids = ["en", "tr", "de", "pt", "uk", "end", "fr"];

    /// <summary>
    /// Loads the real table anew for each caller, so no test sees another's loader.
    /// </summary>
    private static CSVLoader Shipped()
    {
        var loader = new CSVLoader();
        loader.LoadCSV();
        return loader;
    }

    /// <summary>
    /// The rows show that the region after "-" or "_" and the letter case do not matter, and that
    /// an unsupported, empty or malformed tag gives English.
    /// </summary>
    [Theory]
    [InlineData("en-US", Language.English)]
    [InlineData("tr-TR", Language.Turkish)]
    [InlineData("de", Language.German)]
    [InlineData("pt-BR", Language.Portuguese)]
    [InlineData("uk_UA.UTF-8", Language.Ukrainian)]
    [InlineData("id-ID", Language.Indonesian)]
    [InlineData("in", Language.Indonesian)]
    [InlineData("FR-ca", Language.French)]
    [InlineData("es-ES", Language.English)]
    [InlineData("", Language.English)]
    [InlineData("C", Language.English)]
    [InlineData("verylonggarbage", Language.English)]
    public void Device_languages_map_to_the_seven_with_English_for_the_rest(string tag, Language expected)
    {
        using (LocalisationSystem.UseLanguage(tag))
            Assert.Equal(expected, LocalisationSystem.GetLanguage());
    }

    [Fact]
    public void Lookups_follow_the_device_language_at_every_call()
    {
        string device = "en";
        // The lambda reads the variable at each lookup, so assigning to device below changes the
        // language without another call to UseLanguage.
        using var _ = LocalisationSystem.UseLanguage(() => device);
        Assert.Equal("Main Menu", LocalisationSystem.GetLocalisedValue("main_menu_text"));
        device = "uk-UA";
        Assert.Equal("Головне меню", LocalisationSystem.GetLocalisedValue("main_menu_text"));
        device = "es";
        Assert.Equal("Main Menu", LocalisationSystem.GetLocalisedValue("main_menu_text"));
        device = "id";
        Assert.Equal("Menu Utama", LocalisationSystem.GetLocalisedValue("main_menu_text"));
        // The string converts to a LocalisedString that holds the key, not the text; value is
        // therefore French first and German after the next assignment.
        LocalisedString title = "main_menu_text";
        device = "fr";
        Assert.Equal("Menu principal", title.value);
        device = "de";
        Assert.Equal("Hauptmenü", title.value);
        Assert.True(LocalisationSystem.isInit);
    }

    [Fact]
    public void A_missing_key_gives_no_text_in_any_language()
    {
        foreach (string code in new[] { "en", "tr", "uk" })
            using (LocalisationSystem.UseLanguage(code))
            {
                Assert.Null(LocalisationSystem.GetLocalisedValue("no_such_key_text"));
                // Keys are case-sensitive, so this spelling of an existing key finds nothing.
                Assert.Null(LocalisationSystem.GetLocalisedValue("Main_Menu_Text"));
                Assert.Null(new LocalisedString("no_such_key_text").value);
                // A default LocalisedString was never given a key, and gives null instead of
                // throwing.
                Assert.Null(default(LocalisedString).value);
            }
    }

    [Fact]
    public void The_shipped_table_has_every_key_the_code_asks_for_in_all_seven_languages()
    {
        CSVLoader loader = Shipped();
        Assert.NotEmpty(LocalisationKeys.All);
        var missing = new List<string>();
        foreach (string id in Ids)
        {
            Dictionary<string, string> d = loader.GetDictionaryValues(id);
            foreach (string key in LocalisationKeys.All.Concat(Trailmark.Platform.Device.SaveNotice.TextKeys))
                if (!d.TryGetValue(key, out string? text) || string.IsNullOrWhiteSpace(text)) missing.Add($"{key} [{id}]");
            // The caller formats a number into this text; a translation that lost its placeholder
            // would show none.
            Assert.Contains("{0}", d["hidden_box_text"]);
            Assert.Contains("1000", string.Format(d["hidden_box_text"], 1000));
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_notice_that_progress_is_not_saved_is_shown_in_the_players_language()
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-notice-").FullName;
        try
        {
            // Puts a folder where the save file belongs, so the file cannot be written and the
            // notice has to appear.
            Directory.CreateDirectory(Path.Combine(dir, Trailmark.Platform.Storage.Prefs.FileName));
            using SceneHarness h = GameSetup.Harness(dataDir: dir, language: "de");
            h.Load(_ => { });
            h.Frames(2);
            string? shown = h.Scene.Find(Trailmark.Platform.Device.Toast.ObjectName)?.GetComponentInChildren<Trailmark.Platform.UI.Text>()?.text;
            Assert.Equal("Fortschritt kann nicht gespeichert werden: die Speicherdatei ist ein Ordner", shown);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_table_is_well_formed()
    {
        CSVLoader loader = Shipped();
        string text = loader.csvFile!;
        Assert.DoesNotContain('\r', text);
        // every language has a column of its own, none of them the key column
        int[] columns = Ids.Select(loader.ColumnIndex).ToArray();
        Assert.All(columns, c => Assert.True(c > 0));
        Assert.Equal(columns.Length, columns.Distinct().Count());

        string[] rows = text.Split('\n');
        int width = rows[0].Split("\",\"").Length;
        // Cuts at a comma only when an even number of quotes follows it, so in "k","a, b" the
        // comma inside the second cell stays.
        var regex = new Regex(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < rows.Length; i++)
        {
            // Only the last row may be empty, which is what a final line feed leaves behind.
            if (rows[i].Length == 0) { Assert.Equal(rows.Length - 1, i); continue; }
            string[] cells = regex.Split(rows[i]);
            Assert.True(cells.Length == width, $"row {i + 1} has {cells.Length} cells, the header {width}: {rows[i]}");
            // Each cell must be quoted, not empty and free of inner quotes.
            Assert.All(cells, c => Assert.Matches("^\"[^\"]+\"$", c));
            // Add returns false for a key already in the set. A repeat would go unnoticed in the
            // game, since the first row of a key wins.
            Assert.True(keys.Add(cells[0]), $"row {i + 1} repeats the key {cells[0]}");
        }
        // the texts of the Ukrainian column is written in Cyrillic, not transliterated
        Assert.Matches("[\u0400-\u04FF]", loader.GetDictionaryValues("uk")["settings_menu_text"]);
    }

    [Fact]
    public void Engines_side_by_side_each_show_the_texts_of_their_own_device_language()
    {
        using var turkish = GameSetup.Harness(language: "tr");
        using var ukrainian = GameSetup.Harness(language: "uk-UA");
        // Loads a scene with one localised label into the given harness. The local is set inside
        // the callback, which Load has run by the time it returns.
        Text Label(SceneHarness h)
        {
            Text? t = null;
            h.Load(scene =>
            {
                GameObject go = scene.CreateObject("label");
                t = go.AddComponent(new Text());
                go.AddComponent(new TextLocaliserUI { textField = t, key = "back_text" });
            });
            return t!;
        }
        Text tr = Label(turkish), uk = Label(ukrainian);
        turkish.Frames(1);
        ukrainian.Frames(1);
        Assert.Equal(("Geri", "Назад"), (tr.text, uk.text));

        // The language is asked for at every lookup, of the engine the lookup runs in.
        turkish.Engine.Device.Language = "de";
        // The two engines now step in the opposite order, so a language left over from whichever
        // ran last would show up as a wrong text.
        Text de = Label(turkish), ukAgain = Label(ukrainian);
        ukrainian.Frames(1);
        turkish.Frames(1);
        Assert.Equal(("Zurück", "Назад"), (de.text, ukAgain.text));
        Assert.Equal("Назад", LocalisationSystem.GetLocalisedValue("back_text", ukrainian.Engine)); // outside its frames
    }

    [Fact]
    public void A_fixed_label_gets_its_text_once_at_creation()
    {
        string device = "tr";
        using var _ = LocalisationSystem.UseLanguage(() => device);
        using var h = GameSetup.Harness();
        Text? label = null, own = null, unknown = null;
        h.Load(scene =>
        {
            GameObject go = scene.CreateObject("label");
            // The placeholder shows that the text is really replaced, by the translation here and
            // by null for the unknown key below.
            label = go.AddComponent(new Text { text = "placeholder" });
            go.AddComponent(new TextLocaliserUI { textField = label, key = "back_text" });
            GameObject self = scene.CreateObject("self");
            own = self.AddComponent(new Text());
            // No textField is given, so the localiser has to use the Text on its own object.
            self.AddComponent(new TextLocaliserUI { key = "exit_text" });
            GameObject bad = scene.CreateObject("bad");
            unknown = bad.AddComponent(new Text { text = "placeholder" });
            bad.AddComponent(new TextLocaliserUI { textField = unknown, key = "not_in_table" });
        });
        h.Frames(1);
        Assert.Equal("Geri", label!.text);
        Assert.Equal("Çıkış", own!.text);
        Assert.Null(unknown!.text);
        // The language changes after the label has its text. Further frames must not look it up
        // again, so the Turkish word stays.
        device = "de";
        h.Frames(3);
        Assert.Equal("Geri", label.text);
    }
}
