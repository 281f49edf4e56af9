/*
 * Drops coloured pieces down the node for Seconds, then destroys them. Play spawns them, Update
 * moves and fades them while _left counts down, and Clear removes them.
 */
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game.Ludo;

/// <summary>A short shower of confetti over the finish window for the player who won.</summary>
public sealed class Celebration : Behaviour
{
    public const float Seconds = 2.5f;
    private static readonly Color[] Colors = [Theme.Accent, Theme.Primary, LudoArt.Seat(0), LudoArt.Seat(1), LudoArt.Seat(2), LudoArt.Seat(3)];
    private readonly List<(Node Piece, Vector2 Velocity, float Spin)> _pieces = new();
    private float _left;

    public bool Playing => _left > 0;

    public void Play(int pieces = 36)
    {
        // A second Play during a shower destroys the old pieces first, so none stay on screen
        // without an entry in the list.
        Clear();
        _left = Seconds;
        float w = Node.Size.X;
        for (int i = 0; i < pieces; i++)
        {
            // Starts up to 80 above the top edge, so the pieces do not enter in one row.
            var p = Ui.Node(Node, "Confetti" + i, Random.Range(0f, w), Random.Range(-80f, 0f), 10, 16);
            p.Add(new Image { Color = Colors[i % Colors.Length], Shape = ShapeKind.RoundedRect, CornerRadius = 2 });
            _pieces.Add((p, new Vector2(Random.Range(-40f, 40f), Random.Range(220f, 360f)), Random.Range(-540f, 540f)));
        }
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        float dt = Time.deltaTime;
        _left -= dt;
        foreach (var (piece, v, spin) in _pieces)
        {
            piece.Position += v * dt;
            piece.Rotation += spin * dt;
            // Full until 0.6 seconds remain, then fades: 0.3 left gives 0.5.
            piece.Alpha = Math.Clamp(_left / 0.6f, 0, 1);
        }
        if (_left <= 0) Clear();
    }

    private void Clear()
    {
        foreach (var (piece, _, _) in _pieces) piece.Destroy();
        _pieces.Clear();
    }
}
