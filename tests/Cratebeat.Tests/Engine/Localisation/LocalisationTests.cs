/*
 * Checks translation from the term tables up to the labels on screen. A Localiser holds one
 * TermTable per language, looks terms up in the current one and notifies listeners when the
 * language changes; a LocalisedLabel listens and rewrites the Text beside it. Most tests build a
 * small two-language library by hand, while the later ones parse JSON, load a temporary folder or
 * read the tables that ship with the game. Labels find their library through the static
 * Localiser.Current, which is restored after each test.
 */
using System.Text.RegularExpressions;
using Cratebeat.Engine;
using Cratebeat.Engine.Localisation;
using Cratebeat.Engine.UI;
using Cratebeat.Tests.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Engine.Localisation;

public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this field is read before the test
    /// body runs and Dispose puts the same library back afterwards.
    /// </summary>
    private readonly Localiser m_saved = Localiser.Current;

    public void Dispose() => Localiser.Current = m_saved;

    /// <summary>
    /// English is added first and is the current language until a test changes it. The tables
    /// differ on purpose: French lacks "Only/English", and its "Broken" pattern has a brace that is
    /// never closed.
    /// </summary>
    private static Localiser TwoLanguages()
    {
        var lib = new Localiser();
        var en = new TermTable("English");
        en.Set("Menu/Play", "Play");
        en.Set("Pack/Level/Unlock", "Unlock for {0}");
        en.Set("Only/English", "here");
        var fr = new TermTable("French", "Français");
        fr.Set("Menu/Play", "Jouer");
        fr.Set("Pack/Level/Unlock", "Débloquer pour {0}");
        fr.Set("Broken", "oops {1");
        lib.AddTable(en);
        lib.AddTable(fr);
        return lib;
    }

    [Fact]
    public void A_missing_term_is_reported_as_missing_not_as_another_language_or_the_term()
    {
        var lib = TwoLanguages();
        Assert.Equal("Play", lib.Translate("Menu/Play"));
        Assert.True(lib.TryTranslate("Only/English", out var here));
        Assert.Equal("here", here);

        lib.SetLanguage("French");
        // English still has this term, so a false result proves that the lookup does not fall back
        // to another language.
        Assert.False(lib.TryTranslate("Only/English", out var text));
        Assert.Null(text);
        Assert.Null(lib.Translate("Only/English"));
        Assert.Null(lib.Translate("No/Such/Term"));
        Assert.Null(lib.Translate(""));
        Assert.Null(lib.Format("No/Such/Term", 3));
        // Measured against English: of its three terms, French lacks just this one.
        Assert.Equal(new[] { "Only/English" }, lib.MissingTerms("French"));
    }

    [Fact]
    public void Switching_language_notifies_once_and_an_unknown_language_changes_nothing()
    {
        var lib = TwoLanguages();
        int notices = 0;
        // Of the four SetLanguage calls below, only the first changes the language, so the count
        // must end at 1.
        lib.LanguageChanged += () => notices++;

        Assert.True(lib.SetLanguage("french"));          // names match without regard to case
        Assert.Equal("French", lib.CurrentLanguage);
        Assert.True(lib.SetLanguage("French"));          // already current: no second notice
        // An unknown or empty name returns false and leaves the current language as it was, while
        // asking for the current one returns true.
        Assert.False(lib.SetLanguage("Klingon"));
        Assert.False(lib.SetLanguage(""));
        Assert.Equal("French", lib.CurrentLanguage);
        Assert.Equal("Jouer", lib.Translate("Menu/Play"));
        Assert.Equal(1, notices);
        Assert.Equal(new[] { "English", "French" }, lib.Languages);
        Assert.Equal("Français", lib.CurrentTable!.DisplayName);
    }

    [Fact]
    public void Listeners_changed_during_a_notice_take_effect_from_the_next_one_and_each_removal_takes_one_away()
    {
        var lib = TwoLanguages();
        var heard = new List<string>();
        Action b = () => heard.Add("b");
        Action c = () => heard.Add("c");
        // Changes the listener list while that list is being called. The notice in progress still
        // reaches a, b and b; afterwards one b is gone and c has joined, leaving a, b and c.
        Action a = () => { heard.Add("a"); lib.LanguageChanged -= b; lib.LanguageChanged += c; };
        lib.LanguageChanged += a;
        lib.LanguageChanged += b;
        lib.LanguageChanged += b;          // twice: heard twice, until removed twice
        lib.LanguageChanged -= () => { };  // never added: nothing happens

        lib.SetLanguage("French");
        Assert.Equal(new[] { "a", "b", "b" }, heard); // those listening when it changed, and only those
        heard.Clear();
        // With a removed, nothing alters the list during the next notice, so the b and the c that
        // remain are heard once each.
        lib.LanguageChanged -= a;
        lib.SetLanguage("English");
        Assert.Equal(new[] { "b", "c" }, heard);
        Assert.Equal(2, lib.ListenerCount);
    }

    [Fact]
    public void Formatting_fills_placeholders_and_a_broken_pattern_shows_as_written()
    {
        var lib = TwoLanguages();
        Assert.Equal("Unlock for 12", lib.Format("Pack/Level/Unlock", 12));
        lib.SetLanguage("French");
        Assert.Equal("Débloquer pour 1.5", lib.Format("Pack/Level/Unlock", 1.5)); // invariant digits, whatever the machine
        // An unclosed brace makes string.Format throw, so getting the pattern back unchanged shows
        // that the failure is contained and a bad translation cannot stop the caller.
        Assert.Equal("oops {1", lib.Format("Broken", 1));
    }

    /// <summary>
    /// Builds a label in a small UI and returns it with a list of the texts it has shown. The order
    /// matters: the library must be current before the label is added, and the listener must be
    /// attached before the term is set, or the first text would be missing from the list.
    /// </summary>
    private static (UIFixture ui, Text text, LocalisedLabel label, List<string> seen) Label(Localiser lib, string term)
    {
        Localiser.Current = lib;
        var ui = new UIFixture();
        var rect = UIFixture.Rect("Label", ui.Root, new(100, 100), new(300, 40));
        var text = rect.SceneObject.AddComponent<Text>();
        var label = rect.SceneObject.AddComponent<LocalisedLabel>();
        var seen = new List<string>();
        // Reads the text from inside the callback, so each entry is what the label had already
        // written by the time it called back.
        label.Localised.AddListener(() => seen.Add(text.Value));
        label.Term = term;
        ui.Frames();
        return (ui, text, label, seen);
    }

    [Fact]
    public void A_localised_label_follows_the_language_and_calls_back_each_time()
    {
        var lib = TwoLanguages();
        var (_, text, label, seen) = Label(lib, "Menu/Play");
        Assert.Equal("Play", text.Value);

        lib.SetLanguage("French");
        Assert.Equal("Jouer", text.Value);
        Assert.False(label.IsMissing);

        // The owner overwrites the text in the callback (a pack shows its own name): that text stays.
        label.Localised.AddListener(() => text.Value = "Workshop");
        lib.SetLanguage("English");
        Assert.Equal("Workshop", text.Value);
        // The last entry is "Play" although the text now reads "Workshop": the recording listener
        // was added first and runs before the one that overwrites the text.
        Assert.Equal(new[] { "Play", "Jouer", "Play" }, seen);
    }

    [Fact]
    public void A_localised_label_shows_the_placeholder_for_a_missing_term_and_formats_arguments()
    {
        var lib = TwoLanguages();
        lib.SetLanguage("French");
        var (_, text, label, _) = Label(lib, "Only/English");
        Assert.True(label.IsMissing);
        Assert.Equal(LocalisedLabel.MISSING, text.Value);

        // Moving to a term that French does have clears the missing state, and the arguments given
        // next fill its {0}.
        label.Term = "Pack/Level/Unlock";
        label.SetArguments(30);
        Assert.False(label.IsMissing);
        Assert.Equal("Débloquer pour 30", text.Value);
        lib.SetLanguage("English");
        Assert.Equal("Unlock for 30", text.Value); // the arguments are kept across languages
    }

    [Fact]
    public void A_label_showing_a_missing_term_says_so_once_per_language()
    {
        // After the switch to French the missing term is met three times: by the language change,
        // by the explicit Localise and by a second label. One warning in all shows that the record
        // of what was reported is not kept per label.
        var lib = TwoLanguages();
        var warnings = new List<string>();
        Action<Log.Channel, string> sink = (c, m) => { if (c == Log.Channel.Warning) warnings.Add(m); };
        Log.AddSink(sink);
        try
        {
            var (ui, _, label, _) = Label(lib, "Only/English");
            Assert.Empty(warnings);                          // English has it
            lib.SetLanguage("French");
            label.Localise();
            var second = UIFixture.Rect("Second", ui.Root, new(0, 0), new(10, 10)).SceneObject.AddComponent<LocalisedLabel>();
            second.Term = "Only/English";
            Assert.Single(warnings);
            Assert.Contains("French", warnings[0]);
            Assert.Contains("Only/English", warnings[0]);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_disabled_label_catches_up_when_enabled_and_a_destroyed_one_stops_listening()
    {
        var lib = TwoLanguages();
        var (ui, text, label, seen) = Label(lib, "Menu/Play");
        // A disabled label ignores the change, so the text stays "Play" until enabling makes it
        // look the term up again.
        label.Enabled = false;
        lib.SetLanguage("French");
        Assert.Equal("Play", text.Value);
        label.Enabled = true;
        Assert.Equal("Jouer", text.Value);

        SceneObject.Destroy(label.SceneObject);
        // Destruction is deferred, so frames must run before the label is gone and has stopped
        // listening. The list is cleared after that, leaving it to show only what the last
        // language change adds.
        ui.Frames();
        seen.Clear();
        lib.SetLanguage("English");
        Assert.Empty(seen);
    }

    [Fact]
    public void A_label_shown_and_hidden_again_and_again_listens_once_while_shown_and_not_at_all_while_hidden()
    {
        var lib = TwoLanguages();
        var (_, text, label, _) = Label(lib, "Menu/Play");
        // Counts are compared with this starting value, so other listeners on the library would
        // not upset the test. A subscription left behind on each hide or doubled on each show
        // would break the match in the first round.
        int shown = lib.ListenerCount;
        for (int i = 0; i < 50; i++)
        {
            label.SceneObject.SetActive(false);
            Assert.Equal(shown - 1, lib.ListenerCount);
            // Changes the language while the label is hidden and not listening, so the French text
            // checked after the loop can only come from the lookup made on showing it again.
            if (i == 25) lib.SetLanguage("French");
            label.SceneObject.SetActive(true);
            Assert.Equal(shown, lib.ListenerCount);
        }
        Assert.Equal("Jouer", text.Value);
        lib.SetLanguage("English");
        Assert.Equal("Play", text.Value);
    }

    [Fact]
    public void A_label_follows_a_library_swapped_in_after_it_was_enabled()
    {
        var first = TwoLanguages();
        var (_, text, label, _) = Label(first, "Menu/Play");
        var second = TwoLanguages();
        Localiser.Current = second;
        // The label is still subscribed to the first library, and this call makes it turn to the
        // current one. The language change on the second library then reaches it without another
        // call.
        label.Localise();
        second.SetLanguage("French");
        Assert.Equal("Jouer", text.Value);
    }

    // --- Reading tables --------------------------------------------------------------------------

    [Theory]
    [InlineData("{ \"terms\": { \"A\": ", "not valid JSON")]
    [InlineData("[ 1, 2 ]", "must hold an object")]
    [InlineData("{ \"name\": \"English\" }", "missing the \"terms\" object")]
    [InlineData("{ \"terms\": [ \"A\" ] }", "missing the \"terms\" object")]
    public void A_broken_table_is_refused_with_one_line_naming_the_file(string json, string fault)
    {
        var errors = new List<string>();
        // The second argument names the table and the third is the path put in front of each
        // message. Faults go to the callback instead of being thrown, and a null result means that
        // nothing could be used.
        var table = TermTable.Parse(json, "German", "Localisation/German.json", errors.Add);
        Assert.Null(table);
        var line = Assert.Single(errors);
        Assert.StartsWith("Localisation/German.json: ", line);
        Assert.Contains(fault, line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void Bad_entries_are_skipped_one_line_each_and_the_good_ones_kept()
    {
        var errors = new List<string>();
        // Four entries are reported: the name that is a number, "B" that is a number, the empty
        // term and the second "A". The first "A" wins, the trailing comma is accepted, and "A" and
        // "C" make the count of 2. With its name refused, the table shows "German", the name
        // passed in.
        var json = "{ \"name\": 7, \"terms\": { \"A\": \"a\", \"B\": 3, \"\": \"x\", \"A\": \"again\", \"C\": \"c\", } }";
        var table = TermTable.Parse(json, "German", "German.json", errors.Add)!;
        Assert.Equal(2, table.Count);
        Assert.True(table.TryGet("A", out var a));
        Assert.Equal("a", a);
        Assert.True(table.Contains("C"));
        Assert.Equal("German", table.DisplayName);
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("German.json: ", e));
        Assert.Contains(errors, e => e.Contains("\"B\" is not a string"));
        Assert.Contains(errors, e => e.Contains("\"A\" appears twice"));
    }

    [Fact]
    public void Loading_a_folder_keeps_the_good_files_when_one_is_broken_and_falls_back_when_english_is_the_broken_one()
    {
        var dir = Directory.CreateTempSubdirectory("cratebeat-loc-");
        var errors = new List<string>();
        Action<Log.Channel, string> sink = (c, m) => { if (c == Log.Channel.Error) errors.Add(m); };
        Log.AddSink(sink);
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "English.json"), "{ \"terms\": { \"Menu/Play\": ");
            File.WriteAllText(Path.Combine(dir.FullName, "French.json"), "{ \"terms\": { \"Menu/Play\": \"Jouer\" } }");
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "not a table");
            var lib = new Localiser();
            // The result counts the tables loaded, not the files found: English.json is cut short
            // and notes.txt is passed over without an error. With no English table, French becomes
            // the current language.
            Assert.Equal(1, lib.LoadFolder(dir.FullName));
            Assert.Equal(new[] { "French" }, lib.Languages);
            Assert.Equal("French", lib.CurrentLanguage);
            Assert.Equal("Jouer", lib.Translate("Menu/Play"));
            var line = Assert.Single(errors);
            Assert.Contains("English.json", line);

            errors.Clear();
            // A folder that does not exist gives 0 and one error instead of an exception. The list
            // was cleared just before, so that error stands alone.
            Assert.Equal(0, new Localiser().LoadFolder(Path.Combine(dir.FullName, "absent")));
            Assert.Contains("absent", Assert.Single(errors));
        }
        finally
        {
            // The sink is static state and the folder is on disk, so both are removed even if an
            // assertion fails.
            Log.RemoveSink(sink);
            dir.Delete(recursive: true);
        }
    }

    // --- The shipped tables ------------------------------------------------------------------------

    private static Localiser Shipped(List<string> errors)
    {
        Action<Log.Channel, string> sink = (c, m) => { if (c != Log.Channel.Info) errors.Add(m); };
        Log.AddSink(sink);
        try
        {
            var lib = new Localiser();
            lib.LoadFolder(Path.Combine(Resources.ContentRoot, Localiser.FOLDER));
            return lib;
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void The_shipped_tables_load_cleanly_and_every_language_has_every_english_term_with_the_same_placeholders()
    {
        var errors = new List<string>();
        var lib = Shipped(errors);
        Assert.Empty(errors);
        Assert.Contains("English", lib.Languages);
        Assert.True(lib.Languages.Count >= 2, "a second language makes switching real");
        var english = lib.Table("English")!;
        foreach (var language in lib.Languages)
        {
            // Together with the stray-term check below, this makes the two sets of terms equal:
            // nothing English has is absent, and nothing extra is present.
            Assert.Empty(lib.MissingTerms(language));
            var table = lib.Table(language)!;
            Assert.DoesNotContain(table.Terms, t => !english.Contains(t)); // no stray terms English lacks
            foreach (var term in english.Terms)
            {
                english.TryGet(term, out var en);
                table.TryGet(term, out var other);
                Assert.False(string.IsNullOrWhiteSpace(other), $"{language} {term} is empty");
                // Compares which placeholders occur, not where. A translation that lost {0} would
                // drop its argument, and one that gained {1} would ask for an argument the caller
                // does not pass.
                Assert.Equal(Placeholders(en!), Placeholders(other!));
            }
        }
    }

    [Theory]
    [InlineData("Pack/Level/Unlock")]
    [InlineData("Pack/Level/Earn")]
    [InlineData("Pack/Theme/Unlock")]
    [InlineData("Pack/Theme/Earn")]
    [InlineData("Settings/ResetProgress")]
    [InlineData("LevelEditor/NewLevelName")]
    public void The_terms_the_game_names_are_in_english(string term)
    {
        // Log messages are ignored here; a term fails only when its translation is null.
        var lib = Shipped(new List<string>());
        Assert.NotNull(lib.Translate(term));
    }

    /// <summary>
    /// Duplicates are removed and the rest sorted, so word order and repetition may differ between
    /// languages: "{1} of {0}, {0}" and "{0}: {1}" both give {0} and {1}.
    /// </summary>
    private static string[] Placeholders(string s)
        => Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Distinct().OrderBy(x => x).ToArray();
}
