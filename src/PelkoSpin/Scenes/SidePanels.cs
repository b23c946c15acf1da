/*
 * Assembles the two sliding panels and the round buttons on the game screen out of objects,
 * components and listeners. Build creates the SideNavController first, because the open, close and
 * drag-end handlers wired in the other methods are its own. BuildNav makes the sliding frame for
 * one side and returns its bare panel, which BuildProfile or BuildWinners then fills. Texts and
 * pictures that get their values later are stored on Profile, UserBoard and LeaderboardController,
 * so a new element of that kind needs both a widget here and a field there. The remaining helpers
 * draw repeated pieces.
 */
using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Scenes;

/// <summary>
/// Builds the game screen's side panels (the profile from the left, the winners board from the right), the
/// buttons that open them, and the sharing and coming-soon buttons.
/// </summary>
internal sealed class SidePanels(UiFactory ui)
{
    /// <summary>
    /// An open panel leaves 540 - 440 = 100 units of the screen uncovered, which is where the
    /// backdrop can be tapped to close it.
    /// </summary>
    public const float PanelWidth = 440f;
    private const float ScreenWidth = 540f;
    private const float ScreenHeight = 960f;
    private const float GripWidth = 24f;
    private const float RowHeight = 60f;

    /// <summary>
    /// Adds everything to the scene; the screen's buttons join <paramref name="controls"/>, which a spin
    /// locks; the slides play through <paramref name="sounds"/> (sounds of their own when none are given).
    /// Returns the profile, which each login fills.
    /// </summary>
    public Profile Build(Scene scene, GameObject screen, InteractableController? controls = null, SoundEffects? sounds = null)
    {
        var navObject = scene.CreateObject("SideNavController");
        var nav = navObject.AddComponent<SideNavController>();
        if (sounds is null)
        {
            // Only this fallback is loaded here; an instance passed in is used as it comes, so
            // loading it is up to the caller.
            sounds = navObject.AddComponent<SoundEffects>();
            sounds.Load(ui.Content);
        }

        nav.Sounds = sounds;
        // The handlers are bound to nav now but run only on a tap or a drag, so nav's two panel
        // references can be filled in afterwards. Sort orders 100 and 101 put the winners above
        // the profile, and both below the rating layers at 150.
        var profileNav = BuildNav(scene, "ProfileNav", SideNav.Position.Left, 100, nav.CloseProfileNav, nav.OnDragEnd);
        var winnersNav = BuildNav(scene, "WinnersNav", SideNav.Position.Right, 101, nav.CloseLeaderboardNav, nav.OnDragEnd);
        nav.ProfileNav = profileNav.Nav;
        nav.LeaderBoardNav = winnersNav.Nav;

        var profile = BuildProfile(profileNav.Panel, nav);
        BuildWinners(scene, winnersNav.Panel, nav);
        foreach (var button in BuildScreenButtons(screen, nav))
        {
            // With no controls the whole call is skipped, argument included, so the buttons then
            // get no Interactable component at all.
            controls?.Interactables.Add(button.GameObject.AddComponent<Interactable>());
        }

        return profile;
    }

    /// <summary>
    /// Builds one sliding layer: a fixed view holding a backdrop and a content strip wider than the
    /// screen, with the panel at one end of the strip. Scrolling the strip sideways is what opens
    /// and closes the panel. Returns the SideNav for the controller and the empty panel for the
    /// caller to fill.
    /// </summary>
    private (SideNav Nav, GameObject Panel) BuildNav(Scene scene, string name, SideNav.Position position, int sortOrder, Action close, Action dragEnded)
    {
        var layer = ui.Layer(scene, name, sortOrder);
        var view = ui.Fill(layer, name + ".scrollRect");
        var scroll = view.AddComponent<ScrollView>();

        // The backdrop belongs to the view, not to the moving content: dragging it moves the panel, tapping it closes it.
        var backdrop = view.CreateChild(name + ".padding");
        backdrop.Transform.Stretch();
        var padding = backdrop.AddComponent<Image>();
        padding.Color = Color.Clear;
        // The backdrop stretches over the whole screen, so it starts out ignoring touches;
        // otherwise the closed layer would swallow taps meant for the game below. SideNav receives
        // this image as its Padding.
        padding.RaycastTarget = false;
        backdrop.AddComponent<Button>().OnClick.AddListener(close);

        // The strip is 540 + 440 = 980 wide, seen through a 540 window. The left panel fills 0 to
        // 440, so it is hidden when the window shows 440 to 980 (normalized position 1). The right
        // panel fills 540 to 980, so it is hidden when the window shows 0 to 540 (position 0).
        var content = ui.Node(view, name + "Content", 0, 0, ScreenWidth + PanelWidth, ScreenHeight);
        scroll.Content = content;
        var left = position == SideNav.Position.Left;
        var panelX = left ? 0f : ScreenWidth;
        var panel = ui.Panel(content, name + "Panel", panelX, 0, PanelWidth, ScreenHeight, Palette.Paper).GameObject;

        // A grip along the screen's edge, where the closed panel waits, so that it can be dragged out.
        var gripX = left ? PanelWidth : ScreenWidth - GripWidth;
        // Left grip: 440 to 464 on the strip, which is 0 to 24 on screen while closed. Right grip:
        // 516 to 540, the last 24 units of the screen. It is fully transparent but still takes
        // touches, as a drag has to start on it.
        var grip = ui.Panel(content, name + "Grip", gripX, 380, GripWidth, 200, Color.Clear);
        // The visible mark sits 4 units from the screen's edge on both sides: 4 to 12 in the left
        // grip, 12 to 20 in the right one. It ignores touches so that they land on the grip
        // beneath.
        var tab = ui.Panel(grip.GameObject, name + "GripTab", left ? 4f : 12f, 60, 8, 80, Palette.Gold.WithAlpha(0.75f), 4f);
        tab.RaycastTarget = false;
        tab.Meaningful = true;

        var sideNav = layer.AddComponent<SideNav>();
        sideNav.NavPosition = position;
        sideNav.Padding = padding;
        sideNav.ScrollRect = scroll;

        // Authored closed, so the opening slide to closed at start shows no movement.
        scroll.HorizontalNormalizedPosition = left ? 1f : 0f;
        // Both panels report to the same handler, and the call carries no argument telling which
        // one was dragged.
        scroll.OnEndDrag.AddListener(dragEnded);
        return (sideNav, panel);
    }

    /// <summary>
    /// Puts the Profile component on the panel itself, then hands it the header widgets, the
    /// version label and the detail sheet. The texts start empty and the picture starts as the
    /// default avatar until Profile is filled.
    /// </summary>
    private Profile BuildProfile(GameObject panel, SideNavController nav)
    {
        var profile = panel.AddComponent<Profile>();
        var header = ui.Panel(panel, "ProfileHeader", 0, 0, PanelWidth, 230, Palette.Purple).GameObject;
        ui.CloseButton(header, "ProfileCloseButton", 376, 20, 48, Palette.PurpleDeep).OnClick.AddListener(nav.CloseProfileNav);
        profile.ProfileImage = Avatar(header, "Profile.profileImage", 28, 60, 112, Palette.Gold);
        profile.NameText = ui.Label(header, "Profile.nameText", 156, 72, 264, 44, string.Empty, 26f, Color.White, bold: true, TextAlignment.Left);
        // Names and addresses vary in length while the box stays 264 wide, so the text may shrink
        // and, failing that, be cut with an ellipsis.
        profile.NameText.Ellipsis = true;
        profile.NameText.ShrinkToFit = true;
        profile.EmailNumText = ui.Label(header, "Profile.emailNumText", 156, 118, 264, 34, string.Empty, 18f, Palette.Gold, alignment: TextAlignment.Left);
        profile.EmailNumText.ShrinkToFit = true;
        profile.EmailNumText.Ellipsis = true;
        foreach (var read in new Component[] { profile.ProfileImage, profile.NameText, profile.EmailNumText })
        {
            read.GameObject.AddComponent<ReadableContent>();
        }

        // Rows are 70 high and start 84 apart (262, 346, 430, 514), leaving gaps of 14; a further
        // row would go at 598.
        MenuRow(panel, "MyProfileButton", 262, "pictures/icon_profile.png", "My Profile").OnClick.AddListener(profile.ShowProfile);
        MenuRow(panel, "FaqButton", 346, "pictures/icon_help.png", "FAQs").OnClick.AddListener(profile.OpenFAQs);
        MenuRow(panel, "TermsButton", 430, "pictures/icon_terms.png", "Terms of Service").OnClick.AddListener(profile.OpenTermsAndCondition);
        MenuRow(panel, "PrivacyButton", 514, "pictures/icon_privacy.png", "Privacy Policy").OnClick.AddListener(profile.OpenPrivacyPolicy);
        // Above the bottom banner, which covers the last 50 px of the screen.
        profile.BuildVersion = ui.Label(panel, "Profile.buildVersion", 20, 860, 400, 32, string.Empty, 16f, Palette.InkSoft);
        profile.BuildVersion.GameObject.AddComponent<ReadableContent>();

        // Built last so that the sheet, which is as large as the panel, lies over the header and
        // the menu when shown.
        BuildProfileSheet(panel, profile);
        return profile;
    }

    private void BuildProfileSheet(GameObject panel, Profile profile)
    {
        var sheet = ui.Panel(panel, "Profile.myProfile", 0, 0, PanelWidth, ScreenHeight, Palette.Paper).GameObject;
        var header = ui.Panel(sheet, "MyProfileHeader", 0, 0, PanelWidth, 100, Palette.Purple).GameObject;
        IconButton(header, "MyProfileBackButton", 16, 26, 48, "pictures/icon_back.png", Palette.PurpleDeep).OnClick.AddListener(profile.HideProfile);
        ui.Label(header, "MyProfileTitle", 80, 26, 280, 48, "MY PROFILE", 28f, Color.White, bold: true);

        profile.ProfileNameText = Field(sheet, "Profile.profileNameText", 0, "NAME");
        profile.ProfileEmailText = Field(sheet, "Profile.profileEmailText", 1, "E-MAIL");
        profile.ProfileNumText = Field(sheet, "Profile.profileNumText", 2, "PHONE NUMBER");
        profile.ProfileGenderText = Field(sheet, "Profile.profileGenderText", 3, "GENDER");
        profile.ProfileBirthDayText = Field(sheet, "Profile.profileBirthDayText", 4, "BIRTHDAY");
        profile.ProfileAddressText = Field(sheet, "Profile.profileAddressText", 5, "ADDRESS");
        profile.MyProfile = sheet;
        // Hidden only after its fields are built and stored on Profile; the menu's first row and
        // the sheet's back button call ShowProfile and HideProfile.
        sheet.SetActive(false);
    }

    /// <summary>
    /// One detail of the profile sheet: a caption over its value and a rule below, as a list of facts; the
    /// values cannot be edited here, so nothing about them looks like an input box.
    /// </summary>
    private Text Field(GameObject sheet, string name, int index, string caption)
    {
        // Each field takes a slot of 104 below the 100-high header: index 0 starts at 124 and
        // index 5 at 644, whose rule ends at 736, well inside the 960 height. Indexes must be
        // distinct or fields overlap.
        var y = 124f + (index * 104f);
        ui.Label(sheet, name + "Caption", 28, y, 384, 26, caption, 15f, Palette.InkSoft, bold: true, TextAlignment.Left).GameObject.AddComponent<ReadableContent>();
        var value = ui.Label(sheet, name, 28, y + 28, 384, 56, string.Empty, 23f, Palette.Ink, bold: true, TextAlignment.Left);
        value.GameObject.AddComponent<ReadableContent>();
        value.ShrinkToFit = true;
        ui.Panel(sheet, name + "Rule", 20, y + 90, 400, 2, Color.FromHex("#E3DCEB")).RaycastTarget = false;
        return value;
    }

    /// <summary>
    /// Lays out the board's frame and creates the LeaderboardController with its request on the
    /// same object. No winners are added here; the controller gets a row template and the container
    /// to put rows in.
    /// </summary>
    private void BuildWinners(Scene scene, GameObject panel, SideNavController nav)
    {
        var header = ui.Panel(panel, "WinnersHeader", 0, 0, PanelWidth, 150, Palette.Purple).GameObject;
        ui.Icon(header, "WinnersTrophy", 24, 34, 80, 80, "pictures/icon_winners.png");
        ui.Label(header, "WinnersTitle", 118, 36, 240, 44, "WINNERS", 32f, Color.White, bold: true, TextAlignment.Left).GameObject.AddComponent<ReadableContent>();
        ui.Label(header, "WinnersSubtitle", 118, 82, 250, 30, "Our latest lucky spinners", 18f, Palette.Gold, alignment: TextAlignment.Left).GameObject.AddComponent<ReadableContent>();
        ui.CloseButton(header, "WinnersCloseButton", 376, 20, 48, Palette.PurpleDeep).OnClick.AddListener(nav.CloseLeaderboardNav);

        // The height fits exactly ten rows: 10 × 60 plus 9 gaps of 8 is 672. It ends at 832, just
        // above the button at 840, so changing RowHeight or the spacing changes how many fit.
        var board = ui.Node(panel, "LeaderboardController.boardLocation", 20, 160, 400, 672);
        board.AddComponent<VerticalLayout>().Spacing = 8f;

        // The template stays hidden where it is authored; the board shows its copies.
        var template = BuildRow(panel, "LeaderboardController.userBoard");
        // The template's parent is the panel, not the board, so it takes no slot in the board's
        // vertical layout.
        template.GameObject.SetActive(false);
        // Copies are built afresh through BuildRow, so they have the same structure as the
        // template but start active. The number comes from the children present before the new
        // row: an empty board gives UserBoard1, one holding three gives UserBoard4.
        template.RowFactory = container => BuildRow(container, "UserBoard" + (container.Children.Count + 1));

        // The bottom banner covers the last 50 px of the screen, side panels included: stay above it.
        var leaderboard = ui.Button(panel, "LeaderboardButton", 70, 840, 300, 56, "pictures/button_blue.png", Color.White, "FULL LEADERBOARD", 22f);
        leaderboard.OnClick.AddListener(leaderboard.GameObject.AddComponent<Leaderboard>().FeatureUnavailable);

        var controllerObject = scene.CreateObject("LeaderboardController");
        controllerObject.AddComponent<GetWinnersRequest>();
        var controller = controllerObject.AddComponent<LeaderboardController>();
        controller.UserBoard = template;
        controller.BoardLocation = board;
    }

    /// <summary>
    /// Serves both the hidden template and the rows on the board. The fixed position suits the
    /// template in the panel; rows inside the board are arranged by its VerticalLayout.
    /// </summary>
    private UserBoard BuildRow(GameObject parent, string name)
    {
        var card = ui.Panel(parent, name, 20, 170, 400, RowHeight, Color.White, 16f);
        card.RaycastTarget = false;
        var rowObject = card.GameObject;
        rowObject.AddComponent<ReadableContent>();
        var row = rowObject.AddComponent<UserBoard>();
        row.ProfileImage = Avatar(rowObject, "UserBoard.profileImage", 8, 6, 48, Palette.InkSoft.WithAlpha(0.25f));
        row.NameText = ui.Label(rowObject, "UserBoard.nameText", 68, 0, 272, RowHeight, string.Empty, 20f, Palette.Ink, bold: true, TextAlignment.Left);
        row.NameText.Ellipsis = true;
        row.NameText.ShrinkToFit = true;
        // A row is one line high, so a long name must shrink or be cut instead of wrapping onto a
        // second line.
        row.NameText.Wrap = false;
        row.FlagImage = ui.Picture(rowObject, "UserBoard.flagImage", 348, 12, 36, 36, "pictures/icon_coin.png");
        return row;
    }

    /// <summary>A round picture of a person, cut to a circle inside a thin ring.</summary>
    private Image Avatar(GameObject parent, string name, float x, float y, float size, Color ring)
    {
        const float RingWidth = 3f;
        // The ring is a full disc behind the picture, of which only the outer 3 units show, so it
        // must be created first. A 48 picture at (8, 6) gets a 54 disc at (5, 3), leaving 3 units
        // above and below in a 60-high row.
        var back = ui.Panel(parent, name + "Ring", x - RingWidth, y - RingWidth, size + (2f * RingWidth), size + (2f * RingWidth), ring);
        back.Ellipse = true;
        back.RaycastTarget = false;
        var picture = ui.Picture(parent, name, x, y, size, size, "pictures/avatar_default.png");
        picture.Ellipse = true;
        return picture;
    }

    /// <summary>
    /// Creates the buttons and wires their actions. The returned array is what Build registers with
    /// the controls, so a button left out of it would stay usable while a spin locks the others.
    /// </summary>
    private Button[] BuildScreenButtons(GameObject screen, SideNavController nav)
    {
        var profile = IconButton(screen, "ProfileButton", 20, 26, 64, "pictures/icon_profile.png", Palette.Purple);
        profile.OnClick.AddListener(nav.OpenProfileNav);
        var winners = IconButton(screen, "WinnersButton", 456, 26, 64, "pictures/icon_winners.png", Palette.Purple);
        winners.OnClick.AddListener(nav.OpenLeaderboardNav);

        var share = IconButton(screen, "ShareButton", 20, 206, 56, "pictures/icon_share.png", Palette.Blue);
        // The sharing components are given their button instead of being attached as click
        // listeners here, unlike the other buttons in this method.
        share.GameObject.AddComponent<NativeShare>().ShareButton = share;
        var screenshot = IconButton(screen, "ScreenshotButton", 20, 272, 56, "pictures/icon_screenshot.png", Palette.Blue);
        screenshot.GameObject.AddComponent<NativeScreenshot>().ShareButton = screenshot;

        var social = IconButton(screen, "SocialButton", 464, 206, 56, "pictures/icon_social.png", Palette.Green);
        social.OnClick.AddListener(social.GameObject.AddComponent<ShareSocialController>().FeatureNotAvailable);
        var tasks = IconButton(screen, "TasksButton", 464, 272, 56, "pictures/icon_tasks.png", Palette.Green);
        tasks.OnClick.AddListener(tasks.GameObject.AddComponent<TaskButton>().FeatureUnavailable);
        return [profile, winners, share, screenshot, social, tasks];
    }

    /// <summary>A round coloured button with a white icon.</summary>
    private Button IconButton(GameObject parent, string name, float x, float y, float size, string icon, Color color)
    {
        // With no picture the factory rounds the corners by half the height, which makes a circle
        // because width and height are equal.
        var button = ui.Button(parent, name, x, y, size, size, null, color);
        // The icon keeps an 18% margin on each side: for size 64 the inset is 11.52 and the icon
        // 40.96 wide.
        var inset = size * 0.18f;
        ui.Icon(button.GameObject, name + "Icon", inset, inset, size - (2f * inset), size - (2f * inset), icon);
        return button;
    }

    /// <summary>A row of the profile menu: an icon on a coloured disc and a caption.</summary>
    private Button MenuRow(GameObject panel, string name, float y, string icon, string caption)
    {
        var row = ui.Button(panel, name, 20, y, 400, 70, null, Color.White);
        // A radius of 25 on a 50 square makes the disc round. It ignores touches so that a tap on
        // it reaches the row's button.
        var disc = ui.Panel(row.GameObject, name + "Disc", 10, 10, 50, 50, Palette.Purple, 25f);
        disc.RaycastTarget = false;
        ui.Icon(disc.GameObject, name + "Icon", 9, 9, 32, 32, icon);
        ui.Label(row.GameObject, name + "Label", 76, 0, 310, 70, caption, 22f, Palette.Ink, bold: true, TextAlignment.Left);
        return row;
    }
}
