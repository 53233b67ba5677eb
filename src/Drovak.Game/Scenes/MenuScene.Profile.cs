/*
 * Builds the screens on which a player chooses who to be and wires them into one FacebookLogin
 * controller. BuildProfile creates the controller first and hands it to BuildFirstStart and
 * BuildEditor, which store their panels and fields on it, then adds the refusal, reward and
 * waiting overlays. It restacks these under the update dialog, hangs the account button in the
 * settings card and lays an edit button over the strip's picture. The controller joins the scene
 * last, once its fields are filled. The menu's coin text, settings panel and update panel are read
 * along the way, so the header and the overlays must be built before.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Profile.Online;
using Drovak.Game.Services;

namespace Drovak.Game.Scenes;

/// <summary>The menu's identity screens: the first-start choice, the profile editor, the name refusal, the returning player's reward, the sign-in wait and the settings' sign-in button.</summary>
public static partial class MenuScene
{
    /// <summary>
    /// Shared by the first-start button, the bar in the settings and the prompt in the leaderboard
    /// panel, so a new wording shows in all three.
    /// </summary>
    public const string SIGN_IN = "SIGN IN";
    public const string SIGN_IN_COMPUTER = "MY COMPUTER ACCOUNT";
    public const string PLAY_AS_GUEST = "PLAY AS GUEST";

    /// <summary>The strip's picture and name, which the sign-in controller keeps up to date.</summary>
    private sealed record Strip(Image Rim, Image Avatar, Text Name);

    /// <summary>Builds the identity screens on the overlay layer and wakes their controller; the live leaderboard controller must exist already.</summary>
    private static FacebookLogin BuildProfile(Node content, Node overlays, MenuManager menu, Strip strip, ISignInClient? social, IAccountSignIn? accountSignIn)
    {
        // Created before any panel, since the builders below store their parts on it and read
        // accountSignIn, defaultAvatar and avatarUnSelectedColor from it. It joins no node until
        // the end of the method. Both coin fields get the header's one balance text.
        var login = new FacebookLogin
        {
            menu = menu,
            social = social,
            accountSignIn = accountSignIn,
            defaultAvatar = AvatarArt.Get(0),
            logInSprite = AccountButton("menu:sign-in", SIGN_IN, UiKit.Gold),
            logOutSprite = AccountButton("menu:sign-out", "SIGN OUT", Color.FromBytes(70, 86, 78)),
            uPic = strip.Avatar,
            playerName = strip.Name,
            playerCoins = menu.coinsText,
            coinsText = menu.coinsText,
        };
        // A name is free text, so tags typed into it are to show as they stand instead of styling
        // the strip.
        strip.Name.supportRichText = false;


        // Marks where this method's overlays begin: the children from this index on are the ones
        // restacked further down. An overlay built before this line would keep its place.
        var first = overlays.childCount;
        BuildFirstStart(overlays, login);
        BuildEditor(overlays, login);

        var (refused, refusedCard) = Overlay(overlays, "nameNotAllowedPanel", new Vector2(840, 620), Dim, 0);
        Heading(refusedCard, "NAME NOT ALLOWED", 220);
        // The digit limit comes from the controller's constant, so the message follows when that
        // changes.
        UiKit.MakeText(refusedCard, "Why", "A name may not hold a blocked word,\nbe only numbers, or have more than\n" + FacebookLogin.ALLOWED_NO_OF_DIGIT + " digits. Please choose another.",
            UiKit.SMALL_SIZE + 2, UiKit.TextLight, new Vector2(780, 240), new Vector2(0, 20));
        Btn(refusedCard, "OkButton", "OK", new Vector2(340, 130), login.HideNotAllowedPanel, UiKit.ButtonStyle.Primary, new Vector2(0, -210));
        login.nameNotAllowedPanel = refused;

        var (reward, rewardCard) = Overlay(overlays, "rewardPanel", new Vector2(840, 800), Dim, 0);
        Heading(rewardCard, "WELCOME BACK!", 300);
        UiKit.MakeImage(rewardCard, "Coin", UiKit.Coin, new Vector2(170, 170), new Vector2(0, 130));
        // Empty until the panel is opened; OpenProfilePreview shows how it is filled, with
        // RewardText and the controller's rewardCoins.
        login.rewardText = UiKit.MakeText(rewardCard, "rewardText", "", UiKit.HEADING_SIZE - 10, UiKit.GoldLight, new Vector2(780, 100), new Vector2(0, -30), bold: true);
        UiKit.MakeText(rewardCard, "Thanks", "Thank you for playing Drovak\nfrom its early days.", UiKit.SMALL_SIZE + 2, UiKit.TextLight, new Vector2(780, 130), new Vector2(0, -150));
        Btn(rewardCard, "CollectButton", "COLLECT", new Vector2(400, 140), login.CollectRewardCoins, UiKit.ButtonStyle.Primary, new Vector2(0, -300));
        login.rewardPanel = reward;

        var (wait, waitCard) = Overlay(overlays, "loader", new Vector2(700, 360), Dim, 0);
        UiKit.MakeText(waitCard, "Wait", "Signing in…", UiKit.HEADING_SIZE - 10, UiKit.TextLight, new Vector2(640, 120), new Vector2(0, 40), bold: true);
        UiKit.MakeText(waitCard, "Note", "Fetching your profile and progress", UiKit.SMALL_SIZE, UiKit.TextMuted, new Vector2(640, 70), new Vector2(0, -70));
        login.loader = wait;

        // Under the update and quit dialogs, which must stay on top of everything.
        var below = menu.forceUpdatePanel.GetSiblingIndex();
        // Moves the overlays built here to the update dialog's index, taking the last child each
        // time, which keeps their build order. From update, quit, A, B the first move gives B,
        // update, quit, A and the second A, B, update, quit. The counter sets just the number of
        // moves; childCount stays the same, because nodes are moved and not added.
        for (var i = overlays.childCount - 1; i >= first; i--)
        {
            overlays.GetChild(overlays.childCount - 1).SetSiblingIndex(below);
        }

        // The first-start choice lies beneath every overlay, the welcome pages too, so a new player
        // reads those first and chooses who to be when they close.
        login.loginPanel.SetAsFirstSibling();

        // The settings' button that signs in or out; its picture says which.
        var settingsCard = menu.settingsPanel.GetChild(0).GetChild(0);
        // Added to the finished settings card from here because its press goes to the login
        // controller, which does not exist yet when the settings are laid out.
        var account = settingsCard.CreateChild("FacebookButton");
        account.size = new Vector2(780, 120);
        account.localPosition = new Vector3(0, -375, 0);
        login.facebookButton = account.AddComponent<Image>();
        login.facebookButton.sprite = login.logInSprite;
        account.AddComponent<Button>().AddListener(login.FacebookButtonClick);
        // Beside it, moving the account to another computer.
        if (social is OnlineSocialClient)
        {
            // Needs the online client: with no client, or one of another type, the settings do
            // without this button.
            var move = UiKit.MakeOperationButton(settingsCard, "AccountButton", "MOVE ACCOUNT", new Vector2(520, 90), login.OpenAccount, UiKit.ButtonStyle.Quiet, new Vector2(0, -490));
            move.Label.fontSize = 38;
        }

        // A tap on the strip's picture opens the editor. The button lies over the picture, last on the
        // screen, so the arrow keys reach the ways to play first.
        var rim = strip.Rim.node;
        // A child of the content and not of the strip, so it has to copy the rim's size, anchor
        // and place.
        var edit = content.CreateChild("EditProfileButton");
        edit.size = rim.size;
        edit.anchor = rim.parent!.anchor;
        // The rim hangs on the bar and the bar on the content, so the sum of both offsets is the
        // rim's place in the content: (0, -110) plus (-440, 0) gives (-440, -110) from the bar's
        // anchor. Another node between the two would have to join the sum.
        edit.localPosition = rim.parent.localPosition + rim.localPosition;
        // Fully transparent, so the avatar under the button stays visible.
        edit.AddComponent<Image>().color = Color.clear;
        var badge = UiKit.MakePanel(edit, "Badge", new Vector2(84, 36), UiKit.Gold, 18, new Vector2(0, -56));
        badge.raycastTarget = false;
        UiKit.MakeText(edit, "Label", "EDIT", 22, UiKit.TextDark, new Vector2(84, 36), new Vector2(0, -56), bold: true).raycastTarget = false;
        edit.AddComponent<Button>().AddListener(login.showEditProfilePanel);
        login.editProfileButton = edit;

        // Adding the component wakes it, so this must follow the last assignment to its fields.
        content.AddComponent(login);
        return login;
    }

    /// <summary>
    /// Fills the controller's loginPanel and signInMessage. Overlay leaves the panel hidden, so
    /// something else has to open it.
    /// </summary>
    private static void BuildFirstStart(Node overlays, FacebookLogin login)
    {
        var (panel, card) = Overlay(overlays, "loginPanel", new Vector2(900, 1240), Color.black.WithAlpha(0.8f), 0);
        Heading(card, "WELCOME TO DROVAK", 530);
        var fan = card.CreateChild("Faces");
        fan.localPosition = new Vector3(0, 330, 0);
        for (var i = 0; i < 3; i++)
        {
            // Pictures 1 to 3, leaving out the default picture 0, at x -170, 0 and 170, with the
            // middle one 20 higher.
            var face = UiKit.MakeImage(fan, "Face " + i, AvatarArt.Get(i + 1), new Vector2(150, 150), new Vector2((i - 1) * 170, i == 1 ? 20 : 0));
            face.circular = true;
        }
        UiKit.MakeText(card, "Why", "Sign in to keep your progress on the rankings\nand to show your picture at the table.\nOr just start playing as a guest.",
            UiKit.SMALL_SIZE + 2, UiKit.TextLight, new Vector2(840, 200), new Vector2(0, 110));
        Btn(card, "FacebookLogin", SIGN_IN, new Vector2(760, 150), login.Login, UiKit.ButtonStyle.Primary, new Vector2(0, -70));
        var computer = Btn(card, "AppleLogin", SIGN_IN_COMPUTER, new Vector2(760, 140), login.AppleLogin, UiKit.ButtonStyle.Secondary, new Vector2(0, -240));
        // Built either way, but hidden when there is no computer account service; the buttons
        // around it do not close up the gap.
        computer.node.SetActive(login.accountSignIn is not null);
        Btn(card, "GuestLogin", PLAY_AS_GUEST, new Vector2(760, 140), login.PlayAsGuest, UiKit.ButtonStyle.Quiet, new Vector2(0, -400));
        login.signInMessage = UiKit.MakeText(card, "signInMessage", "", UiKit.SMALL_SIZE - 4, UiKit.GoldLight, new Vector2(840, 100), new Vector2(0, -540));
        login.loginPanel = panel;
    }

    /// <summary>
    /// Fills the controller's name field, picture buttons and editor panel. The method stores no
    /// choice itself: presses go to OnAvatarClicked, savePlayerName and closeEditProfilePanel.
    /// </summary>
    private static void BuildEditor(Node overlays, FacebookLogin login)
    {
        var (panel, card) = Overlay(overlays, "editProfilePanel", new Vector2(920, 1340), Dim, 0);
        Heading(card, "YOUR PROFILE", 590);
        UiKit.MakeText(card, "NameLabel", "Name", UiKit.SMALL_SIZE, UiKit.TextMuted, new Vector2(780, 60), new Vector2(0, 490), TextAlign.Left);
        login.playerNameInput = UiKit.MakeTextField(card, "NameField", new Vector2(780, 130), Color.FromBytes(0, 0, 0, 140), new Vector2(0, 400), "Your name",
            16, UiKit.BODY_SIZE + 4, UiKit.GoldLight, UiKit.BODY_SIZE, bold: true);

        UiKit.MakeText(card, "AvatarLabel", "Picture", UiKit.SMALL_SIZE, UiKit.TextMuted, new Vector2(780, 60), new Vector2(0, 270), TextAlign.Left);
        for (var i = 0; i < AvatarArt.Count; i++)
        {
            var slot = card.CreateChild("Avatar " + i);
            slot.size = new Vector2(190, 190);
            // Four pictures to a row, 200 apart, with rows 215 apart. Picture 5 is in column 1 of
            // row 1, so it stands at x -300 + 200 = -100 and y 130 - 215 = -85.
            slot.localPosition = new Vector3(-300 + i % 4 * 200, 130 - i / 4 * 215, 0);
            var tint = slot.AddComponent<Image>();
            tint.cornerRadius = 95;
            tint.color = login.avatarUnSelectedColor;
            var frame = UiKit.MakePanel(slot, "Frame", new Vector2(172, 172), Color.FromBytes(0, 0, 0, 120), 86);
            frame.raycastTarget = false;
            // Slot 0 takes the controller's default picture, so defaultAvatar must be set before
            // the editor is built.
            var picture = UiKit.MakeImage(frame.node, "Picture", i == 0 ? login.defaultAvatar : AvatarArt.Get(i), new Vector2(160, 160));
            picture.circular = true;
            var button = slot.AddComponent<Button>();
            // The variable is declared inside the loop, so each handler passes its own button and
            // not the last one.
            button.AddListener(() => login.OnAvatarClicked(button));
            // Appended in picture order, so the list runs in step with the picture numbers.
            login.avatars.Add(button);
        }
        UiKit.MakeText(card, "Hint", "The first picture is your sign-in picture while you are signed in.", UiKit.SMALL_SIZE - 8, UiKit.TextMuted,
            new Vector2(840, 60), new Vector2(0, -250));
        // As the field's submit button, SAVE also answers Enter typed in the name field.
        login.playerNameInput.submitButton = Btn(card, "SaveButton", "SAVE", new Vector2(360, 140), login.savePlayerName, UiKit.ButtonStyle.Primary, new Vector2(195, -520));
        Btn(card, "CloseButton", "CLOSE", new Vector2(360, 140), login.closeEditProfilePanel, UiKit.ButtonStyle.Quiet, new Vector2(-195, -520));
        login.editProfilePanel = panel;
    }

    /// <summary>The settings' account button: a rounded bar with its word on it.</summary>
    private static Sprite AccountButton(string key, string label, Color fill) => Sprite.Procedural(key, 780, 120, p =>
    {
        // The dark bar under the coloured one shows as a rim 5 wide: on 780 by 120 the inner bar
        // measures 770 by 110.
        p.FillRoundedRect(0, 0, p.Width, p.Height, 40, UiKit.GoldDark);
        p.FillRoundedRect(5, 5, p.Width - 10, p.Height - 10, 36, fill);
        // The gold bar takes dark letters, any other fill light ones, to keep the word readable.
        p.DrawText(label, p.Width / 2f, 30, 56, fill == UiKit.Gold ? UiKit.TextDark : UiKit.TextLight, TextAlign.Center);
    }, smooth: true);

    /// <summary>Opens one identity screen for a preview, as the player would reach it.</summary>
    private static void OpenProfilePreview(FacebookLogin login, string panel)
    {
        // The names must match those that OpenOnStart sends here; "reward" has no case of its own
        // and falls to the default.
        switch (panel)
        {
            case "login": login.loginPanel.SetActive(true); break;
            case "profile": login.showEditProfilePanel(); break;
            // The editor opens first, as the refusal lies over it: it was built after the editor
            // and the restacking kept that order.
            case "notallowed": login.showEditProfilePanel(); login.nameNotAllowedPanel.SetActive(true); break;
            default: login.rewardText.text = FacebookLogin.RewardText(login.rewardCoins); login.rewardPanel.SetActive(true); break;
        }
    }
}
