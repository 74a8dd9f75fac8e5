using System.Runtime.InteropServices;
using Engine;
using EsportsLife.Desktop.Drawing;
using EsportsLife.Desktop.Measuring;
using EsportsLife.Desktop.Platform;
using EsportsLife.Desktop.Scripting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace EsportsLife.Desktop;

/// <summary>
/// The window: steps the engine every frame, draws the active scene on the letterboxed canvas and
/// feeds it mouse taps. Esc and the window's close button ask the engine for leave to quit; the
/// window closes once the engine has agreed (at once, or later after a veto).
/// In a scripted run the script drives the frames (each exactly 1/60 s of game time) and the
/// mouse, keyboard and focus of the real window are ignored, so a run is reproducible.
/// In a measured run (<c>--measure-frames</c>) the game runs as the player has it, without vsync
/// and without waiting for the clock, and the window closes once the frames are measured.
/// </summary>
internal sealed class DesktopGame : Game
{
    public const string Title = "电竞人生";
    public const float FrameTime = 1f / 60f;

    private readonly EngineHost host;
    private readonly FontLibrary fonts;
    private readonly PictureLibrary pictures;
    private readonly GraphicsDeviceManager graphics;
    private readonly PointerInput pointer = new();
    // Kept from frame to frame so walking the scene allocates nothing.
    private readonly List<SceneObject> drawOrder = [];
    private readonly ScriptRunner? script;
    private readonly FrameMeter? meter;
    private bool measuring;
    private bool saveOrLoadInFrame;
    private long lookupBytesAtStart;
    private SpriteBatch? batch;
    private SceneRenderer? renderer;
    private RetainedCanvas? canvas;
    private DesktopAudio? audio;
    private bool quitAgreed;
    private bool escapeWasDown;
    private bool spaceWasDown;
    private bool? focus;
    private bool updatedOnce;
    private readonly bool interactive;
    private int settingsVersion = -1;
    private readonly List<PosixSignalRegistration> stopSignals = [];
    private volatile bool stopAsked;

    public DesktopGame(EngineHost host, FontLibrary fonts, PictureLibrary pictures, Script? script, bool realTime, FrameMeter? meter = null, StartupMeter? startup = null)
    {
        this.host = host;
        Startup = startup;
        this.fonts = fonts;
        this.pictures = pictures;
        this.meter = meter;
        host.Layouts.TextMeasure = new FontTextMeasure(fonts);
        var paced = meter is null && (script is null || realTime);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = CanvasView.Width,
            PreferredBackBufferHeight = CanvasView.Height,
            SynchronizeWithVerticalRetrace = paced,
        };
        // A measured start is paced as a player's but keeps the canvas size and leaves the settings alone.
        interactive = script is null && meter is null && startup is null;
        if (interactive)
        {
            // Scripted and measured runs keep the canvas size, so their pictures and timings compare.
            // A player's run opens as the player left it, within the screen.
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            (graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight) = Settings() is { windowWidth: > 0 } remembered
                ? WindowLimits.Clamp(Math.Min(remembered.windowWidth, Math.Max(display.Width, WindowLimits.MinWidth)), Math.Min(remembered.windowHeight, Math.Max(display.Height, WindowLimits.MinHeight)))
                : CanvasView.FirstWindow(display.Width, display.Height);
            graphics.IsFullScreen = Settings()?.fullScreen ?? false;
            graphics.HardwareModeSwitch = false;
        }
        // A script is paced by its own frame count; only an interactive (or --realtime) run keeps to the clock.
        IsFixedTimeStep = paced;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        if (!WindowLimits.TryApply(Window))
        {
            host.Log.Info($"The window system takes no minimum size; a window made smaller than {WindowLimits.MinWidth}×{WindowLimits.MinHeight} is set back to it");
        }
        host.Application.Quitting += () =>
        {
            quitAgreed = true;
            Exit();
        };
        this.script = script is null ? null : new ScriptRunner(script, host, this);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                stopSignals.Add(PosixSignalRegistration.Create(signal, OnStopSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the others still reach the game.
            }
        }
    }

    /// <summary>
    /// The system asks the program to end (a log-out or shutdown, kill, Ctrl+C, the terminal
    /// closed): the game quits as from the close button, saving first, instead of being cut off
    /// with the progress since the last day change. A second signal ends it at once.
    /// </summary>
    private void OnStopSignal(PosixSignalContext context)
    {
        if (stopAsked)
        {
            return;
        }
        context.Cancel = true;
        stopAsked = true;
    }

    public int ExitCode { get; private set; }

    /// <summary>Set for <c>--measure-startup</c>: the start's steps are marked up to the first frame presented, then the window closes.</summary>
    private StartupMeter? Startup { get; }

    /// <summary>
    /// What the first engine step waits for: the save library's warm-up, on a worker while the
    /// window opens, reads what its records share with the components until this ends.
    /// </summary>
    public Task? FirstStepAfter { get; init; }

    private bool firstStepHeld = true;

    /// <summary>The run's crash report: once a fault on another thread has begun it, the game stops where it is.</summary>
    public CrashReport? Crash { get; init; }

    /// <summary>
    /// A fault on another thread is ending the program (its message box may wait for the player
    /// on that thread): the main loop must not play on, save or quit with exit code 0 meanwhile.
    /// It waits here until the faulting thread ends the process with exit code 3.
    /// </summary>
    private void StopForCrash()
    {
        if (Crash is { Begun: true })
        {
            Thread.Sleep(Timeout.Infinite);
        }
    }

    protected override void LoadContent()
    {
        Startup?.Mark("the window and the graphics device");
        // Not in the constructor: MonoGame makes the real window only when the game starts.
        WindowIcon.Apply(Window.Handle, host.Assets.Root, host.Log);
        batch = new SpriteBatch(GraphicsDevice);
        renderer = new SceneRenderer(GraphicsDevice, fonts, pictures);
        canvas = new RetainedCanvas(GraphicsDevice);
        audio = DesktopAudio.Open(host.Assets, host.Log);
        host.Audio.Output = audio;
        // The music asked for while the scene started (before there was an output) starts now.
        host.Scenes.ActiveScene?.FindAll<Feedback.SoundCues>(includeInactive: false).FirstOrDefault()?.StartMusic();
        Startup?.Mark("the renderer, the sound device");
    }

    protected override void Update(GameTime gameTime)
    {
        StopForCrash();
        if (firstStepHeld)
        {
            firstStepHeld = false;
            // Before the first step nothing has been drawn yet: waiting here delays the first
            // frame by what is left of that part of the warm-up, and holds no frame of play.
            if (FirstStepAfter is { IsCompleted: false } reading)
            {
                ((IAsyncResult)reading).AsyncWaitHandle.WaitOne();
            }
            Startup?.Mark("the wait for the warm-up's reading of the components");
        }
        // The frames a script plays are measured; those of its closing quit (waiting for the quit's save) are not.
        measuring = meter is not null && script?.Closing != true;
        if (measuring)
        {
            meter!.BeginFrame();
            saveOrLoadInFrame = Keepsake.SaveStore.IsBusy;
            lookupBytesAtStart = script?.LookupBytes ?? 0;
        }
        if (stopAsked && !quitAgreed)
        {
            // Asked every frame: a quit held back once (its save failed) goes through the next time.
            host.Application.RequestQuit();
        }
        if (script is not null)
        {
            // MonoGame runs one update before the window shows, with no draw after it: a script
            // starts with the next one, so each of its frames is drawn (and measured).
            if (updatedOnce && script.Advance())
            {
                host.Step(FrameTime);
            }
        }
        else
        {
            ReadInput();
            host.Step((float)gameTime.ElapsedGameTime.TotalSeconds);
        }
        ApplySettings();
        base.Update(gameTime);
        if (!updatedOnce)
        {
            Startup?.Mark("the update before the window shows (the scene's start)");
        }
        updatedOnce = true;
    }

    private static EsportsLife.Settings.GameSettings? Settings() =>
        EsportsLife.Settings.SettingsSystem.HasInstance ? EsportsLife.Settings.SettingsSystem.Instance.Settings : null;

    /// <summary>
    /// Picks up a change of the settings once a frame: the text size always, the full screen in a
    /// player's run only (a scripted run keeps its window, so its pictures compare).
    /// </summary>
    private void ApplySettings()
    {
        if (!EsportsLife.Settings.SettingsSystem.HasInstance)
        {
            return;
        }
        var system = EsportsLife.Settings.SettingsSystem.Instance;
        if (system.Version == settingsVersion)
        {
            return;
        }
        settingsVersion = system.Version;
        var settings = system.Settings;
        if (renderer is not null)
        {
            renderer.LargeText = settings.largeText;
        }
        if (interactive && graphics.IsFullScreen != settings.fullScreen)
        {
            graphics.IsFullScreen = settings.fullScreen;
            if (!settings.fullScreen && settings.windowWidth > 0)
            {
                (graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight) = WindowLimits.Clamp(settings.windowWidth, settings.windowHeight);
            }
            graphics.ApplyChanges();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var (width, height) = (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        var view = CanvasView.Fit(width, height);
        SceneWalk.DrawOrder(host, drawOrder);
        // In a script the mouse is ignored; a hover line lights what it rests on, as the pointer would.
        var look = script is null ? pointer.Look
            : new SceneRenderer.PointerLook(host.Input.Hovered?.GetComponent<Button>() is { IsInteractable: true } hovered ? hovered : null, null);
        // Only what changed since the last frame is drawn again; the kept picture is copied to the window.
        renderer!.Record(canvas!.BeginFrame(view, width, height), drawOrder, view, look);
        canvas.Draw(batch!, renderer.White);
        canvas.Present(batch!);
        base.Draw(gameTime);
        // A frame whose update began the closing quit is not one the script plays either.
        if (meter is not null && measuring && script?.Closing != true)
        {
            meter.EndFrame(renderer.LayoutsBuilt, saveOrLoadInFrame || Keepsake.SaveStore.IsBusy, (script?.LookupBytes ?? 0) - lookupBytesAtStart);
            if (meter.Done)
            {
                quitAgreed = true;
                Exit();
            }
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (Startup is { Done: false })
        {
            Startup.FirstFramePresented();
            quitAgreed = true;
            Exit();
        }
    }

    /// <summary>
    /// Writes the canvas as drawn now, at 1280×720, to a PNG file, without the pointer's looks.
    /// With the window at the canvas's size (as in every scripted run) the picture is drawn the way
    /// the window's frames are, changes only, into the picture the window shows; otherwise whole.
    /// </summary>
    public void SaveScreenshot(string file)
    {
        var (width, height) = (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        using var stream = File.Create(file);
        if ((width, height) == (CanvasView.Width, CanvasView.Height))
        {
            var view = CanvasView.Fit(width, height);
            renderer!.Record(canvas!.BeginFrame(view, width, height), SceneWalk.DrawOrder(host), view, default);
            var picture = canvas.Draw(batch!, renderer.White);
            picture.SaveAsPng(stream, picture.Width, picture.Height);
            return;
        }
        using var target = renderer!.RenderCanvas(batch!, SceneWalk.DrawOrder(host));
        target.SaveAsPng(stream, target.Width, target.Height);
    }

    /// <summary>What a key press does; Escape taps the open panel's way back (or, with none, asks to quit), Space hurries a run (快进). Returns false for a key the game does not answer to.</summary>
    public bool PressKey(Keys key) => PressKey(key, out _);

    /// <summary>As <see cref="PressKey(Keys)"/>; <paramref name="tapped"/> tells that it tapped a button (Esc's way back), which reacts in the next frame.</summary>
    public bool PressKey(Keys key, out bool tapped)
    {
        tapped = false;
        switch (key)
        {
            case Keys.Escape:
                // An open panel's way back comes first, so Esc leaves 生涯 or 设置 instead of the game.
                if (SceneWalk.EscapeTarget(host) is { } back)
                {
                    host.Input.Tap(back);
                    tapped = true;
                }
                else
                {
                    host.Application.RequestQuit();
                }
                return true;
            case Keys.Space:
                // What the 快进 button does; nothing while no run is in progress.
                AboutPanel.ProgressBarPanel.Current?.Hurry();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Ends the run at once, without asking the engine: a script failed.</summary>
    public void Abort(int exitCode)
    {
        ExitCode = exitCode;
        quitAgreed = true;
        Exit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        StopForCrash();
        // The close button lands here too; the engine decides, and may veto.
        if (!quitAgreed && !host.Application.RequestQuit())
        {
            args.Cancel = true;
            return;
        }
        base.OnExiting(sender, args);
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        ChangeFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        ChangeFocus(false);
    }

    private void ChangeFocus(bool hasFocus)
    {
        if (script is null && focus != hasFocus)
        {
            focus = hasFocus;
            host.Application.SetFocus(hasFocus);
        }
    }

    private void ReadInput()
    {
        var view = CanvasView.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        SceneWalk.DrawOrder(host, drawOrder);
        pointer.Update(host, drawOrder, view, Mouse.GetState(), IsActive);
        var escapeDown = Keyboard.GetState().IsKeyDown(Keys.Escape);
        if (escapeDown && !escapeWasDown && IsActive)
        {
            PressKey(Keys.Escape);
        }
        escapeWasDown = escapeDown;
        var spaceDown = Keyboard.GetState().IsKeyDown(Keys.Space);
        if (spaceDown && !spaceWasDown && IsActive)
        {
            PressKey(Keys.Space);
        }
        spaceWasDown = spaceDown;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0
            || (size.Width == graphics.PreferredBackBufferWidth && size.Height == graphics.PreferredBackBufferHeight))
        {
            return;
        }
        // Below the limit the text would be too small to read; the window goes back to the limit.
        var (width, height) = WindowLimits.Clamp(size.Width, size.Height);
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        if (interactive && !graphics.IsFullScreen && EsportsLife.Settings.SettingsSystem.HasInstance)
        {
            EsportsLife.Settings.SettingsSystem.Instance.RememberWindow(width, height);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (interactive && EsportsLife.Settings.SettingsSystem.HasInstance)
            {
                // The window as the player leaves it, for the next start.
                EsportsLife.Settings.SettingsSystem.Instance.SaveWindow();
            }
            foreach (var registration in stopSignals)
            {
                registration.Dispose();
            }
            host.Audio.Output = null;
            audio?.Dispose();
            canvas?.Dispose();
            renderer?.Dispose();
            batch?.Dispose();
            pictures.Dispose();
            fonts.Dispose();
        }
        base.Dispose(disposing);
    }
}
