using System.Globalization;
using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Table;

/// <summary>Which player sits in which seat view on this client, and the names and pictures shown there.</summary>
public sealed partial class TableManager
{
    /// <summary>The seat views; view 0 is the local player's. Five are configured; the list is cut for three or four seats.</summary>
    public List<GamePlayerView> playerViews = [];
    public Sprite[] avatars = [];
    public Sprite[] medals = [];
    public Image? profilePic;
    public Image? bottomCenterLoader;
    public Node? chatMessageBottom;
    public Node? bottomMedal;
    public Text? bottomName;
    public float cardScale = 0.66f;

    /// <summary>The five configured card resting places (world) for tables of three and four seats.</summary>
    public static readonly Vector3[] ThreeSeatRests = [new(-1.2f, 1.75f, 0), new(0, 1.75f, 0), new(1.2f, 1.75f, 0)];
    public static readonly Vector3[] FourSeatRests = [new(-1.94f, 1.75f, 0), new(-0.68f, 1.75f, 0), new(0.68f, 1.75f, 0), new(1.94f, 1.75f, 0)];

    /// <summary>The seat view of the player at position g, seen by the local player at position m.</summary>
    public static int SeatView(int g, int m, int maxPlayers) => maxPlayers <= 0 ? 0 : (((g + m * (maxPlayers - 1)) % maxPlayers) + maxPlayers) % maxPlayers;

    /// <summary>The views used by this table size: four and three seats use a part of the five configured.</summary>
    private void LayoutSeatsForTableSize()
    {
        if (playerViews.Count < 5 || Mode != LevelManager.GameMode.MULTIPLAYER)
        {
            return;
        }
        if (maxPlayers == 3)
        {
            (playerViews[2], playerViews[4]) = (playerViews[4], playerViews[2]);
            SetActive(playerViews[3].view, false);
            SetActive(playerViews[4].view, false);
            playerViews.RemoveRange(3, 2);
            PlaceRests(ThreeSeatRests);
            cardScale = 0.81f;
        }
        else if (maxPlayers == 4)
        {
            SetActive(playerViews[3].view, false);
            var top = playerViews[2].view;
            if (top is not null)
            {
                top.localPosition = top.localPosition with { X = 0 };
            }
            playerViews.RemoveAt(3);
            PlaceRests(FourSeatRests);
            cardScale = 0.81f;
        }
    }

    private void PlaceRests(Vector3[] rests)
    {
        for (var i = 0; i < playerViews.Count && i < rests.Length; i++)
        {
            var rest = i == 0 ? Hand.locationLeft : playerViews[i].playerCardLocation;
            if (rest is not null)
            {
                rest.position = rests[i] with { Z = rest.position.Z };
            }
        }
    }

    public void ResetPlayerViews()
    {
        for (var i = 1; i < playerViews.Count; i++)
        {
            var v = playerViews[i];
            SetActive(v.pic?.node, false);
            v.profileAnim?.SetBool("searching", true);
            if (v.name is not null)
            {
                v.name.text = "";
            }
        }
    }

    /// <summary>Redraws the other seated humans from the room's player list.</summary>
    public void AssignPlayerViews()
    {
        var m = gamePlayers.IndexOf(joinedPlayerId);
        if (m < 0)
        {
            return;
        }
        for (var i = 0; i < gamePlayers.Count; i++)
        {
            var id = gamePlayers[i];
            if (id == joinedPlayerId || getLocalPlayer(id) is not { } player)
            {
                continue;
            }
            if (ViewAt(SeatView(i, m, maxPlayers)) is { } v)
            {
                Occupy(v, player.NickName);
                setProfilePicture(player, v.pic);
            }
        }
    }

    /// <summary>Redraws the bots seated so far, from their records (after a seat freed or a reconnect before the start).</summary>
    private void SetExistingPlayerViews()
    {
        var m = gamePlayers.IndexOf(joinedPlayerId);
        for (var i = 0; i < gamePlayers.Count && m >= 0; i++)
        {
            if (getRoomPlayerOffline(gamePlayers[i]) is { } bot && ViewAt(SeatView(i, m, maxPlayers)) is { } v)
            {
                Occupy(v, bot.NickName);
                if (botAvatars.TryGetValue(bot.Id, out var avatarId) && v.pic is not null && avatarId + 1 < avatars.Length)
                {
                    v.pic.sprite = avatars[avatarId + 1];
                }
            }
        }
    }

    private readonly Dictionary<int, int> botAvatars = [];

    /// <summary>A new bot at its seat: the last position of the seat list, by the seat rule.</summary>
    public void SetBotNameAndAvatars(RoomPlayer record, int avatarId)
    {
        botAvatars[record.Id] = avatarId;
        var g = gamePlayers.Count - 1;
        var m = gamePlayers.IndexOf(joinedPlayerId);
        if (m < 0 || ViewAt(SeatView(g, m, maxPlayers)) is not { } v)
        {
            return;
        }
        Occupy(v, record.NickName);
        if (v.pic is not null && avatarId + 1 < avatars.Length)
        {
            v.pic.sprite = avatars[avatarId + 1];
        }
    }

    /// <summary>Builds the seat records and the final seat views when the game starts.</summary>
    public void SetPlayerViews()
    {
        var m = gamePlayers.IndexOf(joinedPlayerId);
        if (m < 0)
        {
            return;
        }
        gamePlayerInfos = [];
        var local = new GamePlayerInfo(bottomName, bottomCenterLoader, profilePic, chatMessageBottom, bottomMedal, glow)
        {
            playerViews = ViewAt(0),
        };
        if (bottomName is not null)
        {
            bottomName.text = getPlayerName(joinedPlayerId);
        }
        gamePlayerInfos[joinedPlayerId] = local;
        SetActive(Hand.locationLeft, true);
        SetActive(profilePic?.node, true);
        for (var i = 0; i < maxPlayers; i++)
        {
            var v = SeatView(i, m, maxPlayers);
            var view = ViewAt(v);
            if (i >= gamePlayers.Count)
            {
                SetActive(view?.view, false);
                continue;
            }
            if (i == m)
            {
                continue;
            }
            var id = gamePlayers[i];
            var name = getPlayerName(id);
            SetActive(view?.playerCardLocation, true);
            var info = new GamePlayerInfo(view?.name, view?.loader, view?.pic, SeatWorld(view), view?.playerCardLocation, view?.disconnectUI, view?.chatMessageUI, view?.medalUI)
            {
                playerViews = view,
            };
            gamePlayerInfos[id] = info;
            Diagnostic("Inserted Key:" + id);
            if (view is not null)
            {
                Occupy(view, name);
                SetActive(view.cardHolderUI, true);
                if (isBotsAdded && getRoomPlayerOffline(id) is { } bot)
                {
                    if (botAvatars.TryGetValue(id, out var avatarId) && view.pic is not null && avatarId + 1 < avatars.Length)
                    {
                        view.pic.sprite = avatars[avatarId + 1];
                    }
                    setProfilePicture(bot, view.pic);
                }
                else
                {
                    setProfilePicture(getRoomPlayer(id), view.pic);
                }
            }
            Diagnostic("Inserted End:" + id);
        }
        for (var i = maxPlayers; i < playerViews.Count; i++)
        {
            var view = playerViews[i];
            SetActive(view.view, false);
        }
    }

    /// <summary>How many cards the player shown in a seat view holds, as text; empty before the game.</summary>
    public string CardCountAt(Node seatView)
    {
        foreach (var (id, info) in gamePlayerInfos)
        {
            if (info.playerViews?.view == seatView && gamePlayersCards.TryGetValue(id, out var hand))
            {
                return hand.Count.ToString(CultureInfo.InvariantCulture);
            }
        }
        return "";
    }

    private GamePlayerView? ViewAt(int index) => index >= 0 && index < playerViews.Count ? playerViews[index] : null;

    private static void Occupy(GamePlayerView v, string name)
    {
        SetActive(v.view, true);
        SetActive(v.pic?.node, true);
        v.profileAnim?.SetBool("searching", false);
        if (v.name is not null)
        {
            v.name.text = name;
        }
    }

    /// <summary>Where a seat is in the world: its anchor seen through the canvas and the main camera.</summary>
    private Vector3 SeatWorld(GamePlayerView? view)
    {
        if (view?.playerLocation is not { } anchor || Canvas.Of(anchor) is not { } canvas || Camera.Main(engine) is not { } camera)
        {
            return Vector3.Zero;
        }
        return Flat(camera.ScreenToWorldPoint(canvas.CanvasToScreen(anchor.position)));
    }

    public string getPlayerName(int id)
    {
        if (isBotsAdded && getRoomPlayerOffline(id) is { } bot)
        {
            return bot.NickName;
        }
        if (playersNames.TryGetValue(id, out var name))
        {
            return name;
        }
        return getRoomPlayer(id)?.NickName ?? getRoomPlayerOffline(id)?.NickName ?? "";
    }

    /// <summary>Shows a room player's picture: a built-in avatar ("Empty:n"), or the social-network picture of the user id it holds.</summary>
    public void setProfilePicture(RoomPlayer? player, Image? widget)
    {
        if (player?.GetProperty("pic") is not { Length: > 0 } pic || widget is null)
        {
            return;
        }
        if (pic.Contains("Empty", StringComparison.Ordinal))
        {
            var parts = pic.Split(':');
            if (parts.Length > 1 && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < avatars.Length)
            {
                widget.sprite = avatars[n];
            }
            return;
        }
        loadFacebookProfile(pic, widget);
    }

    /// <summary>Another player's social-network picture into a seat's widget; a failed request leaves the widget as it was.</summary>
    public void loadFacebookProfile(string userId, Image widget)
    {
        Diagnostic("loadFacebookProfile");
        if (ProfilePicture.Social is not { } social)
        {
            LogFeedback(ProfilePicture.ERROR_LINE);
            return;
        }
        ProfilePicture.Into(social, engine.Log, ProfilePicture.PathOf(userId), widget);
    }

    private void ShowOwnPicture()
    {
        if (profilePic is null || avatars.Length == 0)
        {
            return;
        }
        var stored = engine.Prefs.GetInt(PrefKeys.AVATAR, 0);
        var social = ProfilePicture.Social;
        if (social is not null && AvatarRule.UsesProfilePicture(stored, social.IsLoggedIn))
        {
            ProfilePicture.Into(social, engine.Log, ProfilePicture.OWN_TABLE_PICTURE, profilePic);
            return;
        }
        var index = AvatarRule.Effective(stored, signedInToSocial: false);
        profilePic.sprite = avatars[index >= 0 && index < avatars.Length ? index : 0];
    }

    private void ShowFinishAtSeat(int id)
    {
        Play(Services.AudioManager.PLAY_WIN);
        if (!gamePlayerInfos.TryGetValue(id, out var info) || info.medalUI is not { } medal)
        {
            return;
        }
        medal.SetActive(true);
        var place = winPlayerIndex - 2;
        if (medal.GetComponent<Image>() is { } image && place >= 0 && place < medals.Length)
        {
            image.sprite = medals[place];
        }
    }
}
