using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Scenes;

/// <summary>
/// Every card face in deck order, a suit to a block, plus the back: for looking at the art and for
/// the window's screenshot test. The cards are world sprites, so this also exercises the camera.
/// </summary>
public static class CardFanScene
{
    public const int COLUMNS = 7;
    private const float GapX = 1.52f;
    private const float GapY = 2.1f;

    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        AudioManager.Ensure(engine);

        var cameraNode = engine.CreateNode("Main Camera");
        cameraNode.tag = "MainCamera";
        cameraNode.localPosition = new Vector3(0, 0, -10);
        var camera = cameraNode.AddComponent<Camera>();
        camera.backgroundColor = UiKit.TableGreenDark;
        cameraNode.AddComponent<FitWidth>().width = COLUMNS * GapX + 0.3f;

        var felt = engine.CreateNode("Felt");
        felt.localPosition = new Vector3(0, 0, 5);
        felt.size = new Vector2(40, 40);
        felt.AddComponent<SpriteRenderer>().sprite = UiKit.TableGradient;

        var rows = (Deck.TOTAL_CARDS + 1 + COLUMNS - 1) / COLUMNS;
        var table = engine.CreateNode("Cards");
        var top = (rows - 1) * GapY / 2 - 0.55f;
        for (var i = 0; i <= Deck.TOTAL_CARDS; i++)
        {
            var col = i % COLUMNS;
            var row = i / COLUMNS;
            var isBack = i == Deck.TOTAL_CARDS;
            var card = table.CreateChild(isBack ? "Back" : Deck.Name(i));
            card.size = CardArt.WorldSize;
            card.localPosition = new Vector3((col - (COLUMNS - 1) / 2f) * GapX, top - row * GapY, 0);
            var renderer = card.AddComponent<SpriteRenderer>();
            renderer.sprite = isBack ? CardArt.Back : CardArt.Face(i);
            renderer.sortingOrder = i;
        }

        var canvas = UiKit.MakeCanvas(engine, "Canvas");
        UiKit.MakeText(canvas.node, "Title", "The deck", UiKit.HEADING_SIZE, UiKit.Gold, new Vector2(1000, 100), new Vector2(0, 890),
            bold: true, outline: Color.FromBytes(0, 0, 0, 160));
    }

    /// <summary>Sizes the camera so a given world width always fits the window, however it is shaped.</summary>
    internal sealed class FitWidth : Component
    {
        public float width = 10;

        protected override void Update() => Apply();

        protected override void Start() => Apply();

        private void Apply()
        {
            if (GetComponent<Camera>() is { } camera && engine.Screen.aspect > 0)
            {
                // Wide windows are limited by height instead.
                camera.orthographicSize = Math.Max(width / engine.Screen.aspect / 2, 10.2f);
            }
        }
    }
}
