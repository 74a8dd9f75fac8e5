using Character;
using Keepsake;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>
/// Saves and loads in the game's authored mode: the state is taken and restored inside the frame
/// of the tap, the file work ends on a later frame, the quit waits for its save, and the continue
/// at start shows the saved game in the first frame.
/// </summary>
public sealed class BackgroundSaveTests : IDisposable
{
    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    private static void Background(KeepsakeSettings settings) => settings.serializationType = SerializationType.Background;

    private static PlayerAttribute Money => Player.Instance.playerAttributes[AttributeType.Money];

    [Fact]
    public void A_save_holds_the_state_of_its_tap_and_a_load_restores_it_in_one_frame()
    {
        string saved;
        using (var run = new GameRun(dir, configure: Background))
        {
            Money.AddValue(500f);
            saved = run.PersistedState();
            run.Tap(GameRun.CommandsPath + "/Save");
            Assert.True(SaveStore.IsBusy, "the file is written on a later frame");
            // Played on while the file is written: not in this save.
            Money.AddValue(7f);
            run.WaitUntilIdle();
            Assert.True(File.Exists(run.ComponentsFile));

            run.Tap(GameRun.CommandsPath + "/Load");
            run.WaitUntilIdle();
            Assert.Equal(saved, run.PersistedState());
            run.AssertScreenShowsState();
        }

        // The continue at the next start has ended before the first frame is drawn.
        using var next = new GameRun(dir, configure: Background);
        Assert.False(SaveStore.IsBusy);
        Assert.Equal(saved, next.PersistedState());
        next.AssertScreenShowsState();
    }

    [Fact]
    public void The_quit_waits_for_its_save_and_then_quits()
    {
        string state;
        using (var run = new GameRun(dir, configure: Background))
        {
            Money.AddValue(250f);
            state = run.PersistedState();
            Assert.False(run.Host.Application.RequestQuit(), "the quit goes on only once its save is written");
            run.WaitUntilIdle();
            run.Host.Step(run.Host.Clock.FixedDeltaTime);
            Assert.True(run.Host.Application.IsQuitting);
        }
        using var next = new GameRun(dir);
        Assert.Equal(state, next.PersistedState());
    }
}
