/*
 * Measures one frame of an idle 500-node screen: its update, its draw walk, and its drawing
 * through Raylib. IdleScene builds the same screen for both benchmark classes on a manual clock,
 * so the runs are comparable. EngineFrameBenchmarks draws into CountingRenderer, which leaves only
 * the cost of walking the scene, while EngineRaylibDrawBenchmarks passes the desktop host's
 * platform to the scene and draws for real. Each class makes its host and temporary data directory
 * in GlobalSetup, and disposes the host before deleting the directory.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LudoTarang.Engine;
using LudoTarang.Engine.Desktop;

namespace Bench;

/// <summary>An idle screen of 500 nodes: panels, rounded buttons, round avatars, labels, a few idle behaviours.</summary>
public static class IdleScene
{
    /// <summary>
    /// Keep this a multiple of 10: Build makes Nodes / 10 rows of ten nodes, so 505 would still
    /// build 500.
    /// </summary>
    public const int Nodes = 500;

    /// <summary>
    /// Steps the loaded scene twice before returning it, which keeps loading and first-frame work
    /// out of the measurements. Without a platform the host runs with no window, as
    /// EngineFrameBenchmarks does.
    /// </summary>
    public static GameHost Create(string dataDir, IPlatform? platform = null)
    {
        var host = new GameHost(new HostOptions { DataDir = dataDir, Clock = new ManualClock(), Platform = platform, Seed = 1 });
        host.Scenes.Register("Idle", Build);
        host.Scenes.LoadScene("Idle");
        host.Step(1f / 60);
        host.Step(1f / 60);
        return host;
    }

    private static void Build(Scene scene)
    {
        // 50 rows of a panel holding an avatar, a button with its label, and a caption: 10 nodes a row.
        for (int row = 0; row < Nodes / 10; row++)
        {
            // Rows are 18 high and 19 apart, so they never overlap: row 49 starts at y = 941 and
            // ends at 959.
            var panel = scene.Add("Row" + row, 10, 10 + row * 19, 520, 18);
            panel.Add(new Image { Shape = ShapeKind.RoundedRect, CornerRadius = 6, Color = new Color(40, 40, 90) });
            // Rows 0, 5, 10 and so on get a behaviour, 10 of the 50, so the update has a few
            // scripts to call.
            if (row % 5 == 0) panel.Add<IdleBehaviour>();
            Child(panel, "Avatar", 2, 2, 14, 14).Add(new Image { Shape = ShapeKind.Ellipse, Color = Color.Yellow });
            Child(panel, "Name", 20, 0, 150, 18).Add(new Text { text = "Player " + row, FontSize = 12, Align = TextAlign.Left, Color = Color.White });
            Child(panel, "Amount", 180, 0, 90, 18).Add(new Text { text = "₹ " + (row * 25), FontSize = 12, Color = Color.White });
            var button = Child(panel, "PlayButton", 400, 1, 110, 16);
            button.Add(new Image { Shape = ShapeKind.RoundedRect, CornerRadius = 8, Color = Color.Green, Outline = Color.White });
            button.Add<Button>();
            Child(button, "Label", 0, 0, 110, 16).Add(new Text { text = "Play", FontSize = 12, Bold = true, Color = Color.White });
            Child(panel, "Timer", 280, 1, 16, 16).Add(new Image { Shape = ShapeKind.Ellipse, FillMethod = FillMethod.Radial360, FillAmount = 0.6f, Color = Color.Red });
            Child(panel, "Divider", 300, 8, 90, 2).Add(new Image { Color = new Color(255, 255, 255, 40) });
            Child(panel, "Badge", 372, 2, 20, 14).Add(new Image { Shape = ShapeKind.RoundedRect, CornerRadius = 7, Color = Color.Blue });
            // Odd rows switch this node off, so 25 inactive nodes are part of the scene and the
            // walk has to deal with them.
            Child(panel, "Hidden", 0, 0, 10, 10).SetActive(row % 2 == 0);
        }
    }

    /// <summary>
    /// Positions are relative to the parent: the label at 0, 0 with the button's own 110 by 16
    /// covers the button exactly.
    /// </summary>
    private static Node Child(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.Position = new Vector2(x, y);
        n.Size = new Vector2(w, h);
        return n;
    }

    /// <summary>
    /// Does next to nothing in Update, so what is measured is the engine's cost of calling it.
    /// </summary>
    private sealed class IdleBehaviour : Behaviour
    {
        private int _frames;
        protected override void Update() => _frames++;
    }
}

/// <summary>A renderer that only counts what it is asked to draw.</summary>
public sealed class CountingRenderer : IRenderer
{
    /// <summary>
    /// A running total that is never reset. It grows over all frames drawn, so it is not a count
    /// per frame.
    /// </summary>
    public long Calls;
    public void Clear(Color c) => Calls++;
    public void FillRect(RectF r, Color c) => Calls++;
    public void FillRoundedRect(RectF r, float radius, Color c) => Calls++;
    public void FillEllipse(RectF r, Color c) => Calls++;
    public void OutlineRect(RectF r, float radius, float width, Color c) => Calls++;
    public void OutlineEllipse(RectF r, float width, Color c) => Calls++;
    public void FillSector(RectF r, float fraction, bool clockwise, Color c) => Calls++;
    public void DrawPicture(Picture p, RectF dest, Color tint, float rotationDegrees, bool maskEllipse) => Calls++;
    public void DrawPicturePart(Picture p, RectF source01, RectF dest, Color tint) => Calls++;
    public void DrawText(string text, RectF box, float size, Color c, TextAlign align, VerticalAlign valign, bool wrap, bool bold, bool shrinkToFit) => Calls++;
    public void DrawLine(Vector2 a, Vector2 b, float width, Color c) => Calls++;
    public void PushClip(RectF r) => Calls++;
    public void PopClip() => Calls++;
}

/// <summary>The frame loop's own cost for an idle 500-node scene: update, and drawing through a null renderer.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private readonly SceneRenderer _sceneRenderer = new();
    private readonly CountingRenderer _renderer = new();
    private string _dir = "";
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The random part gives each benchmark process its own data directory, so no run starts
        // from files another one left.
        _dir = Path.Combine(Path.GetTempPath(), "lt-bench-" + Guid.NewGuid().ToString("N")[..8]);
        _host = IdleScene.Create(_dir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Nothing is drawn here, so the figure is the update alone.
    /// </summary>
    [Benchmark]
    public void UpdateFrame() => _host.Step(1f / 60);

    /// <summary>
    /// Draws the same state each time, without a step in between. Returning the total keeps the
    /// result in use, so the work cannot be optimised away.
    /// </summary>
    [Benchmark]
    public long DrawFrameNullRenderer()
    {
        _sceneRenderer.Draw(_host, _renderer);
        return _renderer.Calls;
    }
}

/// <summary>
/// The same scene drawn for real through Raylib (render target, scale to the window, swap).
/// Needs a display: run under Xvfb (DISPLAY=:N).
/// </summary>
public class EngineRaylibDrawBenchmarks
{
    private string _dir = "";
    private DesktopHost _desktop = null!;
    private GameHost _host = null!;

    /// <summary>
    /// BenchmarkDotNet repeats the whole run for each value and sets the property before Setup,
    /// which passes it to the desktop host.
    /// </summary>
    [Params(1f, 2f)]
    public float Supersample { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Stops with a clear message before any window is opened.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("EngineRaylibDrawBenchmarks needs a display (run under Xvfb)");
        Log.Console = false;
        _dir = Path.Combine(Path.GetTempPath(), "lt-bench-" + Guid.NewGuid().ToString("N")[..8]);
        // A frame cap would add waiting time to each measured frame, hence a target of 0.
        _desktop = new DesktopHost(new DesktopHostOptions { TargetFps = 0, Audio = false, Supersample = Supersample });
        _host = IdleScene.Create(_dir, _desktop.Platform);
        // Draws one frame outside the measurement, so that first-use work is not charged to the
        // benchmark.
        _desktop.DrawFrame(_host);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The game host was created on the desktop host's platform, so it has to go first.
        _host.Dispose();
        _desktop.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void DrawFrameRaylib() => _desktop.DrawFrame(_host);
}
