using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Scenes;

namespace Drovak.Game.Duel.View;

/// <summary>
/// A burst of paper confetti on a canvas: pieces fly up, then flutter down slowly (paper has a low
/// top speed), so they are still drifting when the result panel opens.
/// </summary>
public sealed class Confetti : Component
{
    private static readonly Color[] Colours =
    [
        UiKit.Gold, UiKit.GoldLight, Color.FromBytes(230, 70, 80), Color.FromBytes(80, 170, 240),
        Color.FromBytes(120, 220, 130), Color.white,
    ];

    public int pieces = 80;
    public float gravity = 1600;

    /// <summary>Fastest fall in canvas units a second.</summary>
    public float fallSpeed = 240;

    private readonly List<(Node Node, Vector2 Velocity, float Spin)> live = [];
    private float age;
    private readonly Random look = new(7);

    protected override void OnEnable()
    {
        age = 0;
        foreach (var (piece, _, _) in live)
        {
            engine.DestroyImmediate(piece);
        }
        live.Clear();
        for (var i = 0; i < pieces; i++)
        {
            var piece = node.CreateChild("Piece");
            piece.size = new Vector2(14 + look.Next(0, 14), 8 + look.Next(0, 10));
            piece.localPosition = new Vector3(look.Next(-80, 80), look.Next(-40, 40), 0);
            var image = piece.AddComponent<Image>();
            image.color = Colours[look.Next(0, Colours.Length)];
            image.raycastTarget = false;
            var angle = (look.Next(0, 1000) / 1000f - 0.5f) * 2.4f;
            var speed = 900 + look.Next(0, 900);
            live.Add((piece, new Vector2(MathF.Sin(angle) * speed, MathF.Cos(angle) * speed), look.Next(-720, 720)));
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        age += dt;
        for (var i = 0; i < live.Count; i++)
        {
            var (piece, v, spin) = live[i];
            v = new Vector2(v.X * (1 - 1.2f * dt), Math.Max(-fallSpeed, v.Y - gravity * dt));
            // Falling paper sways from side to side.
            var sway = v.Y < 0 ? MathF.Sin(age * 3 + i) * 60 : 0;
            piece.localPosition += new Vector3((v.X + sway) * dt, v.Y * dt, 0);
            piece.localRotation += spin * dt;
            live[i] = (piece, v, spin);
        }
    }
}
