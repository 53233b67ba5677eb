using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Rules;

namespace Drovak.Game.Duel;

/// <summary>
/// Plays the user's side of a duel the way a player does: it taps a card on the screen, taps DEAL
/// and taps the OK of every panel that opens, stepping the engine frame by frame. Its choice is a
/// plain legal one: the lowest card of the led suit when it can follow, its highest card when it
/// must hit, and the lowest card of its longest suit when it leads.
/// With a frame of 0 it does not step fixed frames: it steps straight to the next moment anything
/// is due (a delayed call, a routine, a destroy, the end of a card's motion, its own next action),
/// and a tap is a press and release within one frame of <see cref="MIN_STEP"/>.
/// </summary>
public sealed class DuelPilot(GameEngine engine, float frame = 1f / 60f)
{
    /// <summary>The shortest frame when stepping from moment to moment.</summary>
    public const float MIN_STEP = 0.001f;

    /// <summary>The longest frame when stepping from moment to moment and nothing is due.</summary>
    public const float MAX_STEP = 1f;

    /// <summary>Taps that did not select the intended card (covered or outside the screen); should stay 0.</summary>
    public int missedTaps { get; private set; }

    /// <summary>How long the pilot waits, once it may act, before it acts; 0 acts on the first frame it may.</summary>
    public double reactionSeconds { get; set; }

    /// <summary>Raised after every frame the pilot runs, so a test can check the table between frames.</summary>
    public event Action? Stepped;

    /// <summary>The duel being played (a REPLAY makes a new one).</summary>
    public GameManager? manager
    {
        get
        {
            if (current is not { IsDestroyed: false })
            {
                current = engine.FindObjectOfType<GameManager>();
            }
            return current;
        }
    }

    private GameManager? current;

    private double mayActSince = double.NaN;

    /// <summary>Runs frames until the game-over panel's buttons respond; false when it took longer than the limit.</summary>
    public bool PlayToGameOver(double maxSeconds = 1200)
    {
        var end = engine.Time.time + maxSeconds;
        while (engine.Time.time < end)
        {
            if (manager is { } gm && gm.IsGameOver && gm.retryButton.interactable)
            {
                return true;
            }
            if (!ActWhenReady())
            {
                Step();
            }
        }
        return false;
    }

    /// <summary>Acts once it has been able to for <see cref="reactionSeconds"/>; true when it acted.</summary>
    private bool ActWhenReady()
    {
        if (!MayAct())
        {
            mayActSince = double.NaN;
            return false;
        }
        var now = engine.Time.time;
        if (double.IsNaN(mayActSince))
        {
            mayActSince = now;
        }
        if (now - mayActSince + 1e-9 < reactionSeconds)
        {
            return false;
        }
        mayActSince = double.NaN;
        return Act();
    }

    /// <summary>Whether there is something for a player to do now.</summary>
    public bool MayAct()
    {
        if (manager is not { } gm || gm.IsGameOver)
        {
            return false;
        }
        if (gm.TopTutorialPanel() is { } panel && panel.GetComponentInChildren<Button>() is not null)
        {
            return gm.TakesClick(panel);
        }
        return gm.playerTurn && !gm.startHitDragging && !gm.TouchesBlocked && gm.pushButton.activeSelf && Choose(gm) is not null;
    }

    /// <summary>Does the next thing a player would do now, if anything; true when it acted.</summary>
    public bool Act()
    {
        if (manager is not { } gm || gm.IsGameOver)
        {
            return false;
        }
        if (gm.TopTutorialPanel() is { } panel && panel.GetComponentInChildren<Button>() is { } ok)
        {
            if (!gm.TakesClick(panel))
            {
                return false;
            }
            TapWidget(ok.node);
            return true;
        }
        if (!gm.playerTurn || gm.startHitDragging || gm.TouchesBlocked || !gm.pushButton.activeSelf)
        {
            return false;
        }
        var choice = Choose(gm);
        if (choice is null)
        {
            return false;
        }
        if (gm.lastCard != choice)
        {
            TapCard(choice);
            if (gm.lastCard != choice)
            {
                missedTaps++;
                gm.TouchCard(choice);
            }
        }
        TapWidget(gm.pushButton);
        return true;
    }

    /// <summary>The card this pilot plays now, chosen on the model's hand and trick; its card object in the hand.</summary>
    public static Node? Choose(GameManager gm)
    {
        if (gm.game is not { Turn: GameManager.USER_SEAT } game || ChooseCard(game.Hand(GameManager.USER_SEAT), game.LedSuit) is not { } card)
        {
            return null;
        }
        foreach (var node in gm.ColumnOf(Deck.SuitOf(card)).children)
        {
            if (gm.IsInHand(node) && CardDeck.IndexOf(GameManager.CardOf(node)) == card)
            {
                return node;
            }
        }
        return null;
    }

    /// <summary>
    /// The pilot's plain legal choice on a sorted hand: the lowest card of the led suit when it can follow,
    /// its highest card when it must hit (of equal values the first suit in deck order), and the lowest card
    /// of its longest suit when it leads (of equal lengths the first suit in deck order).
    /// </summary>
    public static int? ChooseCard(IReadOnlyList<int> hand, Suit? led)
    {
        if (hand.Count == 0)
        {
            return null;
        }
        if (led is { } suit)
        {
            int? lowest = null;
            foreach (var c in hand)
            {
                if (Deck.SuitOf(c) == suit)
                {
                    lowest = c;
                }
            }
            if (lowest is not null)
            {
                return lowest;
            }
            var highest = hand[0];
            foreach (var c in hand)
            {
                if (c % Deck.SUIT_SIZE < highest % Deck.SUIT_SIZE)
                {
                    highest = c;
                }
            }
            return highest;
        }
        Span<int> counts = stackalloc int[4];
        Span<int> lowestOf = stackalloc int[4];
        foreach (var c in hand)
        {
            counts[c / Deck.SUIT_SIZE]++;
            lowestOf[c / Deck.SUIT_SIZE] = c;
        }
        var longest = 0;
        for (var s = 1; s < 4; s++)
        {
            if (counts[s] > counts[longest])
            {
                longest = s;
            }
        }
        return lowestOf[longest];
    }

    /// <summary>Taps the top strip of a card in the hand, the part no other card covers.</summary>
    public void TapCard(Node card)
    {
        if (Camera.Main(engine) is not { } camera)
        {
            return;
        }
        var (min, max) = card.WorldRect;
        var strip = GameManager.CARD_VERTICAL_OFFSET * card.lossyScale.Y;
        var point = new Vector3((min.X + max.X) / 2, max.Y - strip / 2, 0);
        Tap(camera.WorldToScreenPoint(point));
    }

    /// <summary>Taps the centre of a canvas widget.</summary>
    public void TapWidget(Node widget)
    {
        if (Canvas.Of(widget) is { } canvas)
        {
            Tap(canvas.CanvasToScreen(widget.position));
        }
    }

    private void Tap(Vector2 screen)
    {
        engine.Input.SetPointer(screen, true);
        if (frame <= 0)
        {
            // Down and up within one short frame, as a quick click between two frames of the window.
            engine.Input.SetPointer(screen, false);
            Step(tap: true);
            return;
        }
        Step(tap: true);
        engine.Input.SetPointer(screen, false);
        Step(tap: true);
    }

    private void Step(bool tap = false)
    {
        engine.Step(frame > 0 ? frame : tap ? MIN_STEP : NextStep());
        Stepped?.Invoke();
    }

    /// <summary>The frame that reaches the next moment anything is due, within the step bounds.</summary>
    private float NextStep()
    {
        var now = engine.Time.time;
        var next = engine.NextDueTime ?? double.PositiveInfinity;
        if (manager is { } gm)
        {
            if (gm.MotionDueIn(MIN_STEP) is { } motion)
            {
                next = Math.Min(next, now + motion);
            }
            if (gm.TopTutorialPanel() is { } panel && !gm.TakesClick(panel))
            {
                next = Math.Min(next, gm.ClicksTakenFrom(panel));
            }
        }
        if (!double.IsNaN(mayActSince))
        {
            next = Math.Min(next, mayActSince + reactionSeconds);
        }
        return (float)Math.Clamp(next - now, MIN_STEP, MAX_STEP);
    }
}
