/*
 * Measures frames of a scene that BuildTable assembles and the engine keeps running. Setup
 * registers that builder, loads the scene, steps it past its start-up work and checks its size
 * before anything is timed. Both benchmarks then advance the engine made there without resetting
 * it, so animation, routines and positions carry on from one call to the next. Slide and Ticker
 * supply per-frame and timed work that the engine calls back into.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Bench;

/// <summary>
/// What one frame costs the engine for a table-sized scene of 200 nodes: world cards with
/// renderers and colliders (a third of them moving), a canvas of panels, buttons, texts with
/// colour tags, avatars, a text box and a dropdown, looping animators, a routine and a repeating
/// delayed call. <see cref="Step"/> is the frame loop alone; <see cref="StepAndDrawList"/> adds the
/// ordered draw list the window builds from the tree every frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    /// <summary>
    /// Made up of the camera, the table node, 60 cards, 20 labels and 118 canvas nodes. Setup
    /// throws if the scene differs, so a change to BuildTable must keep this sum or change it here
    /// too.
    /// </summary>
    public const int NodeCount = 200;

    private GameEngine engine = null!;
    /// <summary>
    /// Kept between frames so its buffers are reused; a new list per call would add its own
    /// allocations to the measurement.
    /// </summary>
    private DrawList drawList = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new EngineServices { Log = new EngineLog { Sink = null } });
        // The builder must be registered under this name before the load asks for it.
        engine.RegisterScene("multiplayer", BuildTable);
        engine.LoadScene("multiplayer");
        drawList = new DrawList();
        // Past the first frames: every Start has run and the kept buffers have grown.
        for (var i = 0; i < 120; i++)
        {
            // 120 steps of 1/60 make two seconds of scene time, enough for the 0.05 s routine, the
            // 0.1 s call and the 0.5 s clip to have repeated many times.
            engine.Step(1f / 60f);
            drawList.Build(engine);
        }
        var nodes = engine.AllNodes().Count();
        // An exact check, so results from differently sized scenes are not compared by mistake.
        if (nodes != NodeCount)
        {
            throw new InvalidOperationException($"The scene has {nodes} nodes, not {NodeCount}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Step() => engine.Step(1f / 60f);

    [Benchmark]
    public int StepAndDrawList()
    {
        engine.Step(1f / 60f);
        drawList.Build(engine);
        // Returning the count gives BenchmarkDotNet a result to consume, so the work cannot be
        // optimised away.
        return drawList.Count;
    }

    /// <summary>
    /// One sprite shared by the 60 cards, made once and outside the timed code.
    /// </summary>
    private static readonly Sprite Face = Sprite.Procedural("bench-face", 64, 96, p => p.FillRect(0, 0, 64, 96, Color.white));

    private static void BuildTable(GameEngine e)
    {
        var camera = e.CreateNode("Main Camera");
        camera.tag = "MainCamera";
        camera.localPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();

        // World: 60 cards, 20 of them with a label, 20 of them sliding.
        var table = e.CreateNode("table");
        for (var i = 0; i < 60; i++)
        {
            var card = table.CreateChild($"card {i}");
            // Ten columns by six rows, using integer division for the row. Card 23 is in column 3,
            // row 2, at x -1.2, y -0.4 and z -0.23; the falling z gives each card its own depth.
            card.localPosition = new Vector3(-3 + i % 10 * 0.6f, -2 + i / 10 * 0.8f, -i * 0.01f);
            card.size = new Vector2(0.6f, 0.9f);
            var renderer = card.AddComponent<SpriteRenderer>();
            renderer.sprite = Face;
            // Orders run 0 to 6 and repeat, so the sorting order differs from the order of
            // creation.
            renderer.sortingOrder = i % 7;
            card.AddComponent<BoxCollider2D>().size = card.size;
            if (i % 3 == 0)
            {
                card.AddComponent<Slide>();
            }
            // Seven of these labelled cards (0, 3, 6 and on to 18) also slide, so some labels move
            // with their parent.
            if (i < 20)
            {
                var label = card.CreateChild("label").AddComponent<Text>();
                label.text = "A♠";
                label.fontSize = 0.2f;
            }
        }

        // Canvas: 118 nodes of panels and widgets.
        var canvas = e.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        var panels = new Node[5];
        for (var p = 0; p < panels.Length; p++)
        {
            panels[p] = canvas.CreateChild($"panel {p}");
            panels[p].size = new Vector2(1000, 300);
            // Puts the five panels at y -700, -350, 0, 350 and 700.
            panels[p].localPosition = new Vector3(0, -700 + p * 350, 0);
            panels[p].AddComponent<Image>().cornerRadius = 20;
        }
        // The remainder picks the panel and the quotient the slot, four buttons to a panel. Button
        // 13 goes to panel 3, slot 2, at x 0.
        for (var b = 0; b < 20; b++)
        {
            var button = panels[b % 5].CreateChild($"button {b}");
            button.size = new Vector2(180, 90);
            button.localPosition = new Vector3(-400 + b / 5 * 200, 0, 0);
            button.AddComponent<Image>();
            button.AddComponent<Button>().AddListener(() => { });
            var caption = button.CreateChild("caption").AddComponent<Text>();
            caption.text = "<color=yellow>Play</color>";
        }
        // Two lines to a panel, with one and two colour tags in named and hex form, so tag
        // handling is part of the cost.
        for (var t = 0; t < 10; t++)
        {
            var text = panels[t % 5].CreateChild($"line {t}").AddComponent<Text>();
            text.text = $"<color=#FFD839FF>Player {t}</color> played <color=red>7♥</color>";
            text.node.size = new Vector2(600, 50);
        }
        for (var a = 0; a < 4; a++)
        {
            var avatar = canvas.CreateChild($"avatar {a}");
            avatar.size = new Vector2(160, 160);
            var image = avatar.AddComponent<Image>();
            image.type = ImageType.Radial360;
            image.fillAmount = 0.6f;
            image.circular = true;
        }
        var box = panels[0].CreateChild("chat box");
        box.size = new Vector2(600, 80);
        box.AddComponent<Image>();
        var typed = box.CreateChild("text").AddComponent<Text>();
        var hint = box.CreateChild("hint").AddComponent<Text>();
        hint.text = "Type a message";
        var field = box.AddComponent<InputField>();
        // The field is given its two child texts explicitly: one for what is typed, one for the
        // hint.
        field.textComponent = typed;
        field.placeholder = hint;
        var seats = panels[1].CreateChild("seats");
        seats.size = new Vector2(300, 80);
        seats.AddComponent<Image>();
        var dropdown = seats.AddComponent<Dropdown>();
        dropdown.captionText = seats.CreateChild("caption").AddComponent<Text>();
        dropdown.SetOptions(["2", "3", "4", "5"]);
        // The canvas, panels and widgets above make 65 nodes, and 53 bubbles bring that to 118.
        // The first five, one on each panel, also get a looping animator.
        for (var c = 0; c < 53; c++)
        {
            var bubble = panels[c % 5].CreateChild($"bubble {c}");
            bubble.size = new Vector2(120, 60);
            bubble.AddComponent<Image>().color = new Color(1, 1, 1, 0.8f);
            if (c < 5)
            {
                var animator = bubble.AddComponent<Animator>();
                animator.entryClip = new AnimationClip
                {
                    name = "pop",
                    length = 0.5f,
                    loop = true,
                    sample = (n, t) => n.localScale = new Vector3(0.8f + 0.2f * t, 0.8f + 0.2f * t, 1),
                };
            }
        }
        // Added to the canvas node itself, so it does not change the node count.
        canvas.AddComponent<Ticker>();
    }

    /// <summary>A card sliding to and fro, as dealt cards travel across the table.</summary>
    private sealed class Slide : Component
    {
        private float phase;

        protected override void Update()
        {
            phase += Time.deltaTime;
            var p = node.localPosition;
            // Moves from the current position and not from a stored origin, by at most 0.001 a
            // step, so the card's transform changes while it stays near its place.
            node.localPosition = new Vector3(p.X + MathF.Sin(phase) * 0.001f, p.Y, p.Z);
        }
    }

    /// <summary>A controller with a running routine and a repeating named delayed call.</summary>
    private sealed class Ticker : Component
    {
        /// <summary>
        /// One wait object serves each yield, so the routine does not allocate a new one per beat.
        /// </summary>
        private static readonly WaitForSeconds Beat = new(0.05f);
        private int ticks;

        protected override void Start()
        {
            StartCoroutine(Deal());
            Invoke("tick", 0.1f, Tick);
        }

        private void Tick()
        {
            ticks++;
            // Each call arranges the next; without this line the delayed call would fire once and
            // stop.
            Invoke("tick", 0.1f, Tick);
        }

        private IEnumerator Deal()
        {
            // Never ends by itself: the yield hands control back to the engine on each pass, and
            // without it the loop would hang the frame.
            while (true)
            {
                ticks++;
                yield return Beat;
            }
        }
    }
}
