/*
 * Plays tricks of the two-player duel through DuelTable, tapping cards and DEAL as a player does,
 * then reads GameManager's hands, panels and animation state. The usual path is to deal fixed
 * hands, wait for the user's turn, play a card, run frames until a condition holds and assert.
 * Where the decided trick matters, a TrickEnded handler is attached before the play and stores the
 * outcome for the wait to notice. SecondsUntil counts from its own call, so consecutive delays add
 * up. The last tests check layout and pictures instead.
 */
using Drovak.Game.Core;
using Drovak.Game.Duel;
using Drovak.Rules;
using static Drovak.Game.Tests.Duel.Cards;

namespace Drovak.Game.Tests.Duel;

/// <summary>The rules of a trick on the real scene, with fixed hands; hints already seen unless a test wants them.</summary>
public sealed class DuelRuleTests
{
    /// <summary>
    /// With hintsSeen true the store holds 0 for the three hint keys before the scene loads. No
    /// hint panel then blocks touches, which UntilUserTurn requires before it returns.
    /// </summary>
    private static DuelTable Table(string user, string computer, bool hintsSeen = true) => DuelTable.Dealt(user, computer, hintsSeen);

    /// <summary>A decided trick as "leader lead answer kind next".</summary>
    private static string Describe(PlayOutcome? t)
    {
        Assert.NotNull(t);
        string Seat(int? s) => s switch { GameManager.USER_SEAT => "user", GameManager.COMPUTER_SEAT => "computer", _ => "none" };
        // Dividing the deck index by the suit size leaves the suit's position, so the letters must
        // stay in the deck's order: spades, hearts, clubs, diamonds. The Ace of spades, index 0,
        // becomes "AS".
        string Name(int card) => Deck.RankText(Deck.ValueOf(card)) + "SHCD"[card / Deck.SUIT_SIZE];
        return $"{Seat(t.Trick[0].Seat)} {Name(t.Trick[0].Card)} {Name(t.Trick[^1].Card)} {(t.Kind == PlayKind.Hit ? "hit" : "follow")} {Seat(t.NextLeader)}";
    }

    /// <summary>Runs frames until the computer has played (its hand shrank), returning the seconds it took.</summary>
    private static double SecondsUntil(DuelTable t, Func<bool> condition, double max = 10)
    {
        // Measures on the engine's clock, which moves as frames run, so the result can pass the
        // real delay by about a frame; callers therefore assert a range. It takes any condition
        // and fails if max seconds go by first.
        var start = t.Engine.Time.time;
        Assert.True(t.Engine.RunUntil(condition, max, Support.TestGame.Frame), "it did not happen");
        return t.Engine.Time.time - start;
    }

    /// <summary>
    /// The user leads because his hand holds the Ace of spades. lastCard is read before a card is
    /// tapped, so it shows the preselection itself; playing KH then proves that a tap replaces it.
    /// </summary>
    [Fact]
    public void The_user_holding_the_ace_of_spades_finds_it_preselected_but_may_lead_any_card()
    {
        using var t = Table("AS 5S KH", "QS 2H 3C");
        t.UntilUserTurn();
        Assert.Equal(C("AS"), CardDeck.IndexOf(GameManager.CardOf(t.Gm.lastCard!)));
        Assert.True(t.Engine.Log.Contains("userHasAce"));

        t.Play(C("KH"));
        Assert.Equal(C("KH"), CardDeck.IndexOf(t.Gm.lastUserCard!));
        Assert.DoesNotContain(C("KH"), t.Gm.usercards);
    }

    /// <summary>
    /// The computer holds the Ace of spades, so its spade is on the table when the user's turn
    /// comes. KS could follow it, which is why 5H must be refused: the tap leaves lastCard null.
    /// </summary>
    [Fact]
    public void Holding_the_led_suit_the_user_cannot_pick_another_and_is_told_which_suit()
    {
        using var t = Table("KS 5H", "AS 2S 3C");
        t.UntilUserTurn();
        Assert.True(t.Engine.Log.Contains("compHasAce"));
        Assert.Equal(Suit.SPADE, GameManager.CardOf(t.Gm.thrownCard!).suit);

        t.Pilot.TapCard(t.CardNode(C("5H"))!);
        Assert.Null(t.Gm.lastCard);
        Assert.Equal("Choose a Spade <color=yellow>(♠)</color> card and press 'DEAL'", t.Gm.dealMessage.text);

        t.Pilot.TapWidget(t.Gm.pushButton);
        // Tapping a wrong card and pressing DEAL with nothing selected give different texts, one
        // with a coloured symbol and one without. The exact strings tell which of the two paths
        // ran.
        Assert.Equal("Choose a Spade card and press 'deal'", t.Gm.dealMessage.text);
        // A refused push costs nothing: the turn stays open and both cards remain in the hand.
        Assert.True(t.Gm.playerTurn);
        Assert.Equal(2, t.Gm.usercards.Count);
    }

    [Fact]
    public void Pushing_with_nothing_selected_when_free_to_choose_asks_for_a_card()
    {
        using var t = Table("5H 2C", "AS 3C");
        t.UntilUserTurn();
        // No spade left to follow with: any card goes, so the general help shows.
        t.Pilot.TapWidget(t.Gm.pushButton);
        // This text has curly quotes where the suit message has straight ones, and the comparison
        // is exact.
        Assert.Equal("Choose a card before pressing ‘DEAL’", t.Gm.dealMessage.text);
    }

    /// <summary>
    /// The computer's single card is a spade and must follow, so this one trick empties both hands.
    /// The tie goes to the user, though an empty computer hand with user cards left is a loss, as
    /// the next test shows.
    /// </summary>
    [Fact]
    public void The_user_wins_when_both_hands_empty_on_the_same_trick()
    {
        using var t = Table("AS", "2S");
        t.UntilUserTurn();
        t.Play(C("AS"));
        Assert.True(t.Engine.RunUntil(() => t.Gm.IsGameOver, 3, Support.TestGame.Frame));

        Assert.Empty(t.Gm.usercards);
        Assert.Empty(t.Gm.comcards);
        Assert.True(t.Gm.youWinPanel.activeSelf);
        // An unset key would read as 10000, so 10250 proves that the win stored 250 more coins.
        Assert.Equal(10250, t.Game.Prefs.GetInt("coins", 10000));
        // The win panel comes first and the game-over panel about 2 s later; its buttons take a
        // further second to become usable.
        Assert.False(t.Gm.gameOverPanel.activeSelf);
        Assert.InRange(SecondsUntil(t, () => t.Gm.gameOverPanel.activeSelf), 1.95, 2.05);
        Assert.Equal("250 coins", t.Gm.winCoins.text);
        Assert.Equal("100 XP", t.Gm.xps.text);
        Assert.True(t.Gm.trophy.activeSelf);
        Assert.False(t.Gm.lostBadge!.activeSelf);
        Assert.False(t.Gm.retryButton.interactable);
        Assert.InRange(SecondsUntil(t, () => t.Gm.retryButton.interactable && t.Gm.homeButton.interactable), 0.95, 1.05);
        // No further trick starts after the end.
        t.Game.RunFor(5);
        Assert.False(t.Gm.playerTurn);
        Assert.Equal(10250, t.Game.Prefs.GetInt("coins", 10000));
    }

    /// <summary>
    /// 9H is still in the user's hand after the trick, so there is no tie. Unlike after a win, the
    /// game-over panel is already up when the game ends, with no two-second wait.
    /// </summary>
    [Fact]
    public void The_computer_emptying_its_hand_wins_at_once_and_pays_nothing()
    {
        using var t = Table("KS 9H", "AS");
        t.UntilUserTurn();
        t.Play(C("KS"));
        Assert.True(t.Engine.RunUntil(() => t.Gm.IsGameOver, 3, Support.TestGame.Frame));
        // The computer led its last card and the user followed: the computer's hand is empty.
        Assert.True(t.Gm.gameOverPanel.activeSelf);
        Assert.True(t.Engine.Log.Contains("Comp won"));
        Assert.Equal("0 coins", t.Gm.winCoins.text);
        Assert.Equal("50 XP", t.Gm.xps.text);
        Assert.False(t.Gm.trophy.activeSelf);
        Assert.True(t.Gm.lostBadge!.activeSelf);
        Assert.Equal(10000, t.Game.Prefs.GetInt("coins", 10000));
        Assert.Equal(50, t.Gm.xpAwarded);
    }

    [Fact]
    public void The_computer_hitting_the_user_takes_one_second_and_the_user_leads_again()
    {
        // AS draws no spade from the computer, whose highest card KH becomes the hit. The user
        // then takes both cards, growing from 5H alone to AS KH 5H.
        using var t = Table("AS 5H", "KH 3D 7C");
        PlayOutcome? trick = null;
        t.Gm.TrickEnded += x => trick = x;
        t.UntilUserTurn();
        t.Play(C("AS"));
        Assert.True(t.Engine.RunUntil(() => trick is not null, 2, Support.TestGame.Frame));

        Assert.Equal("user AS KH hit user", Describe(trick));
        // TrickEnded comes while the two cards are still flying. The hands are already settled at
        // this point: the lists change first and the card objects catch up about a second later.
        Assert.True(t.Gm.startHitDragging);
        Assert.True(t.Gm.hittingUser);
        Assert.Equal(Hand("AS KH 5H"), t.Gm.usercards);
        Assert.Equal(Hand("3D 7C"), t.Gm.comcards);
        Assert.Null(t.Gm.lastCompCard);
        Assert.InRange(SecondsUntil(t, () => !t.Gm.startHitDragging), 0.98, 1.05);

        // Both cards now sit in their columns, and 0.25 s later the user leads.
        Assert.Contains(t.Gm.spadeContainer.children, n => CardDeck.IndexOf(GameManager.CardOf(n)) == C("AS"));
        Assert.Equal(C("KH"), CardDeck.IndexOf(GameManager.CardOf(t.Gm.heartContainer.GetChild(0))));
        Assert.InRange(SecondsUntil(t, () => t.Gm.playerTurn), 0.24, 0.28);
        Assert.Null(t.Gm.thrownCard);
        // Two cards left means the computer has not led, so the open turn is the user's own lead.
        Assert.Equal(2, t.Gm.comcards.Count);
        // A hit with its highest card fills no void, so the memory is unchanged.
        Assert.All(t.Gm.userSuitAvailablity.Values, Assert.True);
    }

    [Fact]
    public void The_user_hitting_the_computer_takes_two_seconds_and_the_computer_leads_next()
    {
        // The computer leads AS and the user, with no spade, hits it with 5H. The computer's hand
        // goes from three cards to two on the lead and to four on the pick-up.
        using var t = Table("5H 2C", "AS KS 9D");
        PlayOutcome? trick = null;
        t.Gm.TrickEnded += x => trick = x;
        t.UntilUserTurn();
        t.Play(C("5H"));
        Assert.True(t.Engine.RunUntil(() => trick is not null, 2, Support.TestGame.Frame));

        Assert.Equal("computer AS 5H hit computer", Describe(trick));
        Assert.False(t.Gm.hittingUser);
        Assert.Equal(Hand("AS KS 5H 9D"), t.Gm.comcards);
        // Failing to follow spades is remembered as a void, and that is what steers the computer's
        // next lead below.
        Assert.False(t.Gm.userSuitAvailablity[Suit.SPADE]);
        Assert.True(t.Gm.userTurn);
        Assert.InRange(SecondsUntil(t, () => !t.Gm.startHitDragging), 1.98, 2.05);
        // 2.2 s after the hit the computer leads, then the user's turn shows.
        var led = SecondsUntil(t, () => t.Gm.comcards.Count == 3);
        // The hand held four cards after the hit, so a count of three marks the lead. This wait
        // comes on top of the two seconds already spent, hence about 0.2 s.
        Assert.InRange(led, 0.15, 0.22);
        Assert.Equal(t.Gm.thrownCard, t.Gm.compMovedCardGO);
        // Spades count nothing now; hearts and diamonds tie at one safe card and diamonds are scanned first.
        Assert.Equal(C("9D"), CardDeck.IndexOf(GameManager.CardOf(t.Gm.thrownCard!)));
        Assert.True(t.Gm.playerTurn);
    }

    [Theory]
    // The computer leads a diamond; the user follows higher and leads 1.6 s later.
    [InlineData("QD", true)]
    // The user follows lower: the computer leads 1.6 s later and the user's turn shows at 2.0 s.
    [InlineData("2D", false)]
    public void After_a_followed_computer_lead_the_higher_card_leads(string play, bool userLeads)
    {
        // AS takes 2S, then 9H takes 3H, which leaves the computer 5D 4D 3C and a diamond lead. It
        // may draw 5D or 4D, but QD beats both and 2D loses to both, so the leader does not depend
        // on the draw.
        using var t = Table("AS 3H QD 2D", "2S 9H 5D 4D 3C");
        PlayOutcome? trick = null;
        t.Gm.TrickEnded += x => trick = x;
        t.UntilUserTurn();
        t.Play(C("AS"));
        t.UntilUserTurn();
        t.Play(C("3H"));
        // 9H beats 3H: the computer leads from its longest safe suit, diamonds.
        t.UntilUserTurn();
        Assert.Equal(Suit.DIAMOND, GameManager.CardOf(t.Gm.thrownCard!).suit);
        // The handler has already stored the two earlier tricks. Without this reset the next wait
        // would end at once on the old outcome.
        trick = null;
        t.Play(C(play));
        Assert.True(t.Engine.RunUntil(() => trick is not null, 2, Support.TestGame.Frame));
        Assert.Equal(GameManager.COMPUTER_SEAT, trick!.Trick[0].Seat);
        Assert.Equal(userLeads ? GameManager.USER_SEAT : GameManager.COMPUTER_SEAT, trick.NextLeader);
        var before = t.Gm.comcards.Count;
        if (userLeads)
        {
            Assert.InRange(SecondsUntil(t, () => t.Gm.playerTurn), 1.58, 1.63);
            Assert.Null(t.Gm.thrownCard);
            Assert.Null(t.Gm.lastCompCard);
            Assert.Equal(before, t.Gm.comcards.Count);
        }
        else
        {
            Assert.InRange(SecondsUntil(t, () => t.Gm.comcards.Count < before), 1.58, 1.63);
            Assert.False(t.Gm.playerTurn);
            // Counted from the computer's lead, so 1.6 s and 0.4 s make up the 2.0 s.
            Assert.InRange(SecondsUntil(t, () => t.Gm.playerTurn), 0.38, 0.43);
        }
    }

    [Theory]
    // The user led; the computer followed higher: the computer leads 1.7 + 1.6 s after the trick.
    [InlineData("AS 3S 4H", "KS 2H 5D", false)]
    // The user led; the computer followed lower: the user leads 1.7 s after.
    [InlineData("AS 4H", "2S 9S 5D", true)]
    public void After_a_followed_user_lead_the_higher_card_leads(string user, string computer, bool userLeads)
    {
        using var t = Table(user, computer);
        PlayOutcome? trick = null;
        t.Gm.TrickEnded += x => trick = x;
        t.UntilUserTurn();
        // The first row plays 3S in place of the preselected AS so that KS, the computer's one
        // spade, wins. In the second row AS beats both 2S and 9S, so the random follow cannot
        // change the leader.
        t.Play(C(userLeads ? "AS" : "3S"));
        Assert.True(t.Engine.RunUntil(() => trick is not null, 2, Support.TestGame.Frame));
        Assert.Equal(PlayKind.Followed, trick!.Kind);
        Assert.Equal(userLeads ? GameManager.USER_SEAT : GameManager.COMPUTER_SEAT, trick.NextLeader);
        var before = t.Gm.comcards.Count;
        if (userLeads)
        {
            Assert.InRange(SecondsUntil(t, () => t.Gm.playerTurn), 1.68, 1.73);
            Assert.Equal(before, t.Gm.comcards.Count);
        }
        else
        {
            // 1.7 s and 1.6 s make 3.3 s. The user's turn is already open when this lead is seen,
            // unlike after a followed computer lead, where it comes 0.4 s later.
            Assert.InRange(SecondsUntil(t, () => t.Gm.comcards.Count < before), 3.28, 3.33);
            Assert.True(t.Gm.playerTurn);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_computer_follows_with_the_card_its_follow_rule_draws(int seed)
    {
        // The scene's source of chance has drawn the dealt count when it woke; the follow is the next draw.
        var random = new Random(seed);
        // The upper bound is exclusive, so this draws 39 to 45. The value is dropped; the call
        // just brings this generator to the same state as the scene's, and another draw added
        // before the follow would break the match.
        random.Next(39, 46);
        var expected = DuelOpponent.ChooseFollow(Hand("KS 9S 5S 2S 3H"), Suit.SPADE, random);

        // Built directly because Table has no seed parameter. The four spades give the follow rule
        // a real choice, so the result depends on the draw.
        using var t = new DuelTable(seed, new DuelHands(Hand("AS 3S 4H"), Hand("KS 9S 5S 2S 3H")));
        PlayOutcome? trick = null;
        t.Gm.TrickEnded += x => trick = x;
        t.UntilUserTurn();
        t.Play(C("3S"));
        Assert.True(t.Engine.RunUntil(() => trick is not null, 2, Support.TestGame.Frame));
        Assert.Equal(expected, trick!.Trick[^1].Card);
    }

    [Fact]
    public void The_answer_lands_on_top_of_the_lead()
    {
        using var t = Table("KS 5H", "AS 2S 3C");
        t.UntilUserTurn();
        t.Play(C("KS"));
        t.Game.RunFor(0.6);
        // Nearer is drawn later: the user's answer covers the computer's lead.
        Assert.True(t.Gm.userMovedCardGO!.position.Z < t.Gm.compMovedCardGO!.position.Z);
        // By 0.6 s the answer has reached its resting place and its scale of 0.8; the last
        // argument compares to three decimals.
        Assert.Equal(t.Gm.cardDesitnation.position.X, t.Gm.userMovedCardGO.position.X, 3);
        Assert.Equal(0.8f, t.Gm.userMovedCardGO.localScale.X, 3);
    }

    [Fact]
    public void A_decided_trick_slides_off_and_its_cards_are_removed()
    {
        using var t = Table("AS 4H", "2S 9S 5D");
        t.UntilUserTurn();
        t.Play(C("AS"));
        // Both cards of the trick move into moveContainer before they are removed. The 2.05 s and
        // 0.2 s below count from the moment this wait sees them there.
        Assert.True(t.Engine.RunUntil(() => t.Gm.moveContainer.childCount == 2, 2, Support.TestGame.Frame));
        Assert.True(t.Gm.sliderAnimator.GetBool("slide"));
        t.Game.RunFor(2.05);
        Assert.Equal(0, t.Gm.moveContainer.childCount);
        t.Game.RunFor(0.2);
        Assert.False(t.Gm.sliderAnimator.GetBool("slide"));
    }

    [Fact]
    public void Picked_up_cards_go_into_their_columns_in_order_and_the_columns_close_up_after_a_push()
    {
        using var t = Table("AS 10S 4S 9H 2H", "KH QH 3D 7C");
        t.UntilUserTurn();
        t.Play(C("10S"));
        // 10S left the spade column: the 4S above it moved down one step, the Ace stays at the front.
        var spades = t.Gm.spadeContainer.children;
        Assert.Equal(["A♠", "4♠"], spades.Select(n => GameManager.CardOf(n).ToString()));
        // Each place in a column is 0.35 higher than the one before, so 4S drops from place 2 at
        // 0.70 to place 1 at 0.35.
        Assert.Equal(0.35f, spades[1].localPosition.Y, 3);

        // The computer has no spade: it hits with its highest card (KH), which goes above the 9H.
        Assert.True(t.Engine.RunUntil(() => !t.Gm.startHitDragging && t.Gm.playerTurn, 3, Support.TestGame.Frame));
        Assert.Equal(["K♥", "9♥", "2♥"], t.Gm.heartContainer.children.Select(n => GameManager.CardOf(n).ToString()));
        Assert.Equal(["A♠", "10♠", "4♠"], t.Gm.spadeContainer.children.Select(n => GameManager.CardOf(n).ToString()));
        for (var i = 0; i < 3; i++)
        {
            var p = t.Gm.heartContainer.GetChild(i).localPosition;
            // Compared without a tolerance, so a card must end exactly on its place: the second
            // one at (0, 0.35, 1), one step higher and one further back than the first.
            Assert.Equal(new System.Numerics.Vector3(0, 0.35f * i, i), p);
            Assert.Equal(System.Numerics.Vector3.One, t.Gm.heartContainer.GetChild(i).localScale);
        }
    }

    [Theory]
    [InlineData(24, 20, 20)]
    [InlineData(24, 3, 3)]
    [InlineData(24, 30, 24)]
    [InlineData(24, 0, 0)]
    public void The_face_down_hand_shows_the_last_pictures_for_the_cards_held(int pictures, int held, int shown)
    {
        using var t = Table("AS", "2S");
        Assert.Equal(pictures, t.Gm.defaultCards.Length);
        // Just the number of cards matters to this check, so the indices 1 to held are filler.
        t.Gm.comcards = [.. Enumerable.Range(1, held)];
        t.Gm.updateCompCards();
        var active = t.Gm.defaultCards.Select(n => n.activeSelf).ToArray();
        Assert.Equal(shown, active.Count(a => a));
        // The shown pictures sit at the end of the array: for 3 held, the first 21 are skipped and
        // the last 3 must be active. With 0 held nothing is left to check here and the count above
        // decides.
        Assert.All(active.Skip(pictures - shown), Assert.True);
    }

    [Theory]
    [InlineData(540, 1080, true)]
    [InlineData(500, 1200, true)]
    [InlineData(540, 1074, false)]
    [InlineData(540, 960, false)]
    public void On_screens_twice_as_tall_as_wide_the_columns_take_fixed_places(int width, int height, bool moved)
    {
        using var t = new DuelTable(width: width, height: height);
        t.Game.Frames(1);
        var xs = new[] { t.Gm.spadeContainer, t.Gm.heartContainer, t.Gm.clubesContainer, t.Gm.diamondContainer }.Select(c => c.localPosition.X);
        // The limit lies at height / width = 2: 1080 / 540 moves the columns, while 1074 / 540,
        // about 1.99, leaves them where the scene built them.
        Assert.Equal(moved ? [-1.9f, -0.6f, 0.69f, 2f] : Drovak.Game.Scenes.CardTableWorld.ColumnX, xs);
        Assert.Equal(moved, t.Engine.Log.Contains("Aspecr:"));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void The_profile_picture_is_the_chosen_avatar_and_minus_one_without_sign_in_is_avatar_0(int stored, int shown)
    {
        var prefs = new Drovak.Engine.Storage.MemoryPreferenceStore();
        prefs.SetInt("avatar", stored);
        using var t = new DuelTable(prefs: prefs);
        t.Game.Frames(1);
        // Compares references, so AvatarArt.Get must hand out the same sprite object each time it
        // is asked for this index.
        Assert.Same(Drovak.Game.Services.AvatarArt.Get(shown), t.Gm.profilePic.sprite);
    }
}
