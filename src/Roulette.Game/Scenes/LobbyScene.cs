/*
 * Builds the lobby's object tree in code and wires its clicks. Build creates the run-long objects,
 * then the canvas and the Lobby object, and passes these to one helper per area. The helpers put
 * behaviour components on the Lobby object and hand them the controls they drive, while pop-up
 * panels are made hidden and shown later by handlers. Order matters twice: siblings made later lie
 * on top, and the name editor needs the ProfilePanel that ProfileSelection returns.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Scenes;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The lobby: the header (avatar, flag and name, wallet, free chips), the roulette card, the prize wheel, the
/// bottom row of buttons, and the panels they open (profile with avatars, flags, chat packs and gifts, name
/// editor, watch for coins, settings, rate us, logout, buy-in, update notice).
/// </summary>
internal static class LobbyScene
{
    public static readonly int[] WheelPrizes = [500, 100, 1000, 50, 2500, 200, 5000, 250];

    public static void Build(Scene scene)
    {
        CommonObjects.Add(scene);
        // Run-long: the first copy wins, so they arrive with the lobby and stay.
        scene.CreateObject("AdsManager").AddComponent<AdsManager>();
        scene.CreateObject("PackOwnership").AddComponent<PackOwnership>();
        var canvas = Screen(scene);

        var lobbyObject = scene.CreateObject("Lobby");
        var lobby = lobbyObject.AddComponent<Lobby>();
        lobbyObject.AddComponent<AccountRefresh>();
        lobbyObject.AddComponent<Logout>();
        var manager = lobbyObject.AddComponent<LobbyManager>();
        lobbyObject.AddComponent<SceneLoader>();

        TopBar(canvas, lobby, lobbyObject);
        RouletteCard(canvas);
        PrizeWheelArea(canvas);
        BottomRow(canvas, lobby, lobbyObject);
        // Between the roulette card and the prize wheel, above the bottom row.
        RoundHistoryLayout.Add(canvas, 0, -280);

        RateUsPanel(canvas, lobby);
        WatchPanel(canvas, lobby, lobbyObject);
        SettingPanel(canvas, lobby, lobbyObject);
        LogoutPanel(canvas, lobby);
        EmailSignUpPanel(canvas, lobby);
        // Built before the name editor, whose SAVE button is bound to a method of the returned
        // component; the editor also comes later among the siblings and so opens over the profile.
        var profile = ProfileSelection(canvas, lobby, lobbyObject);
        NamePanel(canvas, profile);
        // The table buy-in "RouletteBuyInPanel", opened by the roulette card (bound by the lobby).
        LobbyBuyInPanel.Build(scene, canvas);
        UpdatePanel(canvas, lobby, manager);
        Notice(canvas, "LobbyNotice", "");
    }

    private static void TopBar(SceneObject canvas, Lobby lobby, SceneObject lobbyObject)
    {
        var bar = Panel(canvas, "TopBar", 0, 460, 1920, 160);
        var avatar = Image(bar, "AvatarImage", -860, 0, 130, 130, Rgba.White, "images/avatar1");
        // The same tag is set on the profile panel's DisplayImage, so a search by tag can reach
        // both pictures; the flag button below shares its tag with DisplayFlagImage in the same
        // way.
        avatar.SceneObject.Tag = "PlayerProfile";
        lobby.AvatarImage = avatar;
        var profile = Button(bar, "PlayerProfileSection", "", -680, 0, 180, 120, sprite: "flags/usa");
        profile.SceneObject.Tag = "PlayerFlag";
        // The name lies outside its 180-wide button: centred at 290 and 380 wide, it runs from
        // -580 to -200 on the bar and ends before the coins section's left edge at -120.
        Label(profile.SceneObject, "Text", "", 290, 0, 380, 90, size: 40, bold: true, alignment: TextAlignment.MiddleLeft);
        var coins = Button(bar, "CoinsSection", "", 120, 0, 480, 110, sprite: "ui/panel");
        Label(coins.SceneObject, "Text", "", 40, 0, 360, 90, size: 48, color: Gold, bold: true, alignment: TextAlignment.MiddleRight);
        Image(coins.SceneObject, "Coin", -180, 0, 90, 90, Gold, "ui/coin").HitTestTarget = false;

        var freeButton = Button(bar, "FreeChipsButton", "", 640, 0, 420, 130, sprite: "lobby/freechips_off");
        // The label sits right of the coin pile; the scene default reads until the server's time is known.
        Label(freeButton.SceneObject, "Text", "FREE CHIPS", 50, 0, 290, 110, size: 34, bold: true);
        var chips = lobbyObject.AddComponent<FreeChips>();
        chips.CollectFreeChipButton = freeButton;
        chips.OnCollectFreeChip = Art.Sprite(canvas.Engine, "lobby/freechips_on");
        chips.OffCollectFreeChip = Art.Sprite(canvas.Engine, "lobby/freechips_off");
        // The handler starts the collection and discards the task, so the click does not wait for
        // the result and nothing here reacts to how it ends.
        freeButton.Clicked.AddListener(() => _ = chips.CollectChipsAsync());

        var burstHolder = Empty(canvas, "CoinsParent", 0, 0, 1920, 1080);
        // The burst is switched off while its holder is left active. Its glow at 640, 460 lies on
        // the free-chips button: the bar's centre is at y 460 and the button sits at x 640 within
        // it.
        var burst = Empty(burstHolder, "CoinBurst", 0, 0, 1920, 1080);
        Image(burst, "Glow", 640, 460, 460, 200, new Rgba(1f, 0.85f, 0.3f, 0.35f), "ui/panel").HitTestTarget = false;
        burst.SetActive(false);
        var effect = lobbyObject.AddComponent<FreeChipsEffect>();
        effect.From = freeButton.SceneObject;
        effect.To = coins.SceneObject;
    }

    private static void RouletteCard(SceneObject canvas)
    {
        var card = Button(canvas, "RouletteCard", "", -480, 20, 640, 410, sprite: "lobby/card_roulette");
        Label(card.SceneObject, "Text", "PLAY ROULETTE", 0, -160, 600, 70, size: 48, color: Gold, bold: true);
    }

    private static void PrizeWheelArea(SceneObject canvas)
    {
        var area = Empty(canvas, "PrizeWheelArea", 460, 10, 560, 620);
        var wheelImage = Image(area, "PrizeWheel", 0, 20, 470, 470, Rgba.White, "lobby/prize_wheel");
        // The picture ignores the pointer, and SPIN is created after it at the same centre, so the
        // button lies on top and takes the click.
        wheelImage.HitTestTarget = false;
        var wheel = wheelImage.SceneObject.AddComponent<PrizeWheel>();
        wheel.Prizes = WheelPrizes;
        wheel.Curves = [Ease.OutCubic, Ease.OutQuad, Ease.OutBack, Ease.InOutSine];
        // The wheel's top edge is at 20 + 235 = 255 and the pointer reaches down to 265 - 44 =
        // 221, so it overlaps the rim by 34.
        Image(area, "Pointer", 0, 265, 70, 88, Rgba.White, "lobby/prize_pointer").HitTestTarget = false;
        var spin = Button(area, "SpinButton", "SPIN", 0, 20, 130, 130, sprite: "lobby/prize_spin");
        wheel.ResultLabel = Label(area, "PrizeResult", "Spin the wheel!", 0, -270, 560, 60, size: 36, color: Gold, bold: true);
        spin.Clicked.AddListener(() =>
        {
            wheel.OnClickWheelBtn();
            GameServices.Of(spin.Engine).Sounds?.PlaySound(SoundIds.Click);
        });
    }

    private static void BottomRow(SceneObject canvas, Lobby lobby, SceneObject lobbyObject)
    {
        var row = Panel(canvas, "BottomBar", 0, -455, 1920, 170);
        (string Name, string Icon, string Caption)[] buttons =
        [
            ("Watch", "lobby/icon_watch", "WATCH"),
            ("OpenChatPacks", "lobby/icon_chat", "CHAT"),
            ("OpenGifts", "lobby/icon_gifts", "GIFTS"),
            ("settings", "lobby/icon_settings", "SETTINGS"),
            ("Rateus", "lobby/icon_rateus", "RATE US"),
            ("PrivacyPolicy", "lobby/icon_privacy", "PRIVACY"),
            ("Logout", "lobby/icon_logout", "LOG OUT"),
            // Shown to a guest only: the lobby hides it for a player signed in by e-mail.
            (EmailSignUpButton, "lobby/icon_email", "E-MAIL"),
        ];
        // Eight buttons have seven gaps: 1700 / 7 is about 242.9, so the centres run from -850 to
        // 850 and the last button ends at 910, inside the bar's half-width of 960. Adding a button
        // means changing the 7 too, or the row runs past the bar.
        const float spacing = 1700f / 7;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, icon, caption) = buttons[i];
            var button = Button(row, name, "", -850 + i * spacing, 15, 120, 120, sprite: icon);
            Label(button.SceneObject, "Caption", caption, 0, -78, spacing - 10, 40, size: 28, bold: true);
        }
        // The pack shortcuts open the profile panel on their tab.
        row.FindChild("OpenChatPacks")!.GetComponent<Button>()!.Clicked.AddListener(() => OpenOnTab(lobby, "ChatPacksContent"));
        // Both lookups use names from the table above; if one is renamed there, FindChild finds
        // nothing and building the scene throws. The other buttons get no listener in this method.
        row.FindChild("OpenGifts")!.GetComponent<Button>()!.Clicked.AddListener(() => OpenOnTab(lobby, "GiftsContent"));
    }

    /// <summary>
    /// The panel is opened first and the tab chosen second, so the tab asked for is the last one
    /// set. The content argument must name a content object made in ProfileSelection. If no
    /// ProfilePanel is found, the tab step is skipped.
    /// </summary>
    private static void OpenOnTab(Lobby lobby, string content)
    {
        lobby.OpenProfilePanel();
        lobby.Engine.Instances.Find<ProfilePanel>()?.ShowTab(content);
    }

    /// <summary>
    /// Returns the panel already hidden, so callers add their controls to an inactive object and
    /// need not hide it again. The title hangs from the top edge: a height of 460 puts its centre
    /// at 230 - 70 = 160, leaving 30 free above it.
    /// </summary>
    private static SceneObject Dialog(SceneObject canvas, string name, string title, float width, float height)
    {
        var panel = Panel(canvas, name, 0, 0, width, height);
        Label(panel, "Title", title, 0, height / 2 - 70, width - 80, 80, size: 54, color: Gold, bold: true);
        panel.SetActive(false);
        return panel;
    }

    private static void RateUsPanel(SceneObject canvas, Lobby lobby)
    {
        var panel = Dialog(canvas, "PanelRateUs", "ENJOYING THE GAME?", 900, 460);
        Label(panel, "Text", "Tell others what you think: rate the game on its store page.", 0, 40, 800, 120, size: 38);
        Button(panel, "RateButton", "RATE US", 190, -140, 340, 100, primary: true).Clicked.AddListener(lobby.OnClickPanelRateUsButton);
        Button(panel, "NotNow", "NOT NOW", -190, -140, 340, 100).Clicked.AddListener(() => { lobby.RemoveAllBottomPanels(); lobby.PlayClickSound(); });
    }

    private static void WatchPanel(SceneObject canvas, Lobby lobby, SceneObject lobbyObject)
    {
        var panel = Dialog(canvas, "PanelWatch", "WATCH FOR COINS", 1000, 560);
        // The 200 is plain text, tied to no value in this class, so it has to be kept equal to the
        // amount actually paid.
        Label(panel, "Text", "Watch an advert to the end and the house pays you 200 coins.", 0, 90, 900, 110, size: 38);
        var watch = lobbyObject.AddComponent<WatchForCoinsButton>();
        watch.WatchAd = Button(panel, "watchAd", "WATCH AN ADVERT", -230, -40, 420, 110, primary: true);
        watch.WatchAd.Clicked.AddListener(watch.OnClickWatchVideoBtn);
        var video = lobbyObject.AddComponent<RewardedVideoButton>();
        Button(panel, "WatchVideo", "WATCH A VIDEO", 230, -40, 420, 110, primary: true).Clicked.AddListener(video.ClickOnWatchAd);
        Button(panel, "CloseWatch", "CLOSE", 0, -190, 300, 90).Clicked.AddListener(lobby.OnClickPanelWatchButton);
    }

    private static void SettingPanel(SceneObject canvas, Lobby lobby, SceneObject lobbyObject)
    {
        var prefs = GameServices.Of(canvas.Engine).Prefs;
        var panel = Dialog(canvas, "PanelSetting", "SETTINGS", 900, 660);
        var settings = lobbyObject.AddComponent<SettingsPanel>();
        settings.MusicLabel = Label(panel, "MusicLabel", "", 0, 170, 800, 56, size: 36);
        settings.MusicVolume = VolumeSlider(panel, "MusicVolume", 110, prefs, PrefKeys.MusicVolume, SettingsPanel.DefaultMusicVolume);
        settings.VolumeLabel = Label(panel, "VolumeLabel", "", 0, 40, 800, 56, size: 36);
        settings.EffectsVolume = VolumeSlider(panel, "EffectsVolume", -20, prefs, PrefKeys.EffectsVolume, SettingsPanel.DefaultVolume);
        var muteImage = Image(panel, "Mute", 0, -130, 340, 96, Rgba.White, "ui/button");
        var mute = muteImage.SceneObject.AddComponent<Toggle>();
        mute.TargetGraphic = muteImage;
        Label(muteImage.SceneObject, "Text", "MUTE / UNMUTE", 0, 0, 320, 86, size: 34, bold: true);
        settings.Mute = mute;
        Button(panel, "CloseSettings", "CLOSE", 0, -250, 300, 90).Clicked.AddListener(() => { lobby.RemoveAllBottomPanels(); lobby.PlayClickSound(); });
        lobbyObject.AddComponent<LobbyMusic>();
    }

    /// <summary>
    /// Shared by the music and effects sliders. SetUp receives the store and the key, so a wrong
    /// key would tie a slider to the other volume's setting.
    /// </summary>
    private static Slider VolumeSlider(SceneObject panel, string name, float y, Engine.Storage.IPreferenceStore prefs, string key, int fallback)
    {
        var track = Image(panel, name, 0, y, 640, 40, Rgba.White, "ui/slider_track");
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = track;
        SettingsPanel.SetUp(slider, prefs, key, fallback);
        // The arrow keys move the volume in steps of ten.
        track.SceneObject.AddComponent<SliderSettings>().Step = 10;
        return slider;
    }

    public const string EmailSignUpButton = "EmailSignUp";
    // The lobby has notices of its own ("TryAgainPanel" of the buy-in): the sign-up's are named apart.
    public const string SignUpNoticePrefix = "SignUp";

    /// <summary>
    /// "EmailSignUpPanel": the sign-in screen's sign-up form, opened from the bottom row. A new address becomes an
    /// e-mail account that this machine then signs in with; the form's notices say why anything was refused.
    /// </summary>
    private static void EmailSignUpPanel(SceneObject canvas, Lobby lobby)
    {
        var holder = Empty(canvas, "EmailSignUpNotices");
        var form = SignupForm.Build(canvas, "EmailSignUpPanel", "SIGN UP WITH E-MAIL", holder, y: -20,
            hint: "Sign in with it on any machine; it has a wallet of its own.", noticePrefix: SignUpNoticePrefix);
        form.SignupButton.Clicked.AddListener(lobby.PlayClickSound);
        form.BackButton.Clicked.AddListener(() => { lobby.RemoveAllBottomPanels(); lobby.PlayClickSound(); });
        // Brings the notices above the form, which was created after their holder and would
        // otherwise cover them. The holder is last only at this moment: the profile, name and
        // buy-in panels are added afterwards and lie above it.
        holder.SetAsLastSibling();
    }

    private static void LogoutPanel(SceneObject canvas, Lobby lobby)
    {
        // Made with Panel rather than Dialog, since it has a question and no title; it therefore
        // has to hide itself at the end.
        var confirm = Panel(canvas, "PanelLogout", 0, 0, 900, 460);
        Label(confirm, "Question", "Log out of this account?", 0, 110, 820, 100, size: 48);
        var yes = Button(confirm, "LogoutYes", "LOG OUT", 190, -100, 360, 110, primary: true);
        var no = Button(confirm, "LogoutNo", "CANCEL", -190, -100, 360, 110);
        yes.Clicked.AddListener(lobby.OnClickPanelLogoutButton);
        Keys(confirm, yes, no);
        no.Clicked.AddListener(() => { confirm.SetActive(false); lobby.PlayClickSound(); });
        confirm.SetActive(false);
    }

    private static ProfilePanel ProfileSelection(SceneObject canvas, Lobby lobby, SceneObject lobbyObject)
    {
        var engine = canvas.Engine;
        var panel = Panel(canvas, "ProfileSelection", 0, -20, 1500, 900, sprite: "lobby/profile_back");
        var profile = lobbyObject.AddComponent<ProfilePanel>();
        lobbyObject.AddComponent<ChatPacks>();
        lobbyObject.AddComponent<EmojiPacks>();
        profile.Selected = Art.Sprite(engine, "lobby/state_selected");
        profile.Purchased = Art.Sprite(engine, "lobby/state_purchased");
        profile.Neutral = Art.Sprite(engine, "lobby/state_neutral");

        profile.DisplayImage = Image(panel, "DisplayImage", -600, 340, 150, 150, Rgba.White, "images/avatar1");
        profile.DisplayImage.SceneObject.Tag = "PlayerProfile";
        profile.DisplayFlagImage = Image(panel, "DisplayFlagImage", -430, 340, 140, 94, Rgba.White, "flags/usa");
        profile.DisplayFlagImage.SceneObject.Tag = "PlayerFlag";
        var name = Empty(panel, "DisplayName", -20, 340, 560, 90);
        profile.DisplayName = name;
        Label(name, "Text", "", 0, 0, 560, 90, size: 48, bold: true, alignment: TextAlignment.MiddleLeft);
        Button(panel, "EditName", "EDIT NAME", 400, 340, 280, 90);
        var close = Button(panel, "CloseProfile", "", 690, 400, 72, 72, sprite: "ui/close");
        close.Clicked.AddListener(() => { lobby.RemoveAllBottomPanels(); lobby.PlayClickSound(); });

        (string Name, string Text, Action Action)[] tabs =
        [
            ("AvatarTab", "AVATARS", profile.OnClickAvatarTab),
            ("FlagTab", "FLAGS", profile.OnClickFlagTab),
            ("ChatTab", "CHAT PACKS", () => profile.ShowTab("ChatPacksContent")),
            ("GiftTab", "GIFTS", () => profile.ShowTab("GiftsContent")),
        ];
        // Centres fall at -540, -180, 180 and 540; with a width of 330 the tabs leave gaps of 30.
        for (var i = 0; i < tabs.Length; i++)
            Button(panel, tabs[i].Name, tabs[i].Text, -540 + i * 360, 220, 330, 84).Clicked.AddListener(tabs[i].Action);

        // The four contents occupy the same rectangle, so just one should be active at a time.
        // Avatars are left active as the starting tab; the names of the chat and gift contents
        // must match the strings given to ShowTab.
        Avatars(Empty(panel, "AvatarsContent", 0, -140, 1400, 600));
        var flags = Empty(panel, "FlagsContent", 0, -140, 1400, 600);
        Flags(flags);
        flags.SetActive(false);
        var chats = Empty(panel, "ChatPacksContent", 0, -140, 1400, 600);
        ChatPackCards(chats);
        chats.SetActive(false);
        var gifts = Empty(panel, "GiftsContent", 0, -140, 1400, 600);
        Gifts(gifts);
        gifts.SetActive(false);
        panel.SetActive(false);
        return profile;
    }

    /// <summary>An item of a list: its picture, with the state button as its first child.</summary>
    private static void ItemButton(SceneObject item, float y, float width, float height, float textSize)
    {
        // This is the item's first child as long as the caller adds nothing to the item before the
        // call. The caption starts empty and the sprite neutral, so the item's real state has to
        // be applied later.
        var button = Button(item, "Button", "", 0, y, width, height, sprite: "lobby/state_neutral");
        Label(button.SceneObject, "Text", "", 0, 0, width - 12, height - 6, size: textSize, bold: true);
    }

    private static void Avatars(SceneObject content)
    {
        for (var i = 0; i < ProfilePanel.AvatarCount; i++)
        {
            // Four to a row: for i = 5 the column is 1 and the row 5 / 4 = 1, giving x -160, y
            // -150 and the picture avatar6, as the names count from 1. A third row would be
            // centred at -450, below the 600-high content.
            var item = Image(content, "avatar" + (i + 1), -480 + i % 4 * 320, 150 - i / 4 * 300, 170, 170, Rgba.White, "images/avatar" + (i + 1)).SceneObject;
            item.Tag = ProfilePanel.AvatarTag;
            ItemButton(item, -120, 240, 64, 28);
        }
    }

    private static void Flags(SceneObject content)
    {
        for (var i = 0; i < PrefKeys.FlagNames.Count; i++)
        {
            var flag = PrefKeys.FlagNames[i];
            // Nine to a row: i = 10 is column 1 of row 1, at x -450 and y 10. Three rows fit (200,
            // 10, -180); a fourth at -370 would leave the content, whose lower edge is at -300.
            // The flag's name serves as both object name and sprite name.
            var item = Image(content, flag, -600 + i % 9 * 150, 200 - i / 9 * 190, 116, 78, Rgba.White, "flags/" + flag).SceneObject;
            item.Tag = ProfilePanel.FlagTag;
            ItemButton(item, -66, 140, 46, 20);
        }
    }

    private static void ChatPackCards(SceneObject content)
    {
        for (var i = 0; i < PackCatalog.ChatPackNames.Count; i++)
        {
            var pack = PackCatalog.ChatPackNames[i];
            // A single row: four cards stand at -510, -170, 170 and 510, the last ending at 660
            // within the content's 700. A fifth would start at 700, entirely outside.
            var card = Image(content, pack, -510 + i * 340, 20, 300, 420, Rgba.White, "lobby/pack_chat").SceneObject;
            card.Tag = "chatpack";
            // Child 0: the title and a taste of the phrases; child 1: the button with its label.
            var title = Label(card, "Title", "CHAT PACK " + (i + 1), 0, 150, 280, 60, size: 36, bold: true);
            // The phrases hang under the title, because a second child of the card here would move
            // the button from place 1 to 2. Their y is therefore relative to the title: 150 - 190
            // = -40 on the card. A pack with fewer than four phrases shows what it has.
            Label(title.SceneObject, "Phrases", string.Join("\n", PackCatalog.Phrases(pack).Take(4)), 0, -190, 260, 160, size: 26, color: Gold);
            var button = Button(card, "Button", "", 0, -165, 260, 70, sprite: "lobby/state_neutral");
            Label(button.SceneObject, "Text", "WATCH TO UNLOCK", 0, 0, 250, 60, size: 26, bold: true);
        }
    }

    private static void Gifts(SceneObject content)
    {
        for (var i = 0; i < PackCatalog.EmojiItems.Count; i++)
        {
            var item = PackCatalog.EmojiItems[i];
            // Seven to a row: i = 9 is column 2 of row 1, at x -585 + 390 = -195 and y 75. Four
            // rows fit, the last ending at -225 - 70 = -295, so 28 items have room.
            var cell = Empty(content, item, -585 + i % 7 * 195, 225 - i / 7 * 150, 180, 140);
            cell.Tag = "emojies";
            Image(cell, "Picture", 0, 20, 84, 84, Rgba.White, "inapps/" + item).HitTestTarget = false;
            // The button is child 1 here, after the picture, unlike the avatar and flag items
            // where ItemButton makes it child 0; code that goes by child index has to tell the two
            // apart.
            var button = Button(cell, "Button", "", 0, -45, 176, 44, sprite: "lobby/state_neutral");
            Label(button.SceneObject, "Text", "WATCH", 0, 0, 170, 40, size: 22, bold: true);
        }
    }

    private static void NamePanel(SceneObject canvas, ProfilePanel profile)
    {
        var panel = Dialog(canvas, "UpdateDisplayNamePanel", "YOUR NAME", 900, 520);
        var field = Input(panel, "EnterNameField", "Display name", 0, 60);
        field.CharacterLimit = 32;
        Label(panel, "NameError", "", 0, -40, 820, 70, size: 32, color: Rgba.FromBytes(255, 140, 130));
        Button(panel, "UpdateNameButton", "SAVE", 190, -160, 340, 100, primary: true).Clicked.AddListener(profile.OnClickUpdateName);
        Button(panel, "CancelName", "CANCEL", -190, -160, 340, 100).Clicked.AddListener(() =>
        {
            // Hides the editor alone, so the profile panel behind it stays as it was. The sound
            // goes through the services because this method has no Lobby to ask.
            panel.SetActive(false);
            GameServices.Of(panel.Engine).Sounds?.PlaySound(SoundIds.Click);
        });
    }

    private static void UpdatePanel(SceneObject canvas, Lobby lobby, LobbyManager manager)
    {
        // The full-screen dim is the parent of the box, so switching it off removes notice and
        // backdrop together.
        var dim = Image(canvas, "UpdateGamePanel", 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight, Dim).SceneObject;
        var box = Panel(dim, "Box", 0, 0, 900, 400);
        Label(box, "Message", "A newer version of the game is available.", 0, 70, 820, 140, size: 42);
        Button(box, "UpdateButton", "UPDATE", 190, -110, 340, 100, primary: true).Clicked.AddListener(manager.GotoAppPage);
        Button(box, "QuitButton", "QUIT", -190, -110, 340, 100).Clicked.AddListener(manager.ExitApp);
        // The lobby stays usable behind the notice.
        Button(box, "LaterButton", "", 410, 160, 64, 64, sprite: "ui/close").Clicked.AddListener(() => { dim.SetActive(false); lobby.PlayClickSound(); });
        dim.SetActive(false);
        // The panel is built hidden; this reference lets the lobby show it without a search by
        // name.
        lobby.UpdateGamePanel = dim;
    }
}
