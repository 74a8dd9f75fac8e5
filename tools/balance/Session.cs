using AboutButton;
using AboutButton.SpecialButtons;
using AboutPanel;
using Character;
using Engine;
using Keepsake;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Balance;

/// <summary>Where the player stood when it chose an action: the place it was at, the hour, money and the three needs.</summary>
internal readonly record struct ChoiceSituation(string Place, int Hour, float Money, float Energy, float Satiety, float Mood);

/// <summary>An action chosen for its job over the others of the same job that could have been done.</summary>
internal sealed record Choice(string Job, string Chosen, List<string> Others, ChoiceSituation Situation);

/// <summary>
/// One seeded play of the authored scene, driven only through its buttons. It counts the
/// confirmed actions (taps that act) and the real time at the window's pace. In the fast mode the
/// runner's fixed step is raised so that a run takes a few frames; what a run does is the same at
/// any step, and its real length comes from <see cref="Pace"/> at the authored step. The exact
/// mode keeps the authored step and steps 60 frames a second, for checking the fast one.
/// </summary>
internal sealed class Session : IDisposable
{
    private const float FastStep = 1f;
    private readonly EngineHost host;
    private readonly bool exact;
    private readonly Pace pace;
    private bool runStarted;
    private int rounds;

    public Session(int seed, string assetRoot, string dataDirectory, bool exact)
    {
        this.exact = exact;
        host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = assetRoot,
            Random = new SeededRandom(seed),
            Log = new Logger { ToConsole = false, Capture = true },
            PersistentDataPath = dataDirectory,
        });
        GameStartup.Configure(host);
        host.Scenes.LoadScene("Assets/Scenes/Main.scene");
        // A career from the authored start, whatever a run before left in the data directory.
        GameStartup.OnFirstSceneLoaded(host, continueSavedGame: false);
        // The simulator plays faster than any frame: its autosaves end inside the call.
        KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
        pace = new Pace(host.Clock.FixedDeltaTime);
        host.Step(Pace.FrameTime);
        if (!exact)
        {
            // The runner makes its wait from the step in force when it is enabled.
            host.Clock.FixedDeltaTime = FastStep;
            ProgressBarPanel.Instance.Enabled = false;
            ProgressBarPanel.Instance.Enabled = true;
        }
        Menu = new SceneMenu(host);
        foreach (var error in host.Log.Captured.Where(e => e.Level == LogLevel.Error))
        {
            throw new InvalidOperationException("the scene logged an error at start: " + error.Message);
        }
    }

    public SceneMenu Menu { get; }

    /// <summary>Hurry every run with 快进 as it starts: one tap more, and the run ends in that tap's frame.</summary>
    public bool Hurry { get; set; }

    /// <summary>When set, every tap and wait is written here as a line of the desktop program's script, to replay the play in the window with the same seed.</summary>
    public TextWriter? Script { get; set; }

    /// <summary>Taps that acted: an action or ranked game started, a purchase, a join, the tournament opened, a round played.</summary>
    public int Actions { get; private set; }

    public int Taps { get; private set; }

    /// <summary>The caption of the last button that acted, for traces.</summary>
    public string LastCaption { get; private set; } = "";

    public int Moves { get; private set; }

    /// <summary>Frames at 60 a second since the start.</summary>
    public long Frames { get; private set; }

    public double RealMinutes => Frames / 60.0 / 60.0;

    public Player Player => Player.Instance;

    public bool Blocked => ControlPanelSystem.Instance.interactableGroup is { Interactable: false };

    public IReadOnlyList<LogEntry> Errors => host.Log.Captured.Where(e => e.Level == LogLevel.Error).ToList();

    /// <summary>Goes to the button's place and group, then taps it until it acts; false if it never did.</summary>
    public bool Act(MenuEntry entry)
    {
        Failure = "";
        var situation = Situation();
        var rivals = Alternatives(entry);
        Navigate(entry);
        var button = entry.Button;
        for (var i = 0; i <= Math.Max(button.MaxClickTimes, 0) + 1; i++)
        {
            var before = Snapshot();
            if (!Tap(button))
            {
                Failure = $"'{button.Path}' could not be tapped";
                return false;
            }
            if (i == 0 && button is JoinButton)
            {
                Script?.WriteLine("screenshot Team.png");
            }
            if (Acted(button, before))
            {
                Actions++;
                LastCaption = button.Name;
                Count(Mix, Kind(button));
                Count(Places, entry.Place.DisplayName());
                Count(ByAction, button.Name);
                if (rivals is not null)
                {
                    Choices.Add(new Choice(Job(button)!, button.Name, rivals, situation));
                }
                if (runStarted)
                {
                    RunToEnd(((FourthActionButton)button).modifyEffect!.RequiredTime);
                }
                return true;
            }
        }
        Failure = $"'{button.Path}' never acted";
        return false;
    }

    /// <summary>Confirmed actions by kind: ranked games, training, work, recovery, purchases, career steps.</summary>
    public Dictionary<string, int> Mix { get; } = [];

    /// <summary>Confirmed actions by the place they were done at.</summary>
    public Dictionary<string, int> Places { get; } = [];

    /// <summary>Confirmed actions by their button's caption.</summary>
    public Dictionary<string, int> ByAction { get; } = [];

    /// <summary>Every action done for a job that several actions can do (rest, food, work, training), with the others that could have been done instead.</summary>
    public List<Choice> Choices { get; } = [];

    /// <summary>The job an action does, when other actions do the same one; null for ranked games, purchases and career steps.</summary>
    public static string? Job(FourthButton button) => Kind(button) switch
    {
        "rest" or "rest (free)" => "rest",
        "food" => "food",
        "work" => "work",
        "training" => "training",
        _ => null,
    };

    private ChoiceSituation Situation()
    {
        var a = Player.playerAttributes;
        return new(PlaceSystem.Instance.playerPlace.DisplayName(), TimeSystem.Instance.Hour, a[AttributeType.Money].Value, a[AttributeType.Energy].Value, a[AttributeType.Satiety].Value, a[AttributeType.Mood].Value);
    }

    /// <summary>The other actions of the same job that the player could have paid for and used instead, or null when the action has no job.</summary>
    private List<string>? Alternatives(MenuEntry entry)
    {
        if (Job(entry.Button) is not { } job)
        {
            return null;
        }
        return Menu.Entries
            .Where(e => e.Button is FourthActionButton { modifyEffect: { } effect } and not RankButton and not JoinButton
                && !ReferenceEquals(e.Button, entry.Button)
                && Job(e.Button) == job
                && Player.HasTargetSpecialObject(e.Button.neededCondition)
                && Player.CheckAttribute(effect.MinusDict))
            .Select(e => e.Button.Name)
            .Distinct()
            .ToList();
    }

    private static void Count(Dictionary<string, int> counts, string key) => counts[key] = counts.GetValueOrDefault(key) + 1;

    /// <summary>What an action is mostly for: the attribute its gains favour, by kind.</summary>
    private static string Kind(FourthButton button)
    {
        switch (button)
        {
            case RankButton rank:
                return rank.isKorea ? "ranked (Korea)" : "ranked (national)";
            case FourthPurchaseButton:
                return "purchase";
            case JoinButton or StartRaceButton:
                return "career step";
            case FourthActionButton { modifyEffect: { } effect }:
                var gains = effect.AddDict.Concat(effect.PercentAddDict).Where(e => e.Value > 0).ToList();
                if (gains.Any(e => e.Key == AttributeType.Money))
                {
                    return "work";
                }
                if (gains.Any(e => e.Key is AttributeType.Reaction or AttributeType.Composure or AttributeType.Mechanics or AttributeType.Awareness))
                {
                    return "training";
                }
                if (gains.Any(e => e.Key == AttributeType.Energy))
                {
                    return effect.MinusDict.Count == 0 ? "rest (free)" : "rest";
                }
                return gains.Any(e => e.Key == AttributeType.Satiety) ? "food" : "leisure";
            default:
                return "other";
        }
    }

    /// <summary>Why the last <see cref="Act"/> failed, for traces.</summary>
    public string Failure { get; private set; } = "";

    /// <summary>Answers the week's event through its card, as a player taps it; a confirmed action of its own.</summary>
    public bool AnswerEvent(bool accept)
    {
        var path = accept ? "UI/WeeklyEvent/Card/Accept" : "UI/WeeklyEvent/Card/Decline";
        if (answered == 0)
        {
            Script?.WriteLine("screenshot Event.png");
        }
        var button = host.Scenes.ActiveScene?.FindByPath(path)?.GetComponent<Engine.Button>();
        if (button is null || !button.Click())
        {
            Failure = $"'{path}' could not be tapped";
            return false;
        }
        Script?.WriteLine("tap " + path);
        Taps++;
        Frame();
        Actions++;
        answered++;
        LastCaption = accept ? "event: yes" : "event: no";
        Count(Mix, "weekly event");
        Count(ByAction, "weekly event");
        return true;
    }

    private int answered;

    /// <summary>One tap of the tournament panel's round button.</summary>
    public bool PlayRound()
    {
        if (Menu.Round is null || !Tap(Menu.Round))
        {
            return false;
        }
        Actions++;
        LastCaption = Menu.Round.buttonText?.Text ?? "";
        rounds++;
        Script?.WriteLine($"screenshot Round{rounds}.png");
        return true;
    }

    public void Dispose() => host.Dispose();

    private void Navigate(MenuEntry entry)
    {
        if (!entry.SecondGroup.SceneObject.ActiveInHierarchy)
        {
            Require(Tap(entry.First), entry.First);
        }
        if (!entry.ThirdGroup.SceneObject.ActiveInHierarchy || PlaceSystem.Instance.playerPlace != entry.Place)
        {
            Require(Tap(entry.Second), entry.Second);
            if (runStarted)
            {
                Moves++;
                RunToEnd(entry.MoveMinutes);
            }
        }
        if (!entry.Group.SceneObject.ActiveInHierarchy)
        {
            Require(Tap(entry.Third), entry.Third);
        }
    }

    private static void Require(bool tapped, BaseButton button)
    {
        if (!tapped)
        {
            throw new InvalidOperationException($"the menu button '{button.Path}' could not be tapped");
        }
    }

    /// <summary>A tap, then the frame it happens in. A run it starts may end within that frame in the fast mode, so whether it started is noted at once.</summary>
    private bool Tap(BaseButton button)
    {
        var tapped = button.GetComponent<Engine.Button>()!.Click();
        runStarted = Blocked;
        Script?.WriteLine("tap " + button.Path);
        Taps++;
        Frame();
        return tapped;
    }

    private void Frame()
    {
        host.Step(exact ? Pace.FrameTime : FastStep);
        Frames++;
    }

    private void RunToEnd(int minutes)
    {
        if (Hurry && HurryRun())
        {
            return;
        }
        var frames = 0L;
        while (Blocked)
        {
            host.Step(exact ? Pace.FrameTime : FastStep);
            frames++;
            if (frames > 10_000_000)
            {
                throw new InvalidOperationException("a timed run never ended");
            }
        }
        // The run's first frame is the tap's, already counted; it ends in its last frame.
        var runFrames = exact ? frames : pace.RunFrames(minutes) - 1;
        Frames += runFrames;
        Script?.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"wait {(runFrames + 3) / 60.0:0.###}"));
    }

    // A tap on 快进, counted as any tap: one frame, in which the run ends (the setting's default hurries at once).
    private bool HurryRun()
    {
        if (!Blocked)
        {
            // The fast pacing ended a short run within its own frame; a player still taps once.
            Taps++;
            Frames++;
            Script?.WriteLine("frames 1");
            return true;
        }
        if (host.Scenes.ActiveScene?.FindByPath("Hurry")?.GetComponent<Engine.Button>() is not { } hurry || !hurry.Click())
        {
            return false;
        }
        Script?.WriteLine("tap Hurry");
        Taps++;
        Frame();
        if (Blocked)
        {
            throw new InvalidOperationException("a run hurried with 快进 did not end at once");
        }
        return true;
    }

    private (bool Blocked, TeamType Team, bool PanelOpen, int Owned) Snapshot() => (
        Blocked,
        TeamSystem.Instance.curTeam,
        Menu.Round?.Transform.Parent?.SceneObject.ActiveSelf ?? false,
        Player.playerOutCondition.Count(e => e.Value));

    private bool Acted(FourthButton button, (bool Blocked, TeamType Team, bool PanelOpen, int Owned) before) => button switch
    {
        JoinButton => TeamSystem.Instance.curTeam != before.Team,
        StartRaceButton => Menu.Round?.Transform.Parent?.SceneObject.ActiveSelf == true && !before.PanelOpen,
        FourthPurchaseButton => Player.playerOutCondition.Count(e => e.Value) > before.Owned,
        _ => runStarted && !before.Blocked,
    };
}
