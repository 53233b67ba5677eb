using System.Globalization;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Menu;
using Drovak.Game.Services;

namespace Drovak.Game.Profile;

/// <summary>
/// Who the player is, in the menu: the first-start choice (the social network, this computer's
/// account, or a guest), the profile strip, the profile editor with its name rules and avatars,
/// the one-time reward of players from before the reward existed, and the settings button that
/// signs in to or out of the social network. Identity is only the stored "name" and "avatar"; the
/// social network keeps whether the player is signed in there.
/// </summary>
public sealed partial class FacebookLogin : Component
{
    public const int ALLOWED_NO_OF_DIGIT = 6;
    public const string EXISTING_KEY = PrefKeys.EXISTING_PLAYER;
    public const string KeyAppleIDUser = PrefKeys.SIWA_USER_ID;
    public const string KeyAppleIDToken = PrefKeys.SIWA_TOKEN;
    public const string KeyAppleIDEmail = PrefKeys.SIWA_EMAIL;
    public const string KeyAppleIDLoggedIn = PrefKeys.SIWA_LOGGED_IN;
    public const string DEFAULT_BLOCKED_NAMES = "fuck";

    /// <summary>What the player reads when the social network cannot be reached.</summary>
    public const string SIGN_IN_FAILED = "Could not sign in. Check your connection and try again, or play as a guest.";
    public const string PROFILE_FAILED = "Signed in, but your profile could not be loaded. It will be tried again next time.";

    // Configuration -------------------------------------------------------------------------------

    public string blockedNames = DEFAULT_BLOCKED_NAMES;
    public int rewardCoins = 5000;
    public Color avatarSelectedColor = Color.FromBytes(242, 196, 78);
    public Color avatarUnSelectedColor = Color.FromBytes(0, 0, 0, 0);
    public Sprite defaultAvatar = null!;
    public Sprite logInSprite = null!;
    public Sprite logOutSprite = null!;

    /// <summary>The social network; none on a build without one, and then every player is a guest.</summary>
    public ISignInClient? social;

    /// <summary>The second sign-in kind; none hides its button.</summary>
    public IAccountSignIn? accountSignIn;

    /// <summary>Draws the N of generated names; a test gives its own.</summary>
    public Random random = new();

    // Scene objects -------------------------------------------------------------------------------

    public MenuManager menu = null!;
    public List<Button> avatars = [];
    public Image uPic = null!;
    public Text playerName = null!;
    public InputField playerNameInput = null!;
    public Text playerCoins = null!;
    public Text coinsText = null!;
    public Text rewardText = null!;
    public Image facebookButton = null!;
    public Text? playerIDField;

    /// <summary>A line on the first-start panel (and the menu's hint elsewhere) saying why a sign-in failed.</summary>
    public Text signInMessage = null!;
    public Node loginPanel = null!;
    public Node editProfilePanel = null!;
    public Node nameNotAllowedPanel = null!;
    public Node rewardPanel = null!;
    public Node loader = null!;

    /// <summary>Opens the editor from the strip; it goes with the strip.</summary>
    public Node? editProfileButton;

    // State ---------------------------------------------------------------------------------------

    public Button? selectedAvatar;
    public int selectedAvatarIndex;
    public int lastRewardCoin = -1;
    private bool signingIn;

    /// <summary>The identity before a social sign-in cleared it, put back if the profile never arrives.</summary>
    private (string Name, int Avatar)? beforeSignIn;

    private Node menuPanel => menu.menuPanel;
    private Node helpmenuPanel => menu.menuPanelHelp;
    private Node profilePanel => menu.playerPanel;
    private Node rewardCotainer => menu.rewardButtonsContainer;
    private Node settingsPanel => menu.settingsPanel;
    private Node leaderBoardPanel => menu.leaderBoardPanel;

    private bool SignedIn => social is { IsLoggedIn: true };

    // Creation and start --------------------------------------------------------------------------

    protected override void Awake()
    {
        if (LeaderBoardManager.instance is { } board)
        {
            board.login = this;
        }
        if (social is null)
        {
            SetFacebookButton();
            return;
        }
        if (social.IsInitialized)
        {
            InitFacebookCallBack();
        }
        else
        {
            social.Init(InitFacebookCallBack);
        }
    }

    public void InitFacebookCallBack()
    {
        LogFeedback("InitFacebookCallBack");
        if (IsDestroyed)
        {
            return;
        }
        if (SignedIn)
        {
            loadProfileName();
            loadProfilePhoto();
            if (LeaderBoardManager.instance is { } board && !board.loadedDataFromServer)
            {
                LogFeedback("Loading data from server");
                board.loadedDataFromServer = true;
                board.GetUserScore();
            }
            else
            {
                LogFeedback("Not fetching data from server");
            }
            ShowUserId();
            checkRequestIDPresent();
        }
        SetFacebookButton();
    }

    protected override void Start()
    {
        var prefs = engine.Prefs;
        var name = prefs.GetString(PrefKeys.NAME, "");
        selectedAvatarIndex = prefs.GetInt(PrefKeys.AVATAR, 0);
        if (selectedAvatarIndex >= 0)
        {
            setPlayerImage(selectedAvatarIndex);
        }
        if (string.IsNullOrEmpty(name))
        {
            loginPanel.SetActive(true);
            prefs.SetInt(EXISTING_KEY, 0);
        }
        else
        {
            menu.menuAnimator.SetTrigger(MenuManager.FADE);
            loginPanel.SetActive(false);
            ShowMainPanel();
            ShowName(name);
            if (prefs.GetInt(EXISTING_KEY, 1) == 1)
            {
                Play(AudioManager.GAME_OVER);
                prefs.SetInt(EXISTING_KEY, 0);
                rewardPanel.SetActive(true);
                rewardText.text = RewardText(rewardCoins);
                lastRewardCoin = rewardCoins;
            }
        }
        playerCoins.text = MenuManager.getRepresentationcoins(Coins.Get(prefs));
        Invoke(nameof(SetPlayerName), 2f);
    }

    protected override void Update()
    {
        if (editProfileButton is not null && editProfileButton.activeSelf != menu.playerProfile.activeInHierarchy)
        {
            editProfileButton.SetActive(menu.playerProfile.activeInHierarchy);
        }
        if (rewardPanel.activeSelf && rewardCoins != lastRewardCoin)
        {
            rewardText.text = RewardText(rewardCoins);
            lastRewardCoin = rewardCoins;
        }
        OpenPendingMatch();
    }

    public static string RewardText(int coins) => "+" + MenuManager.getRepresentationcoins(coins) + " coins";

    // Names ---------------------------------------------------------------------------------------

    /// <summary>A generated name: the prefix and a number from 1000 to 9999.</summary>
    public string GeneratedName(string prefix) => prefix + random.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored-name check two seconds after the menu starts: a blocked or number-like name becomes "Guest N".</summary>
    public void SetPlayerName()
    {
        var name = engine.Prefs.GetString(PrefKeys.NAME, "");
        if (ContainsBlocked(name, blockedNames) || AllDigits(name) || DigitCount(name) > ALLOWED_NO_OF_DIGIT)
        {
            name = GeneratedName("Guest ");
        }
        LogFeedback("Setplayer Name " + name);
        ShowName(name);
        engine.Prefs.SetString(PrefKeys.NAME, name);
    }

    public bool IsValidName(string name) => IsValidName(name, blockedNames);

    /// <summary>The editor's rule: no blocked word anywhere in any case, not only digits, at most six digits.</summary>
    public static bool IsValidName(string? name, string? blocked)
    {
        name ??= "";
        return !ContainsBlocked(name, blocked) && !AllDigits(name) && DigitCount(name) <= ALLOWED_NO_OF_DIGIT;
    }

    private static bool ContainsBlocked(string name, string? blocked)
    {
        foreach (var word in (blocked ?? "").Split(':'))
        {
            if (word.Length > 0 && name.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True for a name of decimal digits only, and for an empty one.</summary>
    private static bool AllDigits(string name) => name.All(char.IsAsciiDigit);

    private static int DigitCount(string name) => name.Count(char.IsAsciiDigit);

    public string getPlayerName() => engine.Prefs.GetString(PrefKeys.NAME, "");

    private void ShowName(string name)
    {
        playerName.text = name;
        playerNameInput.text = name;
    }

    // First-start choice --------------------------------------------------------------------------

    public void PlayAsGuest()
    {
        Play(AudioManager.PLAY_CLICK);
        var name = GeneratedName("Guest");
        engine.Prefs.SetString(PrefKeys.NAME, name);
        engine.Prefs.SetInt(PrefKeys.AVATAR, 0);
        ShowName(name);
        selectedAvatarIndex = 0;
        setPlayerImage(0);
        loginPanel.SetActive(false);
        ShowMainPanel();
    }

    /// <summary>The main panel the player should see (the help variant until the duel was visited), the strip and the rewards.</summary>
    private void ShowMainPanel()
    {
        var help = engine.Prefs.GetInt(PrefKeys.SHOW_HELP, 1) == 1;
        helpmenuPanel.SetActive(help);
        menuPanel.SetActive(!help);
        profilePanel.SetActive(true);
        rewardCotainer.SetActive(true);
    }

    /// <summary>Social sign-in from the first-start panel and from the leaderboard's prompt.</summary>
    public void Login()
    {
        leaderBoardPanel.SetActive(false);
        Play(AudioManager.PLAY_CLICK);
        if (social is null)
        {
            ShowSignInMessage(SIGN_IN_FAILED);
            return;
        }
        // A second press while the first is on its way would sign in twice and clear the name twice.
        if (signingIn)
        {
            return;
        }
        signingIn = true;
        signInMessage.text = "";
        social.LogInWithReadPermissions(FacebookLoginCallBack);
    }

    public void FacebookLoginCallBack(SocialResult result)
    {
        signingIn = false;
        LogFeedback("FacebookLoginCallBack");
        if (IsDestroyed)
        {
            return;
        }
        if (result.Error.Length > 0)
        {
            LogFeedback("Error");
            engine.Log.Warning("sign-in failed: " + result.Error);
            ShowSignInMessage(SIGN_IN_FAILED);
            SignInFailedOrCancelled();
            return;
        }
        ShowUserId();
        if (result.Cancelled || result.ResultDictionary.TryGetValue("cancelled", out var c) && c is true)
        {
            SignInFailedOrCancelled();
            return;
        }
        var prefs = engine.Prefs;
        beforeSignIn = (prefs.GetString(PrefKeys.NAME, ""), prefs.GetInt(PrefKeys.AVATAR, 0));
        prefs.SetString(PrefKeys.NAME, "");
        prefs.SetInt(PrefKeys.AVATAR, AvatarRule.PROFILE_PICTURE);
        // Without a leaderboard service there is no record to wait for: the profile comes from the social network.
        if (LeaderBoardManager.instance is { client: not null } board)
        {
            board.ResetLoaderFlag();
            loader.SetActive(true);
            loginPanel.SetActive(false);
            board.loadedDataFromServer = false;
            board.GetUserScore();
        }
        else
        {
            loadProfileName();
            loadProfilePhoto();
        }
        SetFacebookButton();
        checkRequestIDPresent();
    }

    private void SignInFailedOrCancelled()
    {
        if (!settingsPanel.activeSelf && !leaderBoardPanel.activeSelf && !menuPanel.activeSelf && !helpmenuPanel.activeSelf)
        {
            loginPanel.SetActive(true);
        }
    }

    private void ShowSignInMessage(string message)
    {
        signInMessage.text = message;
        if (!loginPanel.activeSelf)
        {
            menu.ShowHint(message);
        }
    }

    private void ShowUserId()
    {
        if (playerIDField is not null && social is not null)
        {
            playerIDField.text = social.UserId;
        }
    }

    private void SetFacebookButton() => facebookButton.sprite = SignedIn ? logOutSprite : logInSprite;

    // Profile from the social network ---------------------------------------------------------------

    /// <summary>The record and the social profile: the name, then the photo.</summary>
    public void getUserFacebookData()
    {
        loadProfileName();
        loadProfilePhoto();
    }

    public void loadProfileName()
    {
        if (social is null || !string.IsNullOrEmpty(engine.Prefs.GetString(PrefKeys.NAME, "")))
        {
            return;
        }
        social.API("me?fields=first_name", GraphMethod.GET, result =>
        {
            LogFeedback(result.RawResult);
            if (IsDestroyed)
            {
                return;
            }
            if (result.Failed || result.TextAt("first_name") is not { Length: > 0 } first)
            {
                ProfileNotLoaded(result.Error);
                return;
            }
            engine.Prefs.SetString(PrefKeys.NAME, first);
            beforeSignIn = null;
            LeaderBoardManager.instance?.UpdatePlayerDetail(first, engine.Prefs.GetInt(PrefKeys.AVATAR, AvatarRule.PROFILE_PICTURE));
            showHomeScreen();
        });
    }

    /// <summary>
    /// The social profile did not arrive. The sign-in cleared the name for it; rather than leave the
    /// player nameless (which would bring back the first-start panel), the name from before comes back.
    /// </summary>
    private void ProfileNotLoaded(string error)
    {
        engine.Log.Warning("the social profile did not load: " + (error.Length > 0 ? error : "no first name"));
        var prefs = engine.Prefs;
        if (prefs.GetString(PrefKeys.NAME, "").Length == 0)
        {
            var (name, _) = beforeSignIn ?? ("", 0);
            prefs.SetString(PrefKeys.NAME, name.Length > 0 ? name : GeneratedName("Guest"));
        }
        beforeSignIn = null;
        showHomeScreen();
        menu.ShowHint(PROFILE_FAILED);
    }

    public void loadProfilePhoto()
    {
        if (social is null)
        {
            return;
        }
        ProfilePicture.Request(social, engine.Log, "me/picture?type=square&width=100&height=100&redirect=false", sprite =>
        {
            if (IsDestroyed || avatars.Count == 0)
            {
                return;
            }
            var stored = engine.Prefs.GetInt(PrefKeys.AVATAR, AvatarRule.PROFILE_PICTURE);
            if (stored == AvatarRule.PROFILE_PICTURE)
            {
                uPic.sprite = sprite;
                Select(avatars[0]);
            }
            else if (stored >= 0 && stored < avatars.Count)
            {
                Select(avatars[stored]);
            }
            PictureOf(avatars[0]).sprite = sprite;
        });
    }

    /// <summary>The menu as a signed-in or returning player sees it.</summary>
    public void showHomeScreen()
    {
        if (IsDestroyed)
        {
            return;
        }
        var prefs = engine.Prefs;
        var name = prefs.GetString(PrefKeys.NAME, "");
        ShowName(name.Length > 0 ? name : GeneratedName("Guest"));
        playerCoins.text = MenuManager.getRepresentationcoins(Coins.Get(prefs));
        var avatar = prefs.GetInt(PrefKeys.AVATAR, AvatarRule.PROFILE_PICTURE);
        if (avatar != AvatarRule.PROFILE_PICTURE)
        {
            setPlayerImage(avatar);
        }
        settingsPanel.SetActive(false);
        loginPanel.SetActive(false);
        ShowMainPanel();
        loader.SetActive(false);
    }

    // Settings ------------------------------------------------------------------------------------

    public void FacebookButtonClick()
    {
        if (social is not { IsInitialized: true } network)
        {
            return;
        }
        if (!network.IsLoggedIn)
        {
            Login();
            return;
        }
        network.LogOut();
        LeaderBoardManager.instance?.SignedOut();
        var name = GeneratedName("Guest");
        engine.Prefs.SetString(PrefKeys.NAME, name);
        engine.Prefs.SetInt(PrefKeys.AVATAR, 0);
        ShowName(name);
        selectedAvatarIndex = 0;
        if (avatars.Count > 0)
        {
            PictureOf(avatars[0]).sprite = defaultAvatar;
        }
        setPlayerImage(0);
        uPic.sprite = defaultAvatar;
        facebookButton.sprite = logInSprite;
        if (playerIDField is not null)
        {
            playerIDField.text = "";
        }
        Play(AudioManager.PLAY_CLICK);
    }

    // The second sign-in kind -----------------------------------------------------------------------

    /// <summary>The first-start panel's button for the second sign-in kind.</summary>
    public void AppleLogin()
    {
        Play(AudioManager.PLAY_CLICK);
        if (accountSignIn is null || signingIn)
        {
            return;
        }
        signingIn = true;
        accountSignIn.SignIn(args =>
        {
            signingIn = false;
            OnAppleSignIn(args);
        }, error =>
        {
            signingIn = false;
            OnAppleSignInError(error);
        });
    }

    public void OnAppleSignIn(AccountSignInArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (IsDestroyed)
        {
            return;
        }
        var display = string.IsNullOrEmpty(args.DisplayName) ? GeneratedName("Player") : args.DisplayName;
        var prefs = engine.Prefs;
        prefs.SetString(KeyAppleIDUser, args.UserId);
        prefs.SetString(KeyAppleIDEmail, args.Email);
        prefs.SetInt(KeyAppleIDLoggedIn, 0);
        engine.Secrets.Set(KeyAppleIDToken, args.IdentityToken);
        loginPanel.SetActive(false);
        if (prefs.GetString(PrefKeys.NAME, "").Length == 0)
        {
            prefs.SetString(PrefKeys.NAME, display);
            prefs.SetInt(PrefKeys.AVATAR, 0);
            LeaderBoardManager.instance?.UpdatePlayerDetail(display, 0);
            selectedAvatarIndex = 0;
            setPlayerImage(0);
        }
        if (LeaderBoardManager.instance is { } board)
        {
            board.ResetLoaderFlag();
            board.GetUserScore();
        }
        showHomeScreen();
    }

    public void OnAppleSignInError(string error)
    {
        LogFeedback("Apple Sign In Error: " + error);
        ShowSignInMessage(SIGN_IN_FAILED);
    }

    public void OnCredentialState(string state) => _ = state;

    // Profile editor ------------------------------------------------------------------------------

    public void showEditProfilePanel()
    {
        Play(AudioManager.PLAY_CLICK);
        playerNameInput.text = engine.Prefs.GetString(PrefKeys.NAME, "");
        editProfilePanel.SetActive(true);
    }

    public void closeEditProfilePanel()
    {
        Play(AudioManager.PLAY_CLICK);
        playerNameInput.Blur();
        editProfilePanel.SetActive(false);
    }

    public void OnAvatarClicked(Button avatar)
    {
        Play(AudioManager.PLAY_CLICK);
        Select(avatar);
        var index = avatars.IndexOf(avatar);
        selectedAvatarIndex = index < 0 ? 0 : index;
        if (selectedAvatarIndex == 0 && SignedIn)
        {
            selectedAvatarIndex = AvatarRule.PROFILE_PICTURE;
        }
    }

    public void savePlayerName()
    {
        Play(AudioManager.PLAY_CLICK);
        var name = (playerNameInput.text ?? "").Trim();
        if (name.Length == 0)
        {
            return;
        }
        if (!IsValidName(name))
        {
            nameNotAllowedPanel.SetActive(true);
            return;
        }
        engine.Prefs.SetString(PrefKeys.NAME, name);
        playerName.text = name;
        playerNameInput.Blur();
        editProfilePanel.SetActive(false);
        engine.Prefs.SetInt(PrefKeys.AVATAR, selectedAvatarIndex);
        setPlayerImage(selectedAvatarIndex);
        LeaderBoardManager.instance?.UpdatePlayerDetail(name, selectedAvatarIndex);
    }

    public void HideNotAllowedPanel() => nameNotAllowedPanel.SetActive(false);

    /// <summary>Highlights the slot of <paramref name="index"/> (-1 is slot 0) and shows its picture on the strip.</summary>
    public void setPlayerImage(int index)
    {
        if (avatars.Count == 0)
        {
            return;
        }
        var slot = avatars[index < 0 || index >= avatars.Count ? 0 : index];
        Select(slot);
        uPic.sprite = PictureOf(slot).sprite;
    }

    private void Select(Button slot)
    {
        if (selectedAvatar is not null && selectedAvatar != slot)
        {
            TintOf(selectedAvatar).color = avatarUnSelectedColor;
        }
        selectedAvatar = slot;
        TintOf(slot).color = avatarSelectedColor;
    }

    /// <summary>An avatar button's own image carries the selection colour.</summary>
    public static Image TintOf(Button slot) => slot.node.GetComponent<Image>()!;

    /// <summary>The picture of an avatar button: the image two levels below it.</summary>
    public static Image PictureOf(Button slot) => slot.node.GetChild(0).GetChild(0).GetComponent<Image>()!;

    // The existing-player reward --------------------------------------------------------------------

    public void CollectRewardCoins()
    {
        // One press pays once, however fast the second click comes.
        if (!rewardPanel.activeSelf)
        {
            return;
        }
        rewardPanel.SetActive(false);
        Play(AudioManager.PLAY_COIN_COLLECT);
        var total = Coins.Add(engine.Prefs, rewardCoins);
        coinsText.text = MenuManager.getRepresentationcoins(total);
        playerCoins.text = coinsText.text;
        menu.coins = total;
    }

    private static void Play(string sound) => AudioManager.getInstance()?.PlaySound(sound);

    private void LogFeedback(string message) => engine.Log.Info(message);
}
