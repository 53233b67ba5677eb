using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;

namespace Drovak.Game.Duel;

/// <summary>
/// Plays the user's side of a duel the way a player does: it taps a card on the screen, taps DEAL
/// and taps the OK of every panel that opens, stepping the engine frame by frame. Its choice is a
/// plain legal one: the lowest card of the led suit when it can follow, its highest card when it
/// must hit, and the lowest card of its longest suit when it leads.
/// </summary>
public sealed class DuelPilot(GameEngine engine, float frame = 1f / 60f)
{
    /// <summary>Taps that did not select the intended card (covered or outside the screen); should stay 0.</summary>
    public int missedTaps { get; private set; }

    /// <summary>How long the pilot waits, once it may act, before it acts; 0 acts on the first frame it may.</summary>
    public double reactionSeconds { get; set; }

    /// <summary>Raised after every frame the pilot runs, so a test can check the table between frames.</summary>
    public event Action? Stepped;

    public GameManager? manager => engine.FindObjectOfType<GameManager>();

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
            return true;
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

    /// <summary>The card this pilot plays now.</summary>
    public static Node? Choose(GameManager gm)
    {
        var hand = gm.HandInOrder();
        if (hand.Count == 0)
        {
            return null;
        }
        int IndexOf(Node n) => Deck.IndexOf(GameManager.CardOf(n));
        if (gm.thrownCard is { } led)
        {
            var suit = GameManager.CardOf(led).suit;
            var follow = hand.Where(n => GameManager.CardOf(n).suit == suit).ToList();
            if (follow.Count > 0)
            {
                return follow.MaxBy(IndexOf);
            }
            return hand.MinBy(n => IndexOf(n) % Deck.SUIT_SIZE);
        }
        var longest = hand.GroupBy(n => GameManager.CardOf(n).suit).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).First();
        return longest.MaxBy(IndexOf);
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
        Step();
        engine.Input.SetPointer(screen, false);
        Step();
    }

    private void Step()
    {
        engine.Step(frame);
        Stepped?.Invoke();
    }
}
