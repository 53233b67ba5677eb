using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Duel.View;
using Drovak.Rules;

namespace Drovak.Game.Table.View;

/// <summary>
/// The local hand in its four suit columns, the tint of its playable cards, the trick's card objects and the card
/// flights. The scene builder sets the templates, the columns and the trick's places; the table decides what is
/// played and hears through <see cref="IHandTable"/> when a flight has landed.
/// </summary>
public sealed class HandView
{
    public const float CARD_VERTICAL_OFFSET = 0.35f;
    public const float OFFSET_MOVEMENT = 0.25f;
    public const float CARD_DRAG_DURATION = 0.5f;
    public const float PICKED_UP_SCALE = 0.4f;

    private readonly IHandTable table;

    internal HandView(IHandTable table) => this.table = table;

    // Scene objects, set by the scene builder -------------------------------------------------------------

    /// <summary>Length of every card flight; tests over a real network shorten it.</summary>
    public float flightDuration { get; set; } = CARD_DRAG_DURATION;

    /// <summary>The 52 card templates in deck order.</summary>
    public Node[] cards { get; set; } = [];
    public Node spadeContainer { get; set; } = null!;
    public Node heartContainer { get; set; } = null!;
    public Node clubesContainer { get; set; } = null!;
    public Node diamondContainer { get; set; } = null!;

    /// <summary>Where the local player's played card rests.</summary>
    public Node? locationLeft { get; set; }

    /// <summary>Where a finished trick goes, to be gone a second later.</summary>
    public Node? moveContainer { get; set; }

    /// <summary>Its "move" trigger slides a finished trick away.</summary>
    public Animator? tableAnimator { get; set; }
    public Color enabledColor { get; set; } = Color.white;
    public Color disabledColor { get; set; } = new(0.55f, 0.55f, 0.55f);

    /// <summary>The card objects of the local hand on screen (state, so empty until the deal).</summary>
    public List<Node> instantiatedCards { get; } = [];

    private readonly List<Flight> flights = [];
    private readonly List<Node> trickObjects = [];
    private int landed;

    private GameEngine engine => table.Engine;

    /// <summary>Seconds until the first running flight ends; null when none runs.</summary>
    public float? NextFlightEnd => flights.Count == 0 ? null : flights.Min(f => Math.Max(0, f.endDuration - f.duration)) + 1e-4f;

    public bool FlightRunning => flights.Count > 0;

    // The hand ---------------------------------------------------------------------------------------

    public Node getCardContainer(Suit suit) => suit switch
    {
        Suit.HEART => heartContainer,
        Suit.CLUB => clubesContainer,
        Suit.DIAMOND => diamondContainer,
        _ => spadeContainer,
    };

    internal IEnumerable<Node> Columns => [spadeContainer, heartContainer, clubesContainer, diamondContainer];

    internal bool IsInHand(Node card) => card.parent is { } p && Columns.Contains(p) && card.GetComponent<Card>() is not null;

    /// <summary>The card object of a deck index in the local hand, if it is laid out.</summary>
    public Node? FindHandCard(int deckIndex)
    {
        foreach (var node in instantiatedCards)
        {
            if (!node.IsDestroyed && IsInHand(node) && DeckIndexOf(node) == deckIndex)
            {
                return node;
            }
        }
        return null;
    }

    /// <summary>A copy of a card template placed at the top of its column.</summary>
    public Node addSpadeSuits(Node template, Node container, int num, int deckIndex)
    {
        var copy = engine.Instantiate(template, container.position);
        copy.SetActive(true);
        copy.SetParent(container, worldPositionStays: false);
        copy.localPosition = new Vector3(0, CARD_VERTICAL_OFFSET * (container.childCount - 1), num + 1);
        copy.localScale = Vector3.One;
        instantiatedCards.Add(copy);
        SetCollider(copy, true);
        _ = deckIndex;
        return copy;
    }

    internal void ClearHandView()
    {
        foreach (var column in Columns)
        {
            foreach (var child in column.children.ToList())
            {
                engine.DestroyImmediate(child);
            }
        }
        instantiatedCards.Clear();
    }

    /// <summary>The cards below a played card in its column close the gap.</summary>
    public void moveCardsDown(Node container, Card playedCard)
    {
        foreach (var child in container.children)
        {
            if (child.GetComponent<Card>() is { } card && card.value < playedCard.value)
            {
                var p = child.localPosition;
                child.localPosition = p with { Y = Math.Max(0, p.Y - CARD_VERTICAL_OFFSET) };
            }
        }
    }

    // The diamond column stands on the right, so its cards step out to the left, towards the middle.
    /// <summary>How far the chosen card rises out of its column; a little, so the strip of the card behind it stays easy to tap.</summary>
    public const float SELECTION_LIFT = 0.12f;

    // The chosen card rises and comes in front of its column and the next one, so all of it shows: slid sideways it
    // went under the neighbouring column and its corner was hidden.
    internal static Vector3 SelectionOffset(Node card) => new(0, SELECTION_LIFT, -30);

    internal static void SetSelectedLook(Node card, bool on) => card.GetComponent<SelectionFrame>()?.Show(on);

    internal static void SetCollider(Node card, bool on)
    {
        if (card.GetComponent<BoxCollider2D>() is { } box)
        {
            box.enabled = on;
        }
    }

    // Tinting --------------------------------------------------------------------------------------------

    public void HighlightAllCards() => Tint(_ => true);

    public void HighlightSuit(Card card) => Tint(c => c.suit == card.suit);

    public void DisableAllCards() => Tint(_ => false);

    public void HighlightPlaybleCards()
    {
        if (table.LedCard is { } led && table.HoldsSuit(CardOf(led).suit))
        {
            HighlightSuit(CardOf(led));
        }
        else
        {
            HighlightAllCards();
        }
    }

    private void Tint(Func<Card, bool> playable)
    {
        if (!table.HasView)
        {
            return;
        }
        foreach (var node in instantiatedCards)
        {
            if (!node.IsDestroyed && node.GetComponent<SpriteRenderer>() is { } sprite && node.GetComponent<Card>() is { } card)
            {
                sprite.color = playable(card) ? enabledColor : disabledColor;
            }
        }
    }

    // Flights ---------------------------------------------------------------------------------------------

    private enum FlightKind
    {
        OwnCard,
        RemoteCard,
        RemotePickUp,
        LocalPickUp,
    }

    private sealed class Flight(FlightKind kind)
    {
        public FlightKind kind = kind;
        public float duration;
        public float endDuration = CARD_DRAG_DURATION;
        public readonly List<(Node Node, Vector3 Target, Vector3 Scale, bool Local)> moves = [];
    }

    // Which card flights are running; several may overlap, each ends on its own time.
    public bool animateUserPushedCard => IsFlying(FlightKind.OwnCard);
    public bool animateNetworkUserPushedCard => IsFlying(FlightKind.RemoteCard);
    public bool animateHitCard => IsFlying(FlightKind.RemotePickUp);
    public bool animateLocalHitCard => IsFlying(FlightKind.LocalPickUp);

    private bool IsFlying(FlightKind kind) => flights.Exists(f => f.kind == kind);

    private float NextDepth() => -2f - (landed++ % 60) * 0.02f;

    /// <summary>The own card leaves its column and flies to the local player's resting place.</summary>
    public void startPushCardAnimation(Node card)
    {
        SetCollider(card, false);
        trickObjects.Add(card);
        var target = (locationLeft?.position ?? Vector3.Zero) with { Z = NextDepth() };
        var flight = new Flight(FlightKind.OwnCard) { endDuration = flightDuration };
        flight.moves.Add((card, target, new Vector3(table.CardScale, table.CardScale, 1), false));
        flights.Add(flight);
    }

    /// <summary>Another player's card appears at his seat and flies to his resting place.</summary>
    public Node createAndAnimatePushedCard(int deckIndex, int playerId)
    {
        var info = table.Seats.GetValueOrDefault(playerId);
        var from = info?.playerLocation ?? Vector3.Zero;
        var node = engine.Instantiate(cards[deckIndex], from);
        node.SetActive(true);
        node.localScale = new Vector3(PICKED_UP_SCALE, PICKED_UP_SCALE, 1);
        SetCollider(node, false);
        table.CardShown(node);
        trickObjects.Add(node);
        var target = (info?.playerCardLocation?.position ?? Vector3.Zero) with { Z = NextDepth() };
        var flight = new Flight(FlightKind.RemoteCard) { endDuration = flightDuration };
        flight.moves.Add((node, target, new Vector3(table.CardScale, table.CardScale, 1), false));
        flights.Add(flight);
        return node;
    }

    /// <summary>A card that starts a new flight leaves the one it was on, which still ends (and hands on) on time.</summary>
    internal void TakeOverFromFlights(IEnumerable<Node> nodes)
    {
        var taken = nodes.ToHashSet();
        foreach (var flight in flights)
        {
            flight.moves.RemoveAll(m => taken.Contains(m.Node));
        }
    }

    /// <summary>The trick flies to the seat of the player who picks it up.</summary>
    public void startHitCardAnimation(int picker)
    {
        TakeOverFromFlights(table.Trick.Select(c => c.card));
        var to = table.Seats.GetValueOrDefault(picker)?.playerLocation ?? Vector3.Zero;
        var flight = new Flight(FlightKind.RemotePickUp) { endDuration = flightDuration };
        foreach (var info in table.Trick)
        {
            flight.moves.Add((info.card, to with { Z = info.card.position.Z }, new Vector3(PICKED_UP_SCALE, PICKED_UP_SCALE, 1), false));
        }
        flights.Add(flight);
    }

    /// <summary>The trick's cards slide into the local hand, each into its place in its suit column.</summary>
    public void startLocalHitCardAnimation(List<Node> picked)
    {
        var flight = new Flight(FlightKind.LocalPickUp) { endDuration = flightDuration };
        TakeOverFromFlights(picked);
        foreach (var card in picked)
        {
            trickObjects.Remove(card);
            var column = getCardContainer(CardOf(card).suit);
            card.SetParent(column, worldPositionStays: true);
            SetCollider(card, true);
        }
        foreach (var column in Columns)
        {
            var ordered = column.children.OrderByDescending(c => CardOf(c).value).ToList();
            for (var i = 0; i < ordered.Count; i++)
            {
                var child = ordered[i];
                child.SetSiblingIndex(i);
                var target = new Vector3(0, CARD_VERTICAL_OFFSET * i, i);
                if (picked.Contains(child))
                {
                    flight.moves.Add((child, target, Vector3.One, true));
                }
                else
                {
                    var selectedShift = child == table.SelectedCard ? SelectionOffset(child) : Vector3.Zero;
                    child.localPosition = target + selectedShift;
                }
            }
        }
        HighlightAllCards();
        flights.Add(flight);
    }

    internal void AnimateFlights()
    {
        for (var i = 0; i < flights.Count; i++)
        {
            var flight = flights[i];
            if (flight.duration > flight.endDuration)
            {
                flights.RemoveAt(i--);
                EndFlight(flight.kind);
                continue;
            }
            flight.duration += engine.Time.deltaTime;
            var f = Math.Clamp(flight.duration / flight.endDuration, 0, 1);
            foreach (var (node, target, scale, local) in flight.moves)
            {
                if (node.IsDestroyed)
                {
                    continue;
                }
                if (local)
                {
                    node.localPosition += f * (target - node.localPosition);
                }
                else
                {
                    node.position += f * (target - node.position);
                }
                node.localScale += f * (scale - node.localScale);
            }
        }
    }

    private void EndFlight(FlightKind kind)
    {
        switch (kind)
        {
            case FlightKind.OwnCard:
            case FlightKind.RemoteCard:
                table.PlayLanded();
                break;
            default:
                table.PickUpLanded();
                break;
        }
    }

    /// <summary>The trick leaves the table: into the move container, gone a second later.</summary>
    internal void ClearTrickView(bool animate)
    {
        foreach (var node in trickObjects)
        {
            if (node.IsDestroyed || IsInHand(node))
            {
                continue;
            }
            if (table.HasView && moveContainer is not null)
            {
                node.SetParent(moveContainer, worldPositionStays: true);
                engine.Destroy(node, 1f);
            }
            else
            {
                engine.Destroy(node);
            }
        }
        trickObjects.Clear();
        if (animate && table.HasView)
        {
            tableAnimator?.SetTrigger("move");
        }
    }

    /// <summary>The hand in screen order, left to right and up each column.</summary>
    internal List<Node> HandInOrder() =>
        [.. Columns.OrderBy(c => c.position.X).SelectMany(c => c.children.Where(IsInHand))];

    /// <summary>Whether the card is on a running flight.</summary>
    internal bool IsOnFlight(Node node) => flights.Exists(f => f.moves.Exists(m => m.Node == node));

    /// <summary>A card of the trick goes back into the hand: it is no longer one of the trick's objects.</summary>
    internal void ForgetTrickObject(Node node) => trickObjects.Remove(node);

    /// <summary>What one game leaves behind on the table: the flights stop and the trick's objects go.</summary>
    internal void ClearFlightsAndTrick()
    {
        flights.Clear();
        foreach (var node in trickObjects)
        {
            engine.Destroy(node);
        }
        trickObjects.Clear();
    }

    private static Card CardOf(Node node) => TableManager.CardOf(node);

    private static int DeckIndexOf(Node node) => TableManager.DeckIndexOf(node);
}
