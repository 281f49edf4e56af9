/*
 * Opens the game window and runs the game loop. Each pass of Run polls Raylib's input into the
 * host, lets the host run its frame, then draws the scene into an off-screen target that is
 * stretched onto the window and read for screenshots. DrawFrame stores the letterboxed rectangle
 * in _shown, and the next pass's ToCanvas uses it to map the mouse. The constructor opens the
 * window first, since GL calls need its context, and Dispose closes it last.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace LudoTarang.Engine.Desktop;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Ludo Tarang";
    /// <summary>
    /// The canvas size is the game's coordinate space as well as the starting window size; resizing
    /// the window changes the scale, not these.
    /// </summary>
    public int CanvasWidth { get; init; } = Canvas.Width;
    public int CanvasHeight { get; init; } = Canvas.Height;
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// Null searches the bundled and system fonts; "builtin" selects Raylib's own font.
    /// </summary>
    public string? FontPath { get; init; }
    public string? BoldFontPath { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>Render-target pixels per shown pixel: 2 smooths edges, 1 is cheaper on software GL.</summary>
    public float Supersample { get; init; } = 2;
}

/// <summary>
/// The window: a resizable frame showing the portrait canvas scaled to fit, letterboxed. Each
/// frame polls input into the game host, runs the host's frame, then draws the scene into a
/// render target (twice the shown size, for smooth edges) and shows it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>
    /// Limit in pixels on the render target's height; the width shrinks by the same factor, so the
    /// aspect ratio is kept.
    /// </summary>
    private const int MaxTargetSide = 4096;

    private readonly DesktopHostOptions _options;
    private readonly SceneRenderer _sceneRenderer = new();
    /// <summary>
    /// Type name plus message of each drawing failure already logged, so a fault that repeats every
    /// frame is written once.
    /// </summary>
    private readonly HashSet<string> _drawErrors = new();
    private RenderTexture2D _target;
    private bool _hasTarget;
    /// <summary>
    /// Where the canvas last sat in the window, in window pixels. Its width is zero until a frame
    /// has been drawn.
    /// </summary>
    private Rectangle _shown;
    /// <summary>
    /// NaN equals nothing, itself included, so the first poll reports a pointer move wherever the
    /// mouse is.
    /// </summary>
    private Vector2 _lastPointer = new(float.NaN);
    private bool _disposed;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Has to precede InitWindow, which reads the flags when it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.CanvasWidth, _options.CanvasHeight, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Could not open a window (is a display available?)");
        FitToMonitor();
        Raylib.SetWindowMinSize(_options.CanvasWidth / 4, _options.CanvasHeight / 4);
        // Raylib closes the window on Escape by default; clearing the exit key leaves Escape for
        // PollInput to pass to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_options.TargetFps);
        // RaylibRenderer winds its triangles either way, depending on the sweep direction; with
        // culling on, one of the two would vanish.
        Rlgl.DisableBackfaceCulling();
        Renderer = new RaylibRenderer(_options.FontPath, _options.BoldFontPath);
        Platform = new DesktopPlatform();
        Sound = _options.Audio ? RaylibSound.Open() : new SilentSound();
    }

    public RaylibRenderer Renderer { get; }
    public DesktopPlatform Platform { get; }
    public ISoundPlayer Sound { get; }
    /// <summary>Milliseconds from process start to the first frame shown, once it has been.</summary>
    public long? FirstFrameMs { get; private set; }
    public long FramesDrawn { get; private set; }
    public int DrawnNodes => _sceneRenderer.DrawnNodes;

    /// <summary>Runs frames until the window closes or the game quits; returns the game's exit code.</summary>
    public int Run(GameHost host)
    {
        // Comes before the loop so that file chooser results have a main-thread queue to be posted
        // to.
        Platform.Attach(host);
        while (!host.QuitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                Log.Info("Window closed");
                host.Quit(0);
                break;
            }
            PollInput(host);
            host.Frame();
            // After a quit request one more frame is drawn if a screenshot is waiting, because
            // DrawFrame is what writes them; the loop condition then ends the run.
            if (host.QuitRequested && !Platform.HasPendingScreenshots) break;
            DrawFrame(host);
        }
        return host.ExitCode;
    }

    /// <summary>Draws the open scene into the render target and shows it; also takes pending screenshots.</summary>
    public void DrawFrame(GameHost host)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0 || Raylib.IsWindowMinimized())
        {
            // The empty pair still matters: EndDrawing polls window events and paces the loop, so
            // a restore or close is noticed. Waiting screenshots stay queued.
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            return;
        }
        // The largest scale at which the whole canvas fits. A 500 by 1000 canvas in a 1000 by 1000
        // window gives min(2, 1) = 1, leaving a 250-pixel bar on each side.
        float fit = Math.Min(sw / (float)_options.CanvasWidth, sh / (float)_options.CanvasHeight);
        float shownW = _options.CanvasWidth * fit, shownH = _options.CanvasHeight * fit;
        _shown = new Rectangle(MathF.Floor((sw - shownW) / 2), MathF.Floor((sh - shownH) / 2), shownW, shownH);

        // Target pixels per canvas unit. A canvas 1000 high at fit 2.5 and supersample 2 would
        // need 5000 rows, so the next line lowers the scale from 5 to 4.096.
        float scale = fit * Math.Clamp(_options.Supersample, 1, 3);
        if (_options.CanvasHeight * scale > MaxTargetSide) scale = MaxTargetSide / (float)_options.CanvasHeight;
        EnsureTarget((int)MathF.Round(_options.CanvasWidth * scale), (int)MathF.Round(_options.CanvasHeight * scale));
        // Taken from the rounded texture width and not from scale, so the canvas's right edge
        // lands on the target's edge.
        Renderer.Scale = _target.Texture.Width / (float)_options.CanvasWidth;

        Raylib.BeginTextureMode(_target);
        // Alpha accumulates as "over", so the target stays opaque and screenshots have no holes.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        // The factors set above take effect in this blend mode.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        try { _sceneRenderer.Draw(host, Renderer); }
        catch (Exception e)
        {
            // A failed scene is logged and the loop goes on; whatever was drawn before the
            // exception is still shown.
            if (_drawErrors.Add(e.GetType().Name + e.Message)) Log.Error($"Drawing failed: {e}");
        }
        finally
        {
            // A throw between PushClip and PopClip leaves the scissor on, which would crop the
            // copy to the window, so it is ended here too.
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(8, 8, 12, 255));
        // Render textures hold their bottom row first; the negative height turns the picture
        // upright.
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, src, _shown, Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        Raylib.EndDrawing();

        // Reads the target and not the window, so screenshots carry no letterbox bars.
        Platform.TakeScreenshots(_target, _options.CanvasWidth, _options.CanvasHeight);
        FramesDrawn++;
        if (FirstFrameMs == null)
        {
            // Process.StartTime is local time, hence DateTime.Now and not UtcNow.
            FirstFrameMs = (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info($"first frame drawn after {FirstFrameMs} ms");
        }
    }

    /// <summary>Feeds this frame's mouse, wheel, keyboard and dropped files to the game, in canvas units.</summary>
    public void PollInput(GameHost host)
    {
        var input = host.Input;
        var pointer = ToCanvas(Raylib.GetMousePosition());
        // Compared in canvas units, so a resize that shifts the canvas under a still mouse also
        // counts as a move.
        if (pointer != _lastPointer)
        {
            input.PointerMove(pointer);
            _lastPointer = pointer;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(pointer);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Wheel(pointer, wheel);

        var typed = new StringBuilder();
        // Each call takes one code point off Raylib's queue, and 0 means it is empty. Control
        // characters below 32 are skipped, as are surrogates and values above 0x10FFFF, on which
        // ConvertFromUtf32 throws.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) typed.Append(char.ConvertFromUtf32(ch));
        if (typed.Length > 0) input.TextTyped(typed.ToString());

        // Super is the Command key on macOS, so the usual paste shortcut works there as well.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) input.KeyPressed(Key.Paste);
        if (Pressed(KeyboardKey.Backspace, repeat: true)) input.KeyPressed(Key.Backspace);
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) input.KeyPressed(Key.Enter);
        if (Pressed(KeyboardKey.Escape)) input.KeyPressed(Key.Escape);
        if (Pressed(KeyboardKey.Tab)) input.KeyPressed(Key.Tab);
        if (Pressed(KeyboardKey.Space)) input.KeyPressed(Key.Space);
        if (Pressed(KeyboardKey.Left, true)) input.KeyPressed(Key.Left);
        if (Pressed(KeyboardKey.Right, true)) input.KeyPressed(Key.Right);
        if (Pressed(KeyboardKey.Up, true)) input.KeyPressed(Key.Up);
        if (Pressed(KeyboardKey.Down, true)) input.KeyPressed(Key.Down);

        if (Raylib.IsFileDropped())
        {
            var files = Raylib.GetDroppedFiles();
            if (files.Length > 0) Platform.RaiseFilesDropped(files);
        }
    }

    /// <summary>Window pixels to canvas units, through the letterboxed area last drawn.</summary>
    public Vector2 ToCanvas(Vector2 window)
    {
        // Before the first drawn frame there is no mapping, and dividing by the zero width would
        // give unusable coordinates.
        if (_shown.Width <= 0) return window;
        // With the canvas 1000 wide shown 500 wide at X 250, s is 0.5 and window X 300 becomes
        // 100. Points over the bars fall outside the canvas range and are not clamped.
        float s = _shown.Width / _options.CanvasWidth;
        return new Vector2((window.X - _shown.X) / s, (window.Y - _shown.Y) / s);
    }

    /// <summary>
    /// True on the frame the key goes down and, with repeat, on each key repeat while it is held.
    /// Backspace and the arrows repeat; the other keys fire once per press.
    /// </summary>
    private static bool Pressed(KeyboardKey key, bool repeat = false)
        => Raylib.IsKeyPressed(key) || (repeat && Raylib.IsKeyPressedRepeat(key));

    /// <summary>
    /// Reuses the target while its size is unchanged, as allocating one per frame would be costly.
    /// The old one is unloaded by hand because GPU memory is not garbage collected.
    /// </summary>
    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    /// <summary>Starts at the canvas size, shrunk to 90% of a smaller monitor's height.</summary>
    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        // The window keeps the canvas size if the monitor is at least 80 pixels taller, or if its
        // size is unknown (zero).
        if (mh <= 0 || mw <= 0 || mh >= _options.CanvasHeight + 80) return;
        // A 500 by 1000 canvas on a monitor 900 high gives h = 810 and w = 405, keeping the aspect
        // ratio.
        int h = (int)(mh * 0.9f);
        int w = h * _options.CanvasWidth / _options.CanvasHeight;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    /// <summary>
    /// A second call does nothing. The target, fonts and textures are released while the GL context
    /// exists, and CloseWindow destroys it, so it comes last.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Renderer.Dispose();
        (Sound as IDisposable)?.Dispose();
        Raylib.CloseWindow();
    }
}
