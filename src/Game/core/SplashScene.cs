/*
 * Draws the start-up screen and animates it while loading runs. SplashScene.Build lays out the
 * nodes on a 540 by 960 area, adds a SplashVisuals to the scene root and gives it the bar, both
 * texts and the three wave lines. The caller keeps the returned bar and moves its value. On each
 * Update, SplashVisuals reads that same bar to set the texts, and redraws the waves from its own
 * clock. The background picture is generated on first use and shared after that.
 */
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>The start-up screen's art: logo, name, waves, the loading bar and the version.</summary>
public static class SplashScene
{
    private static readonly Color Red = Color.Hex("#E53935");
    private static readonly Color Green = Color.Hex("#43A047");
    private static readonly Color Yellow = Color.Hex("#FDD835");
    private static readonly Color Blue = Color.Hex("#1E88E5");
    private static readonly Color Ink = Color.Hex("#241F4A");
    /// <summary>
    /// Lazy puts off the per-pixel work until the first splash is built and then keeps the one
    /// result for later builds.
    /// </summary>
    private static readonly Lazy<Picture> Background = new(MakeBackground);

    /// <summary>Builds the art and returns the loading bar for the start-up controller.</summary>
    public static ProgressBar Build(Scene scene, string versionText)
    {
        var background = scene.Add("Background", 0, 0, 540, 960);
        background.Add(new Image { Sprite = BackgroundPicture() });

        BuildBoard(scene.Add("Logo", 160, 210, 220, 220));

        // The shadow is the title's text again, in translucent black and 3 units lower (473
        // against 470). A change to the wording, size or width has to be made in both.
        var shadow = scene.Add("TitleShadow", 20, 473, 500, 84);
        shadow.Add(new Text { text = "Ludo Tarang", FontSize = 66, Bold = true, Color = new Color(0, 0, 0, 90) });
        var title = scene.Add("Title", 20, 470, 500, 84);
        title.Add(new Text { text = "Ludo Tarang", FontSize = 66, Bold = true, Color = Color.White });
        var subtitle = scene.Add("Subtitle", 20, 556, 500, 36);
        subtitle.Add(new Text { text = "Ludo  ·  Hand Cricket", FontSize = 25, Color = Color.Hex("#CFC8FF") });

        var waves = scene.Add("Waves", 0, 620, 540, 90);
        var lines = new List<Line>();
        foreach (var c in new[] { Color.Hex("#26C6DAC8"), Color.Hex("#FFB300B4"), Color.Hex("#EC407AA0") })
        {
            var node = waves.AddChild("Wave");
            // The parent's size is copied because DrawWaves computes points in this 540 by 90
            // band.
            node.Size = waves.Size;
            lines.Add(node.Add(new Line { Color = c, Thickness = 5 }));
        }

        // Both texts take the same rectangle above the bar, one aligned left and the other right,
        // so they share a line as long as neither grows past the middle.
        var loading = scene.Add("LoadingText", 90, 738, 360, 30);
        var loadingText = loading.Add(new Text { text = "Loading…", FontSize = 20, Align = TextAlign.Left, Color = Color.Hex("#E8E4FF") });
        var percent = scene.Add("PercentText", 90, 738, 360, 30);
        var percentText = percent.Add(new Text { text = "0%", FontSize = 20, Align = TextAlign.Right, Color = Color.Hex("#E8E4FF") });
        var bar = scene.Add("ProgressBar", 90, 776, 360, 16);
        var progress = bar.Add(new ProgressBar { Fill = Color.Hex("#FFC400"), Back = new Color(255, 255, 255, 48) });

        var version = scene.Add("VersionText", 20, 900, 500, 28);
        version.Add(new Text { text = "Version " + versionText, FontSize = 18, Color = new Color(255, 255, 255, 150) });

        // These links are the only ones SplashVisuals has to the screen. A field left unset is
        // skipped in Update, and an empty wave list draws nothing.
        var visuals = scene.Root.Add<SplashVisuals>();
        visuals.progressBar = progress;
        visuals.loadingText = loadingText;
        visuals.percentText = percentText;
        visuals.waves = lines;
        return progress;
    }

    /// <summary>Deep blue to violet, with a soft glow behind the logo.</summary>
    /// <summary>Made once and never changed, so every host shares it.</summary>
    public static Picture BackgroundPicture() => Background.Value;

    /// <summary>
    /// Painted at a quarter of the screen's size: 135 by 240 pixels for 540 by 960 units.
    /// </summary>
    private static Picture MakeBackground() => Picture.Generate(135, 240, (x, y) =>
    {
        // The rows run from 0 to 239, so dividing by 239 makes the last row exactly the bottom
        // colour.
        float t = y / 239f;
        var top = Color.Hex("#101A4E");
        var bottom = Color.Hex("#3B1A6B");
        var c = top.Lerp(bottom, t);
        // The centre (67, 80) times 4 is (268, 320), in line with the logo's centre at (270, 320).
        // Move both together.
        float dx = (x - 67f) / 70f, dy = (y - 80f) / 70f;
        // Beyond 70 pixels from the centre the term would turn negative, so it is held at 0.
        // Squaring it below softens the edge, and the centre gets 55% of the glow colour.
        float glow = Math.Max(0, 1 - (dx * dx + dy * dy));
        return c.Lerp(Color.Hex("#5B4BC4"), glow * glow * 0.55f);
    }, "splash-background");

    private static void BuildBoard(Node logo)
    {
        Add(logo, "Shadow", 6, 12, 220, 220, new Image { Shape = ShapeKind.RoundedRect, CornerRadius = 38, Color = new Color(0, 0, 0, 70) });
        Add(logo, "Frame", 0, 0, 220, 220, new Image { Shape = ShapeKind.RoundedRect, CornerRadius = 38, Color = Color.White });
        // Indexes run left to right, then down, so blue stands before yellow to give red, green,
        // yellow, blue clockwise.
        var colours = new[] { Red, Green, Blue, Yellow };
        for (int i = 0; i < 4; i++)
        {
            // Squares of 91 with a gap of 10 make steps of 101: i = 3 lands at (115, 115) and ends
            // at 206, leaving the same margin of 14 as on the left.
            float x = 14 + (i % 2) * 101, y = 14 + (i / 2) * 101;
            Add(logo, "Home" + i, x, y, 91, 91, new Image { Shape = ShapeKind.RoundedRect, CornerRadius = 24, Color = colours[i] });
            Add(logo, "Base" + i, x + 20, y + 20, 51, 51, new Image { Shape = ShapeKind.Ellipse, Color = Color.White });
            Add(logo, "Pawn" + i, x + 32, y + 32, 27, 27, new Image { Shape = ShapeKind.Ellipse, Color = colours[i] });
        }
        Add(logo, "Die", 72, 72, 76, 76, new Image { Shape = ShapeKind.RoundedRect, CornerRadius = 16, Color = Color.White, Outline = Ink, OutlineWidth = 4 });
        // The pairs are cells of a 3 by 3 grid with steps of 16, forming a five. Cell (1, 1)
        // starts at 72 + 17 + 16 = 105.
        foreach (var (px, py) in new[] { (0, 0), (2, 0), (1, 1), (0, 2), (2, 2) })
            Add(logo, "Pip", 72 + 17 + px * 16, 72 + 17 + py * 16, 11, 11, new Image { Shape = ShapeKind.Ellipse, Color = Ink });
    }

    private static void Add(Node parent, string name, float x, float y, float w, float h, Image image)
    {
        var n = parent.AddChild(name);
        n.Position = new Vector2(x, y);
        n.Size = new Vector2(w, h);
        n.Add(image);
    }
}

/// <summary>Keeps the waves moving and the percentage in step with the bar.</summary>
public sealed class SplashVisuals : Behaviour
{
    public ProgressBar? progressBar;
    public Text? loadingText;
    public Text? percentText;
    public List<Line> waves = new();
    private float _elapsed;

    protected override void Start() => DrawWaves();

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        float value = progressBar?.value ?? 0;
        if (percentText != null) percentText.text = $"{(int)MathF.Round(value * 100)}%";
        if (loadingText != null) loadingText.text = value >= 1 ? "Ready" : "Loading…";
        DrawWaves();
    }

    private void DrawWaves()
    {
        for (int w = 0; w < waves.Count; w++)
        {
            var points = waves[w].Points;
            points.Clear();
            // Each further line runs 0.35 faster and starts 2.1 radians later, so the waves drift
            // apart instead of moving as one.
            float phase = _elapsed * (1.4f + 0.35f * w) + w * 2.1f;
            // Gives 13, 10 and 7 for the three lines. A sixth line would get a negative height,
            // which turns its wave upside down.
            float amplitude = 13 - 3 * w;
            // 55 points, 10 units apart, reach from 0 to 540, the full width.
            for (int i = 0; i <= 54; i++)
            {
                float x = i * 10;
                float y = 45 + MathF.Sin(x / 58f + phase) * amplitude + MathF.Sin(x / 23f - phase * 0.7f) * 3;
                points.Add(new Vector2(x, y + (w - 1) * 10));
            }
        }
    }
}
