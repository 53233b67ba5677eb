/*
 * Builds the friends dialog and the account dialog and carries their buttons' requests to the
 * server through the client handed to each opener. An opener lays out the card, wires the controls
 * to the new dialog, and only then attaches it to the root node. Replies come back in callbacks,
 * which check IsDestroyed first, because the dialog can be closed while a request is under way,
 * and then report on the status line. Replies to a friend request or an acceptance also reload the
 * list, which asks for friends, then for met players, and rebuilds the rows from both.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Profile.Online;
using Drovak.Game.Scenes;
using Drovak.Rooms.Online;

namespace Drovak.Game.Social;

/// <summary>
/// The dialogs of the game's server: the player's friends (add one by name or from the players met at
/// tables, accept the requests of others) and moving the account to another computer by a code. Every
/// text that comes from another player is shown as typed; what the server refuses is said on the card.
/// </summary>
public sealed partial class SocialDialog
{
    /// <summary>
    /// Both the height of the rows panel and the cap on the list. Each row takes 140 units, so 6
    /// rows need 840; the same 140 is the row step in ShowRows, and the two must change together.
    /// </summary>
    public const int FRIEND_ROWS = 6;
    public const string FRIENDS_TITLE = "FRIENDS";
    public const string ACCOUNT_TITLE = "YOUR ACCOUNT";
    public const string NO_ONE_YET = "Nobody yet: add a friend by name,\nor play a table and add who you met.";

    /// <summary>The line that says what the last action did, or why it was refused.</summary>
    public Text? status;

    /// <summary>The friends dialog's rows: requests to accept, then friends, then players met at tables.</summary>
    public Node? rows;

    /// <summary>The account dialog's code, as made for the other computer.</summary>
    public Text? code;

    /// <summary>
    /// Set only by the two openers here. It stays null in the friend picker and the post preview,
    /// where the methods that use it then do nothing.
    /// </summary>
    private OnlineSocialClient? online;

    /// <summary>Opens the player's friends on the server; closing it answers nothing.</summary>
    public static SocialDialog OpenFriends(GameEngine engine, OnlineSocialClient social)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(social);
        var dialog = new SocialDialog { online = social };
        var (root, card) = Frame(engine, new Vector2(880, 1500));
        Heading(card, FRIENDS_TITLE, 660);
        var name = UiKit.MakeTextField(card, "FriendName", new Vector2(500, 110), Color.black.WithAlpha(0.35f), new Vector2(-120, 520), "A player's name",
            20, UiKit.BODY_SIZE, UiKit.TextLight, UiKit.SMALL_SIZE);
        // The lambda reads the field when the button is pressed, not when it is built. The null
        // account id marks this as a request by name.
        name.submitButton = UiKit.MakeOperationButton(card, "AddByName", "ADD", new Vector2(220, 110), () => dialog.Add(null, name.text), UiKit.ButtonStyle.Primary,
            new Vector2(270, 520)).Button;
        dialog.status = Plain(UiKit.MakeText(card, "Status", "", UiKit.SMALL_SIZE - 4, UiKit.GoldLight, new Vector2(800, 90), new Vector2(0, 410)));
        dialog.rows = UiKit.MakePanel(card, "Rows", new Vector2(800, FRIEND_ROWS * 140), Color.clear, 0, new Vector2(0, -20)).node;
        // CLOSE is stored as confirmButton because Update hands that button to the keyboard focus
        // as its starting point when the dialog is no picker. No answer callback is set, so
        // pressing it just destroys the dialog.
        dialog.confirmButton = UiKit.MakeOperationButton(card, "CloseFriends", "CLOSE", new Vector2(340, 130), () => dialog.Answer(false), UiKit.ButtonStyle.Quiet,
            new Vector2(0, -650)).Button;
        // Attach before loading: the reply ends in ShowRows, which needs the component's engine to
        // destroy old rows.
        root.AddComponent(dialog);
        dialog.LoadFriends();
        return dialog;
    }

    /// <summary>Opens the account dialog: a code for another computer, or a code from one to take its account here.</summary>
    public static SocialDialog OpenAccount(GameEngine engine, OnlineSocialClient social)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(social);
        var dialog = new SocialDialog { online = social };
        var (root, card) = Frame(engine, new Vector2(880, 1120));
        Heading(card, ACCOUNT_TITLE, 470);
        Plain(UiKit.MakeText(card, "Move", "Playing on another computer?\nGet a code here and type it there.", UiKit.SMALL_SIZE, UiKit.TextLight, new Vector2(800, 110), new Vector2(0, 350)));
        // Empty until MakeCode's reply fills it in.
        dialog.code = Plain(UiKit.MakeText(card, "Code", "", 70, UiKit.Gold, new Vector2(800, 100), new Vector2(0, 230), bold: true));
        UiKit.MakeOperationButton(card, "GetCode", "GET CODE", new Vector2(400, 120), dialog.MakeCode, UiKit.ButtonStyle.Primary, new Vector2(0, 110));
        Plain(UiKit.MakeText(card, "Take", "Got a code from another computer?", UiKit.SMALL_SIZE, UiKit.TextLight, new Vector2(800, 60), new Vector2(0, -30)));
        var typed = UiKit.MakeTextField(card, "LinkCode", new Vector2(440, 110), Color.black.WithAlpha(0.35f), new Vector2(-150, -140), "Code", 16, UiKit.BODY_SIZE,
            UiKit.TextLight, UiKit.SMALL_SIZE);
        typed.submitButton = UiKit.MakeOperationButton(card, "UseCode", "USE", new Vector2(220, 110), () => dialog.UseCode(typed.text), UiKit.ButtonStyle.Secondary,
            new Vector2(250, -140)).Button;
        dialog.status = Plain(UiKit.MakeText(card, "Status", "", UiKit.SMALL_SIZE - 4, UiKit.GoldLight, new Vector2(800, 110), new Vector2(0, -280)));
        dialog.confirmButton = UiKit.MakeOperationButton(card, "CloseAccount", "CLOSE", new Vector2(340, 130), () => dialog.Answer(false), UiKit.ButtonStyle.Quiet,
            new Vector2(0, -460)).Button;
        root.AddComponent(dialog);
        return dialog;
    }

    /// <summary>Asks a player to be friends: by account (met at a table) or by the name typed.</summary>
    public void Add(string? accountId, string? name)
    {
        // Once answered, the dialog is on its way out, so no new request is started from it.
        if (online is null || answered)
        {
            return;
        }
        Say("Asking…");
        online.AddFriend(accountId, name, (state, error) =>
        {
            if (IsDestroyed)
            {
                return;
            }
            // An error text wins over the state. Without one, only Friends means the friendship
            // already holds; any other state is told as a request still waiting.
            Say(error.Length > 0 ? error : state == FriendStates.Friends ? "You are friends now." : "Asked. You are friends once they accept.");
            // Reloads after a refusal too, so the rows follow the server. The message just shown
            // stays unless the reload itself fails and puts its own error there.
            LoadFriends();
        });
    }

    public void Accept(string accountId)
    {
        if (online is null || answered)
        {
            return;
        }
        online.AcceptFriend(accountId, (_, error) =>
        {
            if (IsDestroyed)
            {
                return;
            }
            Say(error.Length > 0 ? error : "You are friends now.");
            LoadFriends();
        });
    }

    private void MakeCode()
    {
        online?.LinkCode((made, error) =>
        {
            if (IsDestroyed)
            {
                return;
            }
            if (code is not null)
            {
                code.text = made;
            }
            Say(error.Length > 0 ? error : "Type this code on the other computer within a few minutes.");
        });
    }

    private void UseCode(string typed)
    {
        // The typed code is passed on unchanged; a refusal comes back as error text for the status
        // line.
        online?.UseLinkCode(typed, (account, error) =>
        {
            if (IsDestroyed)
            {
                return;
            }
            Say(error.Length > 0 ? error : "This computer now plays as that account.");
        });
    }

    /// <summary>Fills the rows from the server: requests to this player, friends, then players met at tables who are neither.</summary>
    private void LoadFriends()
    {
        online?.Friends((friends, error) =>
        {
            // A null list means the request failed: the old rows stay and only the status line
            // changes.
            if (IsDestroyed || friends is null)
            {
                if (!IsDestroyed)
                {
                    Say(error);
                }
                return;
            }
            // Asked only after the friends have arrived, since ShowRows needs both lists to leave
            // out met players who are already known.
            online.MetPlayers((met, _) =>
            {
                if (!IsDestroyed)
                {
                    ShowRows(friends, met);
                }
            });
        });
    }

    private void ShowRows(FriendsAnswer friends, IReadOnlyList<ProfileAnswer> met)
    {
        if (rows is null)
        {
            return;
        }
        // Loops over a copy, so destroying a row cannot disturb the enumeration.
        foreach (var old in rows.children.ToList())
        {
            engine.Destroy(old);
        }
        // Includes outgoing requests, so a met player who was already asked shows as "asked" and
        // not again with an ADD button.
        var known = friends.Friends.Concat(friends.Incoming).Concat(friends.Outgoing).Select(p => p.AccountId).ToHashSet(StringComparer.Ordinal);
        // The order decides who is cut off by the cap: with 2 incoming, 3 friends, 1 asked and 4
        // met, the first three groups fill all 6 rows and no met player appears.
        var shown = friends.Incoming.Select(p => new FriendRow(p, "ACCEPT", () => Accept(p.AccountId), "wants to be friends"))
            .Concat(friends.Friends.Select(p => new FriendRow(p, "", null, "friend")))
            .Concat(friends.Outgoing.Select(p => new FriendRow(p, "", null, "asked")))
            .Concat(met.Where(p => !known.Contains(p.AccountId)).Select(p => new FriendRow(p, "ADD", () => Add(p.AccountId, null), "met at a table")))
            .Take(FRIEND_ROWS)
            .ToList();
        if (shown.Count == 0)
        {
            Plain(UiKit.MakeText(rows, "NoOne", NO_ONE_YET, UiKit.SMALL_SIZE, UiKit.GoldLight, new Vector2(800, 150), new Vector2(0, rows.size.Y / 2 - 100)));
        }
        // Positions count from the panel's centre. With a height of 840 the first row sits at 350
        // and the sixth at 350 - 5 * 140 = -350; rows 120 high leave gaps of 20.
        var top = rows.size.Y / 2 - 70;
        for (var i = 0; i < shown.Count; i++)
        {
            var (player, label, action, what) = shown[i];
            var row = UiKit.MakePanel(rows, "Row " + i, new Vector2(780, 120), Color.black.WithAlpha(0.28f), 30, new Vector2(0, top - i * 140));
            row.raycastTarget = false;
            var picture = UiKit.MakeImage(row.node, "Picture", Profile.SocialPicture.For(player.AccountId, player.Name, 100), new Vector2(88, 88), new Vector2(-320, 0));
            picture.circular = true;
            picture.raycastTarget = false;
            var name = Plain(UiKit.MakeText(row.node, "Name", player.Name, UiKit.BODY_SIZE - 4, UiKit.TextLight, new Vector2(380, 60), new Vector2(-60, 18), TextAlign.Left, bold: true));
            // The name spans -250 to 130 and the button starts at 170, so a long name is shortened
            // before it reaches the button.
            name.ellipsis = true;
            Plain(UiKit.MakeText(row.node, "What", what, UiKit.SMALL_SIZE - 8, UiKit.TextMuted, new Vector2(380, 40), new Vector2(-60, -32), TextAlign.Left));
            if (action is not null)
            {
                // The style is chosen by comparing the label's text, so rewording ACCEPT in the
                // list above means changing it here as well.
                UiKit.MakeOperationButton(row.node, "Act", label, new Vector2(200, 90), action, label == "ACCEPT" ? UiKit.ButtonStyle.Primary : UiKit.ButtonStyle.Secondary,
                    new Vector2(270, 0)).Label.fontSize = 36;
            }
        }
    }

    /// <summary>
    /// One line of the list before it is drawn. A null Act means no button, and Label is then
    /// unused.
    /// </summary>
    private sealed record FriendRow(ProfileAnswer Player, string Label, Action? Act, string What);

    private void Say(string text)
    {
        if (status is not null)
        {
            status.text = text;
        }
    }
}
