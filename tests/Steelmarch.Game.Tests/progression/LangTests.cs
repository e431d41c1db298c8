/*
 * Tests the language table from its source files to the texts on screen. LangTable builds one
 * tab-separated text with a key column and a column per language, Lang.Init loads a single
 * language from it, and Lang.Get looks a key up, returning the key itself when there is no entry.
 * Two tests scan the program's source for texts that lack a key or a translation. Lang,
 * Lang.ReadResource and Log.Sink are static, so a test that replaces one of the last two restores
 * it in a finally block, and Dispose clears the loaded table.
 */
using System.Text;
using d2;
using Steelmarch.Tools;

namespace Steelmarch.Game.Tests.progression
{
    [Collection(ProfileCollection.NAME)]
    public sealed class LangTests : IDisposable
    {
        /// <summary>
        /// Read once and shared; most tests hand this text straight to Init and so need no resource
        /// reader.
        /// </summary>
        private static readonly string SHIPPED = File.ReadAllText(RepoFiles.Get("assets", "Data", "lang"), Encoding.UTF8);

        /// <summary>
        /// xUnit creates a new instance of the class for each test case, so this runs after each
        /// one and no table leaks into the next.
        /// </summary>
        public void Dispose() => Lang.Clear();

        public static TheoryData<string> Languages => new(LangTable.LANGUAGES);

        [Theory]
        [MemberData(nameof(Languages))]
        public void Every_language_column_loads_with_every_key_the_program_uses(string language)
        {
            Assert.True(Lang.Init(language, SHIPPED));
            Assert.Equal(language, Lang.Language);
            var missing = new List<string>();
            // Missing keys are collected first, so a failure lists all the gaps of a language at
            // once. A blank text counts as missing.
            foreach (string key in LangKeys.All())
            {
                if (!Lang.Has(key) || Lang.Get(key).Trim().Length == 0)
                {
                    missing.Add(key);
                }
            }
            Assert.True(missing.Count == 0, language + " lacks: " + string.Join(" | ", missing));
            // The header is cut at the first line feed, so a carriage return before it would make
            // the comparison fail.
            Assert.Equal(LangTable.HEADER, SHIPPED[..SHIPPED.IndexOf('\n')]);
        }

        [Fact]
        public void Translations_are_real_texts()
        {
            Lang.Init("German", SHIPPED);
            Assert.Equal("Nicht genug Gold", Lang.Get("Not enough gold"));
            // Each Init replaces the loaded language, so the lookups that follow it see only that
            // column.
            Lang.Init("Japanese", SHIPPED);
            Assert.Equal("勝利", Lang.Get("YOU WIN"));
            Lang.Init("Russian", SHIPPED);
            Assert.Equal("Т-34", Lang.Get(LangKeys.UnitName(game.UID.S_T34)));
            // The placeholder must survive translation, or the number of gems could not be filled
            // in.
            Assert.Contains("{0}", Lang.Get(LangKeys.PURCHASED_GEMS));
        }

        /// <summary>
        /// Rebuilds the table in memory and compares it with the shipped text character by
        /// character, so an edit to the sources without a rebuild fails here.
        /// </summary>
        [Fact]
        public void The_shipped_table_is_built_from_its_sources_without_problems()
        {
            var problems = new List<string>();
            string built = LangTable.BuildFolder(RepoFiles.Get("data", "lang"), problems);
            Assert.Empty(problems);
            Assert.True(built == SHIPPED, "assets/Data/lang is stale: run the tools' lang verb");
        }

        /// <summary>
        /// Makes a full line of nine fields: the key, the English text and the same text for the
        /// seven other languages.
        /// </summary>
        private static string Row(string key, string english, string others) =>
            key + "\t" + english + string.Concat(Enumerable.Repeat("\t" + others, 7)) + "\n";

        public static TheoryData<string, string> BrokenSources => new()
        {
            { LangTable.HEADER + "\n" + Row("k2", "x", "x").Replace("\tx\n", "\t \n"), "no Japanese text for \"k2\"" },
            { LangTable.HEADER + "\n" + Row("k", "y", "y"), "\"k\" is already defined at a.tsv:2" },
            { LangTable.HEADER + "\n" + Row("g", "{0} gems", "gems"), "other placeholders" },
            { LangTable.HEADER + "\ng\tonly\n", "2 fields, 9 wanted" },
            { "KEY\tEnglish\ng\tonly\n", "the header must be" },
        };

        [Theory]
        [MemberData(nameof(BrokenSources))]
        public void The_builder_refuses_broken_sources(string source, string problem)
        {
            var problems = new List<string>();
            string built = LangTable.Build([("a.tsv", LangTable.HEADER + "\n" + Row("k", "x", "x")), ("b.tsv", source)], problems);
            Assert.NotEmpty(problems);
            // Checking every reported problem also shows that one kind of mistake does not set off
            // others: after a wrong header, the short line below it is not reported too.
            Assert.All(problems, p => Assert.Contains(problem, p));
            // Build returns a loadable table even when it reports problems, so callers must look
            // at the list and not at the result.
            Assert.True(Lang.Init("German", built));
            Assert.Equal("x", Lang.Get("k")); // the first definition stands
        }

        /// <summary>
        /// "Greeting" has two fields and Korean is the third column, so the entry is left out and
        /// the lookup returns the key. Loading English from the same kind of line works, because
        /// that field exists.
        /// </summary>
        [Fact]
        public void A_short_line_is_skipped_for_the_languages_it_lacks()
        {
            Assert.True(Lang.Init("Korean", "KEY\tEnglish\tKorean\nGreeting\tHello\nBye\tBye\t안녕\n"));
            Assert.Equal("Greeting", Lang.Get("Greeting"));
            Assert.Equal("안녕", Lang.Get("Bye"));
            Assert.True(Lang.Init("English", "KEY\tEnglish\tKorean\nGreeting\tHello\n"));
            Assert.Equal("Hello", Lang.Get("Greeting"));
        }

        /// <summary>
        /// The count of 2 shows that "\r\n" is not taken as two breaks with an entry between them.
        /// The text also starts with a byte order mark and ends without a break, and neither
        /// disturbs the load.
        /// </summary>
        [Theory]
        [InlineData("\n")]
        [InlineData("\r")]
        [InlineData("\r\n")]
        public void Lines_end_with_any_of_the_three_breaks(string eol)
        {
            Assert.True(Lang.Init("French", "\uFEFFKEY\tEnglish\tFrench" + eol + "a\tA\tÀ" + eol + "b\tB\tBé"));
            Assert.Equal(("À", "Bé", 2), (Lang.Get("a"), Lang.Get("b"), Lang.Count));
        }

        /// <summary>
        /// "KEY" does appear in the header, but it names the key column and must not be accepted as
        /// a language.
        /// </summary>
        [Theory]
        [InlineData("Klingon", "KEY\tEnglish\nk\tv\n")]
        [InlineData("English", "")]
        [InlineData("KEY", "KEY\tEnglish\nk\tv\n")]
        public void An_unknown_language_or_an_empty_file_fails_and_keys_show_themselves(string language, string text)
        {
            // Emptied first, because a table loaded earlier would otherwise answer the lookups
            // below.
            Lang.Clear();
            Assert.False(Lang.Init(language, text));
            Assert.Equal("Not enough gold", Lang.Get("Not enough gold"));
            Assert.Equal("k", Lang.Get("k"));
        }

        /// <summary>
        /// Init switches tables only on success; after a failure both the old language and its
        /// texts stay in use.
        /// </summary>
        [Fact]
        public void A_failed_load_keeps_the_table_in_use()
        {
            Assert.True(Lang.Init("French", SHIPPED));
            Assert.False(Lang.Init("Klingon", SHIPPED));
            Assert.Equal(("French", "Pas assez d'or"), (Lang.Language, Lang.Get("Not enough gold")));
        }

        [Fact]
        public void Every_key_written_out_in_the_code_is_in_every_language()
        {
            // Lookups by a written-out key and end messages handed to the result screens.
            var pattern = new System.Text.RegularExpressions.Regex(@"(?:Lang\.Get|\bEnd|GameTask\w*Message)\(\s*""((?:[^""\\]|\\.)+)""");
            var wanted = new SortedSet<string>(StringComparer.Ordinal);
            foreach (string file in Directory.GetFiles(RepoFiles.Get("src"), "*.cs", SearchOption.AllDirectories))
            {
                // The file is searched as one text, so the literal may stand on the line after the
                // opening parenthesis.
                foreach (System.Text.RegularExpressions.Match m in pattern.Matches(File.ReadAllText(file)))
                {
                    wanted.Add(m.Groups[1].Value);
                }
            }
            Assert.Contains("Start", wanted); // the scan does find the code's lookups
            // The source is scanned once and the set is then checked against each language, so a
            // key translated in only some of them still fails.
            foreach (string language in LangTable.LANGUAGES)
            {
                Assert.True(Lang.Init(language, SHIPPED));
                var missing = new List<string>();
                foreach (string key in wanted)
                {
                    if (!Lang.Has(key))
                    {
                        missing.Add(key);
                    }
                }
                Assert.True(missing.Count == 0, language + " lacks: " + string.Join(" | ", missing));
            }
        }

        [Fact]
        public void No_screen_draws_a_text_without_a_key()
        {
            // A widget given a written-out word instead of a looked-up key shows English in every language. Developer
            // scenes and the start-up error screen (drawn when the language table itself may be broken) are exempt.
            string[] exempt = { "WidgetGalleryScene.cs", "EffectSandboxScene.cs", "TitleScene.cs", "StartupErrorScene.cs" };
            // Both patterns are applied line by line, so a call and its text are judged together
            // only when they stand on the same line.
            var call = new System.Text.RegularExpressions.Regex(@"\.(Label|Button|ShowToast|Paragraph|Toggle)\(");
            var literal = new System.Text.RegularExpressions.Regex(@"""((?:[^""\\]|\\.)*)""");
            // A shown text has two letters and a capital or a space; widget ids ("nation-left", "host") are single
            // lower-case words, and the game's own name is a name in every language.
            bool Shown(string text) => System.Text.RegularExpressions.Regex.IsMatch(text, "[A-Za-z]{2}")
                && System.Text.RegularExpressions.Regex.IsMatch(text, "[A-Z ]")
                && !string.Equals(text, "Steelmarch", StringComparison.OrdinalIgnoreCase);
            var found = new List<string>();
            foreach (string file in Directory.GetFiles(RepoFiles.Get("src", "Desktop"), "*.cs", SearchOption.AllDirectories))
            {
                // The obj folders hold build output, not source to be translated.
                if (Array.IndexOf(exempt, Path.GetFileName(file)) >= 0 || file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    continue;
                }
                string[] lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    // A line is reported when it has a draw call, no Lang.Get and at least one
                    // shown text: .Label("Shop") is reported, .Button("host") is not, for lack of
                    // a capital or a space.
                    if (call.IsMatch(lines[i]) && !lines[i].Contains("Lang.Get(", StringComparison.Ordinal)
                        && literal.Matches(lines[i]).Any(m => Shown(m.Groups[1].Value)))
                    {
                        // The index starts at 0, so 1 is added to give the number an editor shows.
                        found.Add(Path.GetFileName(file) + ":" + (i + 1) + ": " + lines[i].Trim());
                    }
                }
            }
            Assert.True(found.Count == 0, "texts drawn without a language key:\n" + string.Join("\n", found));
        }

        [Fact]
        public void A_missing_key_returns_the_key()
        {
            Assert.True(Lang.Init("English", SHIPPED));
            Assert.Equal("No such key here", Lang.Get("No such key here"));
        }

        /// <summary>
        /// The font follows from the loaded language, and Translate hands it out together with the
        /// text, so a label gets a font that fits its script.
        /// </summary>
        [Theory]
        [InlineData("Korean", "Fonts/NanumBarunGothic")]
        [InlineData("English", "Fonts/Lato-Bold")]
        [InlineData("French", "Fonts/NotoSans-Regular")]
        [InlineData("Russian", "Fonts/NotoSans-Regular")]
        [InlineData("Japanese", "Fonts/NotoSansCJKjp-Regular")]
        public void Each_language_gets_a_font_that_can_show_it(string language, string font)
        {
            Lang.Init(language, SHIPPED);
            Assert.Equal(font, Lang.Font);
            Assert.Equal(font, LangText.Translate("Day").Font);
        }

        /// <summary>
        /// The font constants carry no file extension, so either .ttf or .otf satisfies the check.
        /// </summary>
        [Theory]
        [InlineData(Lang.FONT_KOREAN)]
        [InlineData(Lang.FONT_ENGLISH)]
        [InlineData(Lang.FONT_DEFAULT)]
        [InlineData(Lang.FONT_JAPANESE)]
        public void Every_font_a_language_asks_for_is_shipped(string font)
        {
            string folder = Path.GetDirectoryName(RepoFiles.Get("assets", font))!;
            string name = Path.GetFileName(font);
            Assert.True(File.Exists(Path.Combine(folder, name + ".ttf")) || File.Exists(Path.Combine(folder, name + ".otf")),
                font + " is not in assets/");
        }

        /// <summary>
        /// The profile has no stored language, so the device code "es" decides and Spanish is
        /// loaded.
        /// </summary>
        [Fact]
        public void Init_without_arguments_reads_the_profile_language_and_the_resource()
        {
            using var p = new TempProfile(device: "es");
            Func<string, string?> old = Lang.ReadResource;
            // The fake reader knows a single path and returns null for others, so asking for a
            // different resource would make Init fail.
            Lang.ReadResource = path => path == Lang.RESOURCE ? SHIPPED : null;
            try
            {
                Assert.True(Lang.Init());
                Assert.Equal(("Spanish", "¡Al ataque!"), (Lang.Language, Lang.Get("Start")));
            }
            finally
            {
                Lang.ReadResource = old;
            }
        }

        /// <summary>
        /// Columns: label, a function that damages the good table, and a word the reported problem
        /// must contain. The cut line receives nine more fields, so it has at least ten where nine
        /// are wanted, wherever the cut falls. The repeated "Start" line has the right nine fields,
        /// leaving the duplicate key as its only fault. U+FFFD is what a decoder puts in place of
        /// invalid bytes.
        /// </summary>
        public static TheoryData<string, Func<string, string>, string> Damages => new()
        {
            { "cut inside a line", t => t[..(t.Length / 2)] + "\tx\tx\tx\tx\tx\tx\tx\tx\tx", "fields" },
            { "a key twice", t => t + "Start\tA\tB\tC\tD\tE\tF\tG\tH\n", "again" },
            { "a zero byte", t => t.Insert(t.Length / 3, "\0"), "zero byte" },
            { "bytes that are not UTF-8", t => t.Insert(t.Length / 3, "\uFFFD"), "malformed" },
            { "a line without a key", t => t + "\tA\tB\n", "no key" },
            { "no header", _ => "\n", "header" },
        };

        [Theory]
        [MemberData(nameof(Damages))]
        public void A_damaged_table_fails_the_start_up_with_the_load_failed_message(string name, Func<string, string> damage, string problem)
        {
            // German is in the table, so a failure comes from the damage and not from the choice
            // of language.
            using var p = new TempProfile(device: "de");
            Func<string, string?> old = Lang.ReadResource;
            Action<string>? oldSink = Log.Sink;
            var lines = new List<string>();
            Lang.ReadResource = _ => damage(SHIPPED);
            Log.Sink = lines.Add;
            try
            {
                Assert.False(Lang.InitAtStartup(), name);
                Assert.Contains(problem, Lang.Problem);
                // The reason must reach the log as an error line as well as Lang.Problem.
                Assert.Contains(lines, l => l.StartsWith(Log.ERROR_PREFIX + Lang.LOAD_FAILED, StringComparison.Ordinal) && l.Contains(problem));
            }
            finally
            {
                // Runs even when an assertion throws; otherwise later tests would load the damaged
                // table.
                Lang.ReadResource = old;
                Log.Sink = oldSink;
            }
        }

        /// <summary>
        /// InitAtStartup falls back to English and succeeds, whereas Init with an unknown language
        /// returns false.
        /// </summary>
        [Fact]
        public void A_profile_language_the_table_lacks_starts_in_English()
        {
            using var p = new TempProfile();
            GameData.SetLang("Klingon");
            Func<string, string?> old = Lang.ReadResource;
            Lang.ReadResource = _ => SHIPPED;
            try
            {
                Assert.True(Lang.InitAtStartup());
                Assert.Equal("English", Lang.Language);
            }
            finally
            {
                Lang.ReadResource = old;
            }
        }

        [Fact]
        public void Debug_print_logs_every_entry()
        {
            var lines = new List<string>();
            Action<string>? old = Log.Sink;
            // Attached before Init, so the exact list below also shows that a successful load logs
            // nothing of its own.
            Log.Sink = lines.Add;
            try
            {
                Lang.Init("English", "KEY\tEnglish\na\tA\nb\tB\n");
                Lang.DebugPrint();
            }
            finally
            {
                Log.Sink = old;
            }
            Assert.Equal(["LangStr:a/A", "LangStr:b/B"], lines);
        }

        [Fact]
        public void Ok_with_the_language_in_use_changes_nothing()
        {
            using var p = new TempProfile(device: "fr");
            Lang.Init("French", SHIPPED);
            var popup = new LanguagePopupModel();
            popup.Open();
            Assert.Equal(8, popup.Items.Count);
            // An item holds the language's id, its name in the current language and its own name,
            // so under French the German entry reads "Allemand" and "Deutsch".
            Assert.Equal(("German", "Allemand", "Deutsch"), popup.Items[4]);
            Assert.True(popup.IsSelected("French"));
            int reloads = 0;
            // False means that nothing changed, and the reload callback must not have been called.
            Assert.False(popup.OkButtonClicked(() => reloads++));
            Assert.Equal(0, reloads);
        }

        [Fact]
        public void Choosing_a_language_stores_it_loads_it_and_reloads_home()
        {
            using var p = new TempProfile(device: "en");
            Func<string, string?> old = Lang.ReadResource;
            Lang.ReadResource = _ => SHIPPED;
            try
            {
                // Starts in English, so that choosing Korean below is a real change.
                Lang.Init();
                var popup = new LanguagePopupModel();
                popup.Open();
                popup.SetLang("Korean");
                int reloads = 0;
                Assert.True(popup.OkButtonClicked(() => reloads++));
                // One confirmation calls the reload once, stores the choice in the profile and
                // loads the new table.
                Assert.Equal((1, "Korean", "Korean", "골드가 부족합니다"), (reloads, GameData.GetLang(), Lang.Language, Lang.Get("Not enough gold")));

                // A language the table lacks: logged, nothing reloaded, and the stored choice stays loadable.
                Assert.False(new SettingPopupModel().SetLang("Klingon", () => reloads++));
                // The counter still at 1 shows that the refused language triggered no second
                // reload.
                Assert.Equal((1, "Korean", "Korean"), (reloads, GameData.GetLang(), Lang.Language));
            }
            finally
            {
                Lang.ReadResource = old;
            }
        }

        [Fact]
        public void Settings_show_the_music_switch_and_the_translated_language()
        {
            using var p = new TempProfile(device: "ru");
            Lang.Init("Russian", SHIPPED);
            var settings = new SettingPopupModel();
            settings.Open();
            Assert.Equal((true, "Русский"), (settings.MusicOn, settings.LanguageLabel));
            var played = new List<bool>();
            settings.TurnOnOff(false, played.Add);
            // The callback receives the new state, so the caller can start or stop the music, and
            // the same state is stored in the profile.
            Assert.Equal([false], played);
            Assert.False(GameData.GetBGM());
        }

        /// <summary>
        /// Apply returns the key behind the prefix "LOC_". A text that already carries the prefix
        /// is not given a second one, and a key set on the object wins over the text passed in.
        /// </summary>
        [Fact]
        public void Localized_text_marks_the_label_with_its_key()
        {
            var l = new LocalizedText();
            Assert.Equal("LOC_Shop", l.Apply("Shop"));
            Assert.Equal("LOC_Shop", l.Apply("LOC_Shop")); // enabled again: the key stays
            Assert.Equal("LOC_fixed", new LocalizedText { key = "fixed" }.Apply("Shop"));
        }
    }
}
