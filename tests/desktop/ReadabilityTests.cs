/*
 * Loads the real main scene in a headless engine host and measures its labels against three rules:
 * size in the smallest window, contrast with what lies behind, and room inside the rectangle. The
 * constructor brings the scene to its state after one step, and the tests then read that shared
 * host and scene or push them into further states. The fitting tests lay the text out with the
 * game's own fonts and gather misfits in a list that must end empty, so one run names them all.
 * Some measure what the labels hold now, while TextsInPlay supplies texts that appear only later
 * in a game. Background and Contrast serve the colour test alone.
 */
using System.Reflection;
using Engine;
using EsportsLife.Desktop;
using EsportsLife.Desktop.Drawing;
using Keepsake;
using Character;
using EsportsLife.Settings;
using SomeSystem;

namespace EsportsLife.Tests;

/// <summary>
/// Every text of the game screen as it stands after start: large enough at the smallest window,
/// inside its rectangle, and readable against what lies behind it.
/// </summary>
public sealed class ReadabilityTests : IDisposable
{
    /// <summary>
    /// The repository root comes from metadata stored in the test assembly, so the assets are found
    /// whatever the working directory is. First throws if the assembly has no RepoRoot entry.
    /// </summary>
    private static readonly string Assets = Path.Combine(
        typeof(ReadabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!, "assets");

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own host, and the
    /// GUID in the folder name keeps the saves of one test out of another's.
    /// </summary>
    private readonly EngineHost host = new(new EngineHostOptions
    {
        AssetRoot = Assets,
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "esportslife-tests", "read-" + Guid.NewGuid().ToString("N")),
        Log = new Logger { Capture = true, ToConsole = false },
    });

    private readonly Scene scene;

    /// <summary>
    /// The order matters: the host is configured before the scene loads, the start hook needs the
    /// loaded scene, and the single fixed step comes last so that the labels hold what they show
    /// after start.
    /// </summary>
    public ReadabilityTests()
    {
        GameStartup.Configure(host);
        scene = host.Scenes.LoadScene("Assets/Scenes/Main.scene");
        GameStartup.OnFirstSceneLoaded(host);
        // Saves made here end inside the call.
        KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
        host.Step(host.Clock.FixedDeltaTime);
    }

    /// <summary>
    /// Runs after each test. The save library keeps its settings and data path in static state,
    /// which disposing the host does not cover; without the reset the next test in the process
    /// would inherit them.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        SaveStore.ResetState();
    }

    /// <summary>
    /// Searches the scene anew on each use. Inactive objects are included, so the texts of closed
    /// panels are held to the same rules as the visible ones.
    /// </summary>
    private IEnumerable<Label> Labels => scene.FindAll<Label>(includeInactive: true);

    [Fact]
    public void Every_text_is_at_least_12_pixels_in_the_smallest_window()
    {
        // The narrower of the two ratios decides, as the whole canvas has to fit the window. The
        // casts keep the division from being done in integers. On a canvas of 1280×720, a window
        // of 960×540 gives 0.75, and a font size of 16 would then come out at exactly 12 pixels.
        var scale = Math.Min(WindowLimits.MinWidth / (float)CanvasView.Width, WindowLimits.MinHeight / (float)CanvasView.Height);
        Assert.All(Labels, label => Assert.True(label.FontSize * scale >= 12f, $"{label.Path}: size {label.FontSize} is {label.FontSize * scale} px at {WindowLimits.MinWidth}×{WindowLimits.MinHeight}"));
        // The size check only holds if no smaller window can exist. 640×360 is raised on both
        // axes, while 1280×600 stays as it is although its shape differs, so the limit works on
        // the sizes and forces no aspect ratio.
        Assert.Equal((960, 540), WindowLimits.Clamp(640, 360));
        Assert.Equal((1280, 600), WindowLimits.Clamp(1280, 600));
    }

    [Fact]
    public void Texts_stand_out_from_their_background_at_a_contrast_of_at_least_4_5()
    {
        var faults = new List<string>();
        foreach (var label in Labels)
        {
            // The background is looked up from the label's place in the hierarchy, not from drawn
            // pixels, so inactive labels can be judged too.
            var back = Background(label.SceneObject);
            var ratio = Contrast(label.Color, back);
            if (ratio < 4.5)
            {
                faults.Add($"{label.Path} '{label.Text}': {ratio:F2} ({label.Color} on {back})");
            }
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// Measures the text each label holds after start, in canvas units. Labels without text are
    /// left out, as they have nothing to measure.
    /// </summary>
    [Fact]
    public void Authored_texts_fit_their_rectangles()
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var faults = new List<string>();
        foreach (var label in Labels.Where(l => l.Text.Length > 0))
        {
            var rect = label.Transform.Rect;
            // The font is fetched at a whole size, so a fractional label size is rounded first;
            // MathF.Round takes halves to the even number, 16.5 to 16. The rectangle's width goes
            // in as the limit for labels that wrap.
            var layout = TextLayout.Build(fonts.Get(label.Bold, (int)MathF.Round(label.FontSize)), label.Text, rect.Width, label.Wrap);
            var width = layout.Lines.Max(l => l.Width);
            // Half a unit across and two units down are allowed. In a rectangle of 200×24, a text
            // of 200.5×26 still passes and one of 201×26 does not.
            if (width > rect.Width + 0.5f || layout.Height > rect.Height + 2f)
            {
                faults.Add($"{label.Path} '{label.Text}': {width}×{layout.Height} in {rect.Width}×{rect.Height}");
            }
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// Tests two things in one list of faults: that the note's texts fit their labels, and that the
    /// note's panel lies clear of the controls a player needs while it shows.
    /// </summary>
    [Fact]
    public void Notes_about_the_saved_game_fit_and_leave_the_track_the_menu_and_the_banner_free()
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var notice = scene.FindByPath("UI/ProgressNotice")!.GetComponent<Feedback.ProgressNotice>()!;
        var faults = new List<string>();
        // Reflection picks up the public string fields of the notice, so a newly added note text
        // is measured without a change here. It also means that a public string with another
        // purpose would be measured as a note.
        foreach (var field in typeof(Feedback.ProgressNotice).GetFields().Where(f => f.FieldType == typeof(string)))
        {
            // The kept-aside folder is the longest thing a note names.
            var text = ((string)field.GetValue(notice)!).Replace("{0}", "SaveFile-0.refused-20261224-045512");
            // The field's name decides where its text is measured: a name ending in "Title" goes
            // to the title label and any other to the detail label. A new field has to follow that
            // naming to be tested against the right rectangle.
            var label = field.Name.EndsWith("Title") ? notice.title! : notice.detail!;
            var rect = label.Transform.Rect;
            var layout = TextLayout.Build(fonts.Get(label.Bold, (int)MathF.Round(label.FontSize)), text, rect.Width, label.Wrap);
            if (layout.Lines.Max(l => l.Width) > rect.Width + 0.5f || layout.Height > rect.Height + 2f)
            {
                faults.Add($"{field.Name} '{text}' does not fit {label.Path}");
            }
        }
        // World rectangles are compared because the note, the banner and the buttons have
        // different parents, and local positions would not share an origin.
        var note = notice.panel!.Transform.WorldRect;
        // The comparisons are strict, so rectangles that only touch do not overlap: one from 0 to
        // 100 and another starting at 100 fail the test 100 < 100.
        static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        // The menu's buttons are found by the start of their path, with hidden tiers included,
        // since a note could be showing when one of them opens.
        var kept = new[] { "UI/GoalTrack", "UI/Feedback/Banner" }.Select(p => scene.FindByPath(p)!.Transform)
            .Concat(scene.FindAll<Button>(includeInactive: true).Where(b => b.Path.StartsWith("UI/Menu/")).Select(b => b.Transform));
        faults.AddRange(kept.Where(t => Overlap(note, t.WorldRect)).Select(t => $"the note covers {t.SceneObject.Path}"));
        Assert.Empty(faults);
    }

    /// <summary>
    /// The longest texts each changing label can show in play, filled from the authored content
    /// the way its presenter fills it: every place, level, team, option and object by name, and
    /// numbers at the top of what a career reaches.
    /// </summary>
    private IEnumerable<(string Path, string Text)> TextsInPlay()
    {
        // A path that names nothing fails right here with a null reference; a component that is
        // not there shows up only where its first member is used.
        T Of<T>(string path) where T : class => scene.FindByPath(path)!.GetComponent<T>()!;
        static string F(string format, params object[] args) => Feedback.Texts.Fill(format, args);
        var places = Enum.GetValues<Place>().Select(p => p.DisplayName()).ToList();
        var levels = Enum.GetValues<RankLevel>().Select(l => l.DisplayName()).ToList();
        // NotJoined is left out, so the team formats are filled with real teams only.
        var teams = Enum.GetValues<TeamType>().Where(t => t != TeamType.NotJoined).Select(t => t.DisplayName()).ToList();
        // Buttons without an effect, and below those without a purchase, are dropped here; the
        // later uses of modifyEffect and specialObjectPurchase rely on that and do not check for
        // null again.
        var actions = scene.FindAll<AboutButton.FourthActionButton>(includeInactive: true).Where(b => b.modifyEffect is not null).ToList();
        var purchases = scene.FindAll<AboutButton.FourthPurchaseButton>(includeInactive: true).Where(b => b.specialObjectPurchase is not null).ToList();
        const string Money = "99999";

        foreach (var place in places)
        {
            yield return ("UI/TopBar/Place", "位置：" + place);
        }
        foreach (var ladder in new[] { "National", "Korea" })
        {
            var bar = Of<Feedback.LadderBar>($"UI/Ladders/{ladder}");
            foreach (var level in levels)
            {
                yield return ($"UI/Ladders/{ladder}/Level", level);
                yield return (bar.label!.Path, F(bar.format, level, 999));
            }
        }
        var status = Of<Feedback.StatusPanel>("UI/StatusPanel");
        foreach (var team in teams)
        {
            yield return (status.teamLabel!.Path, F(status.teamFormat, team, Money));
        }
        // Takes the longest names first and as many as the panel lists, which gives the widest
        // list it can show. The "more" text is appended as well, as it stands when further items
        // are owned.
        var gear = purchases.Select(p => p.specialObjectPurchase!.ObjectPurchase.DisplayName()).OrderByDescending(n => n.Length).Take(status.maxListed);
        yield return (status.gearLabel!.Path, F(status.gearFormat, string.Join(status.listSeparator, gear) + status.moreText, 99));

        var run = Of<Feedback.RunLabel>("UI/ProgressBar");
        foreach (var action in actions)
        {
            // The duration is worded by the same helper and units the label uses, so the measured
            // text follows when a unit's wording changes.
            var minutes = Feedback.Texts.Duration(action.modifyEffect!.RequiredTime, run.hourUnit, run.minuteUnit);
            yield return (run.label!.Path, F(run.actionFormat, action.Name, minutes));
            yield return (run.label.Path, F(run.doneFormat, action.Name));
        }
        foreach (var place in places)
        {
            yield return (run.label!.Path, F(run.moveFormat, place, Feedback.Texts.Duration(150, run.hourUnit, run.minuteUnit)));
            yield return (run.label.Path, F(run.arrivedFormat, place));
        }

        var preview = Of<Feedback.PreviewDetails>("UI/InformationPanel");
        foreach (var level in levels)
        {
            yield return (preview.extraLabel!.Path, F(preview.chanceFormat, 100, preview.nationalName, level));
        }
        yield return (preview.extraLabel!.Path, F(preview.teamFormat, 9999, 9999, 100));
        yield return (preview.priceLabel!.Path, F(preview.priceFormat, Money, "999999"));
        foreach (var action in actions)
        {
            yield return ("UI/InformationPanel/Description", action.modifyEffect!.Description);
        }

        var view = Of<Feedback.TournamentView>("UI/RacePanel");
        foreach (var team in teams)
        {
            // Result and prize are joined into one text because they share one label; measured
            // apart, each could fit while the pair does not.
            foreach (var result in view.resultLabels)
            {
                yield return (result.Path, F(view.resultFormat, team) + F(view.prizeFormat, Money));
            }
            // Pairs every team with every team, itself included, which is simpler than leaving out
            // impossible matches and adds no longer name. The number of texts grows with the
            // square of the number of teams.
            foreach (var other in teams)
            {
                yield return (view.outlookLabel!.Path, F(view.nextFormat, team, other, 100, view.stageNames.OrderByDescending(n => n.Length).First()));
            }
            yield return (view.outlookLabel!.Path, F(view.championFormat, team));
            yield return (view.outlookLabel.Path, F(view.outFormat, team));
        }

        var banner = Of<Feedback.MilestoneBanner>("UI/Feedback");
        foreach (var level in levels)
        {
            yield return (banner.title!.Path, F(banner.tierFormat, banner.nationalName, level));
        }
        foreach (var team in teams)
        {
            yield return (banner.title!.Path, F(banner.joinFormat, team));
            // The win and loss formats belong to the tournament view, but the banner's labels show
            // them, so they are measured against the banner's rectangles. The longest stage name
            // is chosen by its number of characters.
            yield return (banner.title.Path, F(view.winTitleFormat, view.stageNames.OrderByDescending(n => n.Length).First(), team, Money));
            yield return (banner.detail!.Path, F(view.winDetailFormat, view.stageNames.OrderByDescending(n => n.Length).First(), team, Money));
            yield return (banner.detail.Path, F(view.lossDetailFormat, view.reachedNames.OrderByDescending(n => n.Length).First(), team));
        }
        yield return (banner.detail!.Path, F(banner.joinDetail, Money));
        yield return (banner.detail.Path, banner.tierDetail);
        yield return (banner.detail.Path, banner.proofDetail);

        var summary = Of<Feedback.SeasonSummaryPanel>("UI/SeasonSummary");
        // The longest level name stands on both sides of the rank and best lines, a combination at
        // least as long as any real one in characters.
        var longest = levels.OrderByDescending(l => l.Length).First();
        yield return (summary.rankLine!.Path, F(summary.rankFormat, longest, longest));
        yield return (summary.bestLine!.Path, F(summary.bestFormat, longest, longest));
        yield return (summary.moneyLine!.Path, F(summary.moneyFormat, "999999"));
        yield return (summary.titlesLine!.Path, F(summary.titlesFormat, 99, 99));
        // Single throws unless the scene holds exactly one season system, so a second one would
        // stop the test instead of leaving its goals unmeasured.
        var seasons = scene.FindAll<SeasonSystem>(includeInactive: true).Single();
        foreach (var season in seasons.goals.GroupBy(g => g.season))
        {
            // The goals of one season share a single line, so they are joined as the panel joins
            // them, each in its "missed" wording.
            yield return (summary.goalsLine!.Path, F(summary.goalsFormat, string.Join(summary.goalSeparator, season.Select(g => F(summary.goalMissedFormat, g.text)))));
        }
        yield return (summary.nextLine!.Path, F(summary.openFormat, 99));
        yield return (summary.nextLine.Path, F(summary.nextFormat, 99));

        // What each attribute's row explains, with the options that raise it.
        var tip = Of<Feedback.HoverTip>("UI/HoverTip");
        foreach (var (_, hover) in tip.attributes)
        {
            // The tip composes its text when the pointer arrives, so the hover has to come before
            // the text is read. The host's pointer stays on the last row until the hover is
            // cleared after the loop.
            host.Input.Hover(hover.SceneObject);
            yield return (tip.label!.Path, tip.label.Text);
        }
        host.Input.Hover(null);

        // The newest message line and the history's rows: what a finished action, a purchase, a
        // refusal or a ranked game says.
        var messages = Of<Feedback.MessageLine>("UI/Messages");
        // The newest line and the history rows can carry the same messages, so their paths are put
        // in one list and each message is measured in each of them.
        var rows = Of<Feedback.MessageHistory>("UI/MessageHistory").rows.Select(r => r.Path).Prepend(messages.lines[0].Path).ToList();
        IEnumerable<string> Said()
        {
            foreach (var action in actions)
            {
                var e = action.modifyEffect!;
                // Losses come first, then flat and percentage gains, each with the amount 99.0. An
                // effect with one loss and two gains gives three parts, joined by the message
                // line's own separator.
                var changes = e.MinusDict.Select(m => m.Key.DisplayName() + messages.lossSign + "99.0")
                    .Concat(e.AddDict.Concat(e.PercentAddDict).Select(m => m.Key.DisplayName() + messages.gainSign + "99.0"));
                yield return F(messages.actionFormat, action.Name, string.Join(messages.changeSeparator, changes));
                yield return F(messages.unchangedFormat, action.Name);
            }
            foreach (var purchase in purchases)
            {
                var name = purchase.specialObjectPurchase!.ObjectPurchase.DisplayName();
                yield return F(messages.purchaseFormat, name);
                yield return F(messages.moneyFormat, name, Money, Money);
                // The places that sell the object are looked up in the scene, so this text grows
                // when the object is put on sale somewhere else.
                yield return F(messages.lockedFormat, name, Feedback.WhereSold.Find(scene, purchase.specialObjectPurchase.ObjectPurchase, messages.placeSeparator));
            }
            foreach (var team in teams)
            {
                yield return F(messages.inTeamFormat, team);
            }
            yield return messages.noProofText;
            yield return messages.noTeamTournamentText;
            yield return messages.playedTournamentText;
        }
        foreach (var text in Said())
        {
            foreach (var row in rows)
            {
                yield return (row, text);
            }
        }
    }

    [Fact]
    public void The_longest_text_each_label_can_show_in_play_fits_it()
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var faults = new List<string>();
        // Texts are laid out directly and never assigned to the labels. Distinct drops repeated
        // pairs of path and text, and the iterator runs as the loop asks for more, so its hovering
        // happens between measurements.
        foreach (var (path, text) in TextsInPlay().Distinct())
        {
            var label = scene.FindByPath(path)!.GetComponent<Label>()!;
            var rect = label.Transform.Rect;
            var layout = TextLayout.Build(fonts.Get(label.Bold, (int)MathF.Round(label.FontSize)), text, rect.Width, label.Wrap);
            // A label that fits its height to its text may grow; one line of it must still fit across.
            var height = label.FitHeight ? Math.Max(rect.Height, layout.Height) : rect.Height;
            // With FitHeight, a layout of 60 in a rectangle 20 high passes, as the allowed height
            // becomes 60; without it the limit is 22. The width has no such exception.
            if (layout.Lines.Max(l => l.Width) > rect.Width + 0.5f || layout.Height > height + 2f)
            {
                faults.Add($"{path} '{text}': {layout.Lines.Max(l => l.Width):F0}×{layout.Height:F0} in {rect.Width}×{rect.Height}");
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void The_career_screen_fits_a_long_career_and_its_charts_write_at_least_12_pixels()
    {
        var scale = Math.Min(WindowLimits.MinWidth / (float)CanvasView.Width, WindowLimits.MinHeight / (float)CanvasView.Height);
        // Charts draw their own writing, which is not made of Label components, so the general
        // size test does not reach it.
        Assert.All(scene.FindAll<Chart>(includeInactive: true), chart => Assert.True(chart.FontSize * scale >= 12f, $"{chart.Path}: size {chart.FontSize}"));

        var history = CareerHistory.Instance;
        var longestTeam = Enum.GetValues<TeamType>().Where(t => t != TeamType.NotJoined).MaxBy(t => t.DisplayName().Length);
        var longestRank = Enum.GetValues<RankLevel>().MaxBy(r => r.DisplayName().Length);
        // Fills the history with 60 matches before the screen opens: every third is a tournament,
        // 20 in all, and the other 40 are Korea matches. Both kinds carry the longest names and
        // wide numbers, as their rows are worded differently.
        for (var i = 0; i < 60; i++)
        {
            history.matches.Add(i % 3 == 0
                ? new MatchRecord { year = 9999, month = 12, dayOfMonth = 28, kind = MatchKind.Tournament, stage = Rounds.RoundTwo, opponent = longestTeam, won = true, prize = 99_999f }
                : new MatchRecord { year = 9999, month = 12, dayOfMonth = 28, kind = MatchKind.Korea, level = longestRank, points = -25 });
        }
        for (var i = 0; i < 10; i++)
        {
            history.seasons.Add(new ShownSummary { season = 999, national = longestRank, korea = longestRank, moneyEarned = 999_999f, matchesWon = 2 });
        }
        var screen = scene.FindByPath("CareerScreen")!.GetComponent<Feedback.CareerScreen>()!;
        screen.Open();
        using var fonts = FontLibrary.Load(host.Assets);
        var faults = new List<string>();
        // Only active labels are taken, so the check covers what the opened screen shows.
        foreach (var label in scene.FindByPath("CareerScreen")!.GetComponentsInChildren<Label>(includeInactive: false).Where(l => l.Text.Length > 0))
        {
            var rect = label.Transform.Rect;
            var layout = TextLayout.Build(fonts.Get(label.Bold, (int)MathF.Round(label.FontSize)), label.Text, rect.Width, label.Wrap);
            if (layout.Lines.Max(l => l.Width) > rect.Width + 0.5f || layout.Height > rect.Height + 2f)
            {
                faults.Add($"{label.Path} '{label.Text}' does not fit");
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void The_slot_and_settings_screens_fit_their_longest_texts()
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var faults = new List<string>();
        // Measures only the labels active under the root at the moment of the call, so it has to
        // be called again after each change of state. Faults from all calls go to the one list
        // asserted at the end.
        void Check(string root)
        {
            foreach (var label in scene.FindByPath(root)!.GetComponentsInChildren<Label>(includeInactive: false).Where(l => l.Text.Length > 0))
            {
                var rect = label.Transform.Rect;
                var layout = TextLayout.Build(fonts.Get(label.Bold, (int)MathF.Round(label.FontSize)), label.Text, rect.Width, label.Wrap);
                if (layout.Lines.Max(l => l.Width) > rect.Width + 0.5f || layout.Height > rect.Height + 2f)
                {
                    faults.Add($"{label.Path} '{label.Text}' does not fit");
                }
            }
        }
        var data = host.PersistentDataPath;
        var settings = KeepsakeSettings.Instance;
        // Slot 0: a save with the longest summary; slot 1: a damaged summary; slot 2: a save without one.
        foreach (var slot in new[] { 0, 2 })
        {
            // The selected slot decides where the save goes. The save is complete when the call
            // returns because the constructor chose synchronous work, and the assertion holds the
            // test to that.
            settings.selectedSaveFile = slot;
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        }
        settings.selectedSaveFile = 0;
        var longestTeam = Enum.GetValues<Character.TeamType>().Where(t => t != Character.TeamType.NotJoined).MaxBy(t => t.DisplayName().Length);
        var longestRank = Enum.GetValues<Character.RankLevel>().MaxBy(r => r.DisplayName().Length);
        // Written after the saves, so that this summary is the one left in slot 0. The lone brace
        // in slot 1 is JSON cut off after its first character.
        new SlotInfo(DateTime.UtcNow, 9999, 12, 28, 999, longestRank, longestRank, longestTeam, 999_999_999f).Write(data, 0, host.Log);
        File.WriteAllText(SlotInfo.PathIn(data, 1), "{");
        File.Delete(SlotInfo.PathIn(data, 2));
        var slots = SlotSystem.Instance;
        slots.OpenForNewGame();
        Check("SlotScreen");
        slots.Open();
        Check("SlotScreen");
        // Asks for a new game over the full slot and over the damaged one, since the question may
        // name what is in the slot. Cancel leaves each question before the next is asked.
        foreach (var slot in new[] { 0, 1 })
        {
            slots.NewGameIn(slot);
            Check("SlotScreen");
            slots.Cancel();
        }
        slots.AskDelete(1);
        Check("SlotScreen");
        slots.Close();

        var system = scene.FindByPath("SettingsScreen")!.GetComponent<Feedback.SettingsScreen>()!;
        system.Open();
        // Each pass measures first and then moves all five settings one step, so the first pass
        // sees the screen as it opened and each later one the result of one more step.
        for (var i = 0; i < 5; i++)
        {
            Check("SettingsScreen");
            system.ToggleFullScreen();
            system.NextSoundVolume();
            system.NextMusicVolume();
            system.ToggleLargeText();
            system.NextRunSpeed();
        }
        Assert.Empty(faults);
    }

    // The nearest thing drawn behind the label: a button's face, or a plain opaque colour.
    private static Rgba Background(SceneObject obj)
    {
        // Starts at the label's own object and climbs to the root, so only ancestors count;
        // something drawn behind the label from another branch is not seen.
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            // Asked before the image, so on an object with both the button's normal colour wins.
            if (t.SceneObject.GetComponent<Button>() is { } button)
            {
                return button.NormalColor;
            }
            // Only an image without a picture has one known colour. An alpha of 200 of 255 or more
            // counts as opaque; at 199 the search goes on to the parent.
            if (t.SceneObject.GetComponent<Image>() is { Picture.Length: 0 } image && image.Color.A >= 200)
            {
                return image.Color;
            }
        }
        return new Rgba(16, 19, 26);
    }

    /// <summary>
    /// Taking the lighter colour as dividend makes the order of the arguments irrelevant. Equal
    /// colours give 1, and black on white gives 1.05 / 0.05 = 21. Alpha plays no part.
    /// </summary>
    private static double Contrast(Rgba a, Rgba b)
    {
        // Turns an sRGB byte into linear light, without which the weighted sum would not be a
        // luminance. Bytes up to 10 take the straight part of the curve (10 / 255 is about
        // 0.0392), and from 11 on the power applies.
        static double Channel(byte c)
        {
            var x = c / 255.0;
            return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        static double Luminance(Rgba c) => (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
