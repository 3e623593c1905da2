/*
 * Assembles the whole menu in code: one call to Build creates the objects, wires the buttons and
 * returns the manager. Build makes the data container, canvas, manager and panel controller first,
 * because the panel methods beneath it attach button handlers that use them. Each panel method
 * returns its root object, and Build then hands those roots to the controller, initialises it and
 * optionally opens a requested panel. Start stays active, while the other panels are switched off
 * by their own methods. Later clicks run through the captured manager, controller or settings
 * component, so the static class itself keeps no menu state.
 */
using System.Globalization;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.UI;
using QX.Utilites;
using static Heavyworks.Game.Content.UiBuild;

namespace Heavyworks.Game.Content;

/// <summary>
/// Lays out the menu's interface: the title screen with Play (the current level), the level grid with its locks, the
/// steering choice, the settings with the key bindings, the share and privacy buttons, the ad test screen in
/// development builds, and the loading panel; the menu manager with its own progress store, the panel controller,
/// the click sound and the keyboard and pad focus.
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// BuildLevels makes one tile per level from this count and derives the number of grid rows
    /// from it, while the card around the grid has a fixed size.
    /// </summary>
    public const int LevelCount = 20;
    public const int GridColumns = 5;
    /// <summary>
    /// The number of binding rows is fixed at build time. At a pitch of 62 starting from 126, nine
    /// rows end at 126 + 8 * 62 + 56 = 678, inside the 720 high column; a tenth would end at 740
    /// and stick out.
    /// </summary>
    public const int BindingRows = 9;

    /// <summary>Width of the settings' left column (sound and display) and of the names in its rows.</summary>
    private const float OptionsWidth = 640, OptionLabelWidth = 210;

    /// <summary>The panels the menu can be opened on (see <see cref="GameOptions.MenuPanel"/>).</summary>
    public static readonly string[] PanelNames = ["Levels", "Steering", "Settings"];

    /// <summary>Builds the menu interface on a canvas named "Canvas"; returns the menu manager.</summary>
    public static MenuManager Build(Scene scene, BuildSettings? settings = null)
    {
        // A caller can pass its own settings, for example to get the development-only parts; null
        // falls back to the current build's.
        var build = settings ?? BuildSettings.Current;
        var root = scene.CreateObject("Menu");
        root.AddComponent<Menu>();
        // The progress store lives on a child object of its own, and the manager is pointed at it
        // below through dataContainer.
        var dataObj = scene.CreateObject("MenuData", root.Transform);
        dataObj.AddComponent<MenuData>();
        dataObj.AddComponent<DataManager>();

        var canvasObj = scene.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        // The widest panel, the settings, stays whole in a narrow window.
        canvas.MinimumReferenceSize = new Vector2(1800f, 1000f);
        // The click source sits on the canvas object and not on a panel, so switching panels on
        // and off does not deactivate it.
        var click = canvasObj.AddComponent<SoundSource>();
        var menuAudio = canvasObj.AddComponent<AudioManagesInMenu>();
        menuAudio.audioSourceOnCanvas = click;
        menuAudio.buttonClip = GameSounds.Bank.ButtonClick;

        var vignette = canvas.Transform.Owner.Scene.CreateObject("Shade", canvas.Transform).AddComponent<UiRect>();
        vignette.Stretch();
        Fill(vignette, new Color(0.06f, 0.08f, 0.11f, 0.38f));

        var manager = root.AddComponent<MenuManager>();
        manager.dataContainer = dataObj;
        var panels = root.AddComponent<UIController>();
        var focus = root.AddComponent<MenuFocus>();
        focus.highlight = MenuFocus.BuildHighlight(scene, canvas.Transform, Yellow);

        // The start panel is built before the panels its buttons open. That works because its
        // handlers read the controller's fields when clicked, not while being attached.
        var start = BuildStart(canvas.Transform, manager, panels, build, scene);
        var levels = BuildLevels(canvas.Transform, manager, panels);
        var steering = BuildSteering(canvas.Transform, panels);
        var settingsPanel = BuildSettingsPanel(canvas.Transform, panels, focus, build, scene);
        var loading = BuildLoading(canvas.Transform);

        // The controller needs its panel references before Initialize, and ShowOnly below relies
        // on the same references. A new panel has to be assigned here too, ahead of that call.
        panels.startMenu = start;
        panels.levelsMenu = levels;
        panels.steeringMenu = steering;
        panels.settingsMenu = settingsPanel;
        panels.loadingMenu = loading;
        // The manager gets the same loading panel as the controller, so both act on one object.
        manager.loadingMenu = loading;
        panels.Initialize();
        // Invariant lower-casing makes the option case-insensitive under any system language; with
        // Turkish rules "SETTINGS" would get a dotless i and miss its case. Null or an unknown
        // name matches nothing and leaves the panel state as Initialize set it. The cases must
        // stay in step with PanelNames.
        switch (GameHost.Of(scene).Options.MenuPanel?.ToLowerInvariant())
        {
            case "levels": panels.ShowOnly(levels); break;
            case "steering": panels.ShowOnly(steering); break;
            case "settings": panels.ShowOnly(settingsPanel); break;
        }
        return manager;
    }

    /// <summary>
    /// Builds the title screen together with the two dialogs it opens. Unlike the other panel
    /// methods it leaves its panel active, since this is the screen the menu starts on.
    /// </summary>
    private static SceneObject BuildStart(Transform canvas, MenuManager manager, UIController panels, BuildSettings build, Scene scene)
    {
        var panel = Stretched(canvas, "StartMenu");
        // The backing, title, band and subtitle share the anchor height 0.24 and differ only in
        // their pixel offsets, so the group moves as one when the window's height changes.
        var titleBack = Element(panel, "TitleBack", new Vector2(0.5f, 0.24f), new Vector2(0, 40), new Vector2(1640, 420));
        Fill(titleBack, new Color(0.05f, 0.07f, 0.1f, 0.45f), 60f);
        var title = Label(panel, "Title", UiTexts.Get("MenuTitle"), 168, Yellow, new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(1500, 200));
        title.Owner.Name = "Title";
        var band = Element(panel, "TitleBand", new Vector2(0.5f, 0.24f), new Vector2(0, 110), new Vector2(760, 8));
        Fill(band, Palette.SafetyOrange, 4f);
        Label(panel, "Subtitle", UiTexts.Get("MenuSubtitle"), 42, Color.White, new Vector2(0.5f, 0.24f), new Vector2(0, 165), new Vector2(1400, 60));

        var play = TextButton(panel, "PlayButton", UiTexts.Get("MenuPlay"), new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(560, 150), primary: true, fontSize: 72);
        play.Owner.AddComponent<MenuDefaultFocus>();
        // The text area gives up the bottom 40 units of the button, which makes room for the
        // smaller level caption placed there next. The "Text" child is expected to exist; renaming
        // it in TextButton would make this line throw.
        play.Owner.FindChild("Text")!.GetComponent<UiRect>()!.Stretch(0, 0, 0, 40);
        var caption = Label(play.Transform, "Level", "", 30, Ink.WithAlpha(0.75f), new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(500, 40));
        // The label is created empty and handed to ContinueCaption, which owns its wording from
        // here on.
        play.Owner.AddComponent<ContinueCaption>().caption = caption;
        // Progress is read at the moment of the click, so the button follows a level reached after
        // the menu was built. Without loaded data it starts level 1.
        play.Clicked += () => manager.LoadGame(MenuManager.Data?.currentLevel ?? 1);

        var levels = TextButton(panel, "LevelsButton", UiTexts.Get("MenuLevels"), new Vector2(0.5f, 0.55f), new Vector2(0, 160), new Vector2(560, 96));
        // The field is looked up inside the handler on purpose: levelsMenu is still unset while
        // this method runs, so copying it into a local here would capture null.
        levels.Clicked += () => panels.ShowOnly(panels.levelsMenu);
        // Steering and Settings share one line under the wider buttons. With centres at -143 and
        // 143 and a width of 274 they cover -280 to -6 and 6 to 280, which matches the 560 width
        // above with a gap of 12.
        var steering = TextButton(panel, "SteeringButton", UiTexts.Get("MenuSteering"), new Vector2(0.5f, 0.55f), new Vector2(-143, 272), new Vector2(274, 96), fontSize: 38);
        steering.Clicked += () => panels.ShowOnly(panels.steeringMenu);
        var settings = TextButton(panel, "SettingsButton", UiTexts.Get("MenuSettings"), new Vector2(0.5f, 0.55f), new Vector2(143, 272), new Vector2(274, 96), fontSize: 38);
        settings.Clicked += () => panels.ShowOnly(panels.settingsMenu);
        var sandbox = TextButton(panel, "SandboxButton", UiTexts.Get("MenuSandbox"), new Vector2(0.5f, 0.55f), new Vector2(0, 376), new Vector2(560, 80), fontSize: 34);
        sandbox.Clicked += () => Scenes.Load(SandboxScene.Name);

        // Bottom left: share and privacy.
        var social = panel.Owner.AddComponent<QXSocialButtons>();
        // The share and privacy buttons get no Clicked handler here; they are passed to this
        // component along with the build settings and the texts to share.
        social.settings = build;
        social.title = UiTexts.Get("ShareTitle");
        social.description = UiTexts.Get("ShareDescription");
        social.facebookButton = TextButton(panel, "ShareFacebook", UiTexts.Get("MenuShareFacebook"), new Vector2(0, 1), new Vector2(40, -40), new Vector2(230, 76), fontSize: 32, pivot: new Vector2(0, 1));
        social.vkButton = TextButton(panel, "ShareVk", UiTexts.Get("MenuShareVk"), new Vector2(0, 1), new Vector2(290, -40), new Vector2(150, 76), fontSize: 32, pivot: new Vector2(0, 1));
        social.privacyButton = TextButton(panel, "Privacy", UiTexts.Get("MenuPrivacy"), new Vector2(0, 1), new Vector2(460, -40), new Vector2(230, 76), fontSize: 32, pivot: new Vector2(0, 1));
        // The text passed here is still the raw format string. It makes the dialog create its body
        // label, and the handler below supplies the finished message each time the notice is
        // shown.
        var notice = Dialog(scene, "LinkNotice", UiTexts.Get("LinkNoticeTitle"), UiTexts.Get("LinkNoticeText"),
            [(UiTexts.Get("LinkNoticeOk"), true, null)]);
        // An empty address selects the message without one; otherwise the address is inserted into
        // the text. It goes in as a format argument, so braces inside it are not read as
        // placeholders.
        social.linkNotOpened = url => notice.Show(url.Length > 0
            ? string.Format(CultureInfo.InvariantCulture, UiTexts.Get("LinkNoticeText"), url)
            : UiTexts.Get("LinkNoticeNoAddress"));

        // Bottom right: quit, which asks first; Escape on this panel asks too.
        var ask = Dialog(scene, "QuitDialog", UiTexts.Get("QuitTitle"), null,
            [(UiTexts.Get("QuitStay"), true, null), (UiTexts.Get("QuitConfirm"), false, Scenes.Quit)]);
        var quit = TextButton(panel, "QuitButton", UiTexts.Get("MenuQuit"), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(230, 76), fontSize: 32, pivot: new Vector2(1, 1));
        // Marking Quit as this panel's back button is what lets Escape open the question. Inside
        // the dialog the Stay button carries the same marker, so a second Escape closes it again.
        quit.Owner.AddComponent<MenuBackButton>();
        quit.Clicked += ask.Show;

        // Bottom right, small, below everything else: the game's version.
        var version = Label(panel, "Version", string.Format(CultureInfo.InvariantCulture, UiTexts.Get("MenuVersion"), AppInfo.Version),
            24, Muted, new Vector2(1, 1), new Vector2(-16, -6), new Vector2(320, 30), TextAlignment.Right, new Vector2(1, 1));
        version.Owner.Name = "Version";

        return panel.Owner;
    }

    /// <summary>
    /// A small dialog on its own canvas over the menu: a title, words that wrap (or none), and a row of buttons, each
    /// either closing the dialog (the first such one answers Escape) or doing something. Hidden until shown.
    /// </summary>
    private static MenuDialog Dialog(Scene scene, string name, string title, string? text, (string Label, bool Closes, Action? Press)[] buttons)
    {
        // The dialog is a root object with its own canvas, so it does not depend on which menu
        // panel is active, and its sort order places it relative to the menu.
        var root = scene.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = MenuDialog.SortOrder;
        var dialog = root.AddComponent<MenuDialog>();
        var backdrop = Backdrop(root.Transform, "Backdrop", new Color(0.03f, 0.04f, 0.06f, 0.6f));
        // Without a text the card is shorter, 330 instead of 470, because the space for the
        // wrapped body is not needed.
        float height = text is null ? 330 : 470;
        var card = CardAt(backdrop.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, height));
        Label(card.Transform, "Title", title, 52, Yellow, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(880, 70), pivot: new Vector2(0.5f, 0));
        if (text is not null)
        {
            var body = Label(card.Transform, "Text", text, 32, Color.White, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(880, 150), pivot: new Vector2(0.5f, 0));
            body.WrapWords = true;
            // The body is set only when a text was given. A dialog whose message will be replaced
            // later therefore has to be built with some non-null text.
            dialog.body = body;
        }
        float width = 300, gap = 40;
        // Left edge of the first button, measured from the card's centre, so that the whole row is
        // centred. Two buttons take 640 and start at -320 and 20; one starts at -150. Three would
        // take 980 and no longer fit the 960 wide card.
        float left = -((buttons.Length * width) + ((buttons.Length - 1) * gap)) * 0.5f;
        bool escapeTaken = false;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, closes, press) = buttons[i];
            // The label also serves as the object's name. The last button is the highlighted one
            // whatever it does, so the order of the array decides both the look and, below, which
            // button answers Escape.
            var button = TextButton(card.Transform, label, label, new Vector2(0.5f, 1), new Vector2(left + (i * (width + gap)), -50), new Vector2(width, 96),
                primary: i == buttons.Length - 1, fontSize: 40, pivot: new Vector2(0, 1));
            if (closes)
            {
                button.Clicked += dialog.Hide;
                // Only the first closing button gets the Escape and default focus markers, so the
                // dialog has one answer to each. A dialog with no closing entry would get neither.
                if (!escapeTaken)
                {
                    button.Owner.AddComponent<MenuBackButton>();
                    button.Owner.AddComponent<MenuDefaultFocus>();
                    escapeTaken = true;
                }
            }
            // Closing and pressing are independent, so an entry may have both. The hide handler is
            // attached first and therefore runs before the action.
            if (press is not null)
            {
                button.Clicked += press;
            }
        }
        // Hidden only after everything is attached; callers bring it up through Show.
        root.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Builds one tile per level in reading order and gives the manager the array of tiles. Locks
    /// are not decided here: each tile starts with its padlock switched off.
    /// </summary>
    private static SceneObject BuildLevels(Transform canvas, MenuManager manager, UIController panels)
    {
        var panel = Stretched(canvas, "LevelsMenu");
        var card = CardAt(panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1220, 960));
        Label(card.Transform, "Title", UiTexts.Get("LevelsTitle"), 64, Yellow, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1000, 90));

        var tile = new Vector2(184, 134);
        float gap = 26f;
        // Integer division rounded up, so a partly filled last row still counts: 20 levels give 24
        // / 5 = 4 rows, and the grid measures 1024 by 614. With 21 levels there would be five
        // rows, 774 high, too tall for the space between title and Back button.
        int rows = (LevelCount + GridColumns - 1) / GridColumns;
        var gridSize = new Vector2((GridColumns * tile.X) + ((GridColumns - 1) * gap), (rows * tile.Y) + ((rows - 1) * gap));
        var grid = Element(card.Transform, "Grid", new Vector2(0.5f, 0.5f), new Vector2(0, -4), gridSize);
        var buttons = new SceneObject[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            // Declared inside the loop so that each click handler captures its own level. Using i
            // in the handler would give every tile the loop's final value.
            int level = i + 1;
            // Offset from the grid's top left corner, with column as remainder and row as
            // quotient. Level 7 has i = 6, so column 1 and row 1, at (210, 160).
            var pos = new Vector2((i % GridColumns) * (tile.X + gap), (i / GridColumns) * (tile.Y + gap));
            var rect = Element(grid.Transform, $"Level{level}", Vector2.Zero, pos, tile, pivot: Vector2.Zero);
            Fill(rect, Color.White, 24f, catchesPointer: true);
            var button = rect.Owner.AddComponent<UiButton>();
            // The button's state colours apply to the tile alone; the number and the padlock keep
            // the colours they are given below.
            button.TintChildren = false;
            button.NormalColor = Yellow;
            button.HoverColor = Color.FromHex(0xFFC93D);
            button.PressedColor = Palette.MachineYellowDark;
            button.DisabledColor = new Color(0.2f, 0.23f, 0.28f, 0.96f);
            rect.Owner.AddComponent<LevelButton>();
            // This name and the padlock's come from the manager's constants, so the builder and
            // the manager share one spelling for these children.
            Text(rect.Transform, MenuManager.TextChildName, level.ToString(CultureInfo.InvariantCulture), 64, Ink);
            var padlock = IconImage(rect.Transform, Icon.Lock, 34f, Color.White, MenuManager.LockChildName);
            padlock.Enabled = false;
            RecordBuild.LevelBadge(rect.Transform, level, button);
            button.Clicked += () => manager.LoadGame(level);
            buttons[i] = rect.Owner;
            // Keyboard and pad focus start on level 1, so a single tile carries the marker.
            if (i == 0)
            {
                rect.Owner.AddComponent<MenuDefaultFocus>();
            }
        }
        // The index is the level number minus one; code using this array relies on that order.
        manager.levelButtons = buttons;
        BackButton(card.Transform, panels);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>
    /// Builds three choice cards from a table. Each card's SteeringButton receives its steering
    /// type and its "Selected" mark, and no click handler is attached here.
    /// </summary>
    private static SceneObject BuildSteering(Transform canvas, UIController panels)
    {
        var panel = Stretched(canvas, "SteeringMenu");
        var card = CardAt(panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1380, 760));
        Label(card.Transform, "Title", UiTexts.Get("SteeringTitle"), 64, Yellow, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1000, 90));
        (string Type, string Name, string Hint, Icon[] Pictures)[] choices =
        [
            (SteeringTypes.Arrows, "SteeringArrows", "SteeringArrowsHint", [Icon.ArrowLeft, Icon.ArrowRight]),
            (SteeringTypes.Wheel, "SteeringWheel", "SteeringWheelHint", [Icon.SteeringWheel]),
            (SteeringTypes.Accelerometer, "SteeringTilt", "SteeringTiltHint", [Icon.Ring]),
        ];
        for (int i = 0; i < choices.Length; i++)
        {
            // The type names the object and is stored in the choice, while name and hint are keys
            // into UiTexts, not visible words.
            var (type, name, hint, pictures) = choices[i];
            // Subtracting 1 centres exactly three cards, at -420, 0 and 420 with gaps of 40. A
            // fourth entry in the table would need another offset and a wider card.
            var rect = Element(card.Transform, type, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 420, 10), new Vector2(380, 440));
            Fill(rect, Tile, 28f, catchesPointer: true);
            rect.Owner.AddComponent<UiButton>();
            var choice = rect.Owner.AddComponent<SteeringButton>();
            choice.steeringType = type;
            var pictureBox = Element(rect.Transform, "Picture", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(300, 180));
            // The pictures share the 300 wide box equally: two arrows get cells of 150 at 0 and
            // 150, a single icon gets the full width.
            float w = 300f / pictures.Length;
            for (int p = 0; p < pictures.Length; p++)
            {
                var cell = Element(pictureBox.Transform, "Cell", new Vector2(0, 0.5f), new Vector2(p * w, 0), new Vector2(w, 170), pivot: new Vector2(0, 0.5f));
                IconImage(cell.Transform, pictures[p], 8f, Color.White);
            }
            // Only the tilt choice gets an extra layer over its ring: two small arrows on an
            // object of their own, set 36 to either side of the centre.
            if (type == SteeringTypes.Accelerometer)
            {
                var tilt = Element(pictureBox.Transform, "Tilt", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
                IconImage(tilt.Transform, Icon.ArrowLeft, 40f, Yellow, "Left").Owner.GetComponent<UiRect>()!.Position = new Vector2(-36, 0);
                IconImage(tilt.Transform, Icon.ArrowRight, 40f, Yellow, "Right").Owner.GetComponent<UiRect>()!.Position = new Vector2(36, 0);
            }
            Label(rect.Transform, "Name", UiTexts.Get(name), 48, Color.White, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(360, 60));
            Label(rect.Transform, "Hint", UiTexts.Get(hint), 26, Muted, new Vector2(0.5f, 1f), new Vector2(0, -66), new Vector2(360, 70));
            var mark = Element(rect.Transform, "Selected", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(220, 48));
            Fill(mark, Yellow, 18f);
            Text(mark.Transform, "Text", UiTexts.Get("SteeringSelected"), 28, Ink);
            // Each mark starts hidden, so no choice looks selected until the component that holds
            // the mark turns it on.
            mark.Owner.SetActive(false);
            choice.selectedMark = mark.Owner;
        }
        BackButton(card.Transform, panels);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>
    /// Lays out two columns on one card. The SettingsPanel component is added first because the
    /// rows bind their buttons to its methods; the labels and bars they create are then stored in
    /// its fields so it can update them.
    /// </summary>
    private static SceneObject BuildSettingsPanel(Transform canvas, UIController panels, MenuFocus focus, BuildSettings build, Scene scene)
    {
        var panel = Stretched(canvas, "SettingsMenu");
        var card = CardAt(panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1720, 960));
        var settings = panel.Owner.AddComponent<SettingsPanel>();
        settings.focus = focus;
        Label(card.Transform, "Title", UiTexts.Get("SettingsTitle"), 64, Yellow, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1000, 90));

        // Left column: sound and window.
        var left = Element(card.Transform, "Options", new Vector2(0, 0), new Vector2(60, 150), new Vector2(OptionsWidth, 660), pivot: Vector2.Zero);
        Label(left.Transform, "Heading", UiTexts.Get("SettingsSound"), 34, Muted, new Vector2(0, 0), Vector2.Zero, new Vector2(OptionsWidth, 50), TextAlignment.Left, Vector2.Zero);
        (settings.masterText, settings.masterFill) = VolumeRow(left.Transform, "Master", UiTexts.Get("SettingsMaster"), 55, settings.ChangeMaster);
        (settings.musicText, settings.musicFill) = VolumeRow(left.Transform, "Music", UiTexts.Get("SettingsMusic"), 140, settings.ChangeMusic);
        (settings.effectsText, settings.effectsFill) = VolumeRow(left.Transform, "Effects", UiTexts.Get("SettingsEffects"), 225, settings.ChangeEffects);
        Label(left.Transform, "DisplayHeading", UiTexts.Get("SettingsDisplay"), 34, Muted, new Vector2(0, 0), new Vector2(0, 330), new Vector2(OptionsWidth, 50), TextAlignment.Left, Vector2.Zero);
        settings.fullscreenText = OptionRow(left.Transform, "Fullscreen", UiTexts.Get("SettingsFullscreen"), 380, settings.ToggleFullscreen);
        settings.windowSizeText = OptionRow(left.Transform, "WindowSize", UiTexts.Get("SettingsWindow"), 465, settings.NextWindowSize);
        GraphicsRow(left.Transform, settings, 550);

        // Right column: the controls of one binding set.
        // The columns of a binding row: what the control does, its keys (a button), its pad inputs (on two lines if need be).
        const float rowWidth = 900, keysAt = 350, keysWidth = 220, padAt = 585, padWidth = rowWidth - padAt - 10;
        // The columns fit the 1720 wide card with equal margins: options from 60 to 700, controls
        // from 760 to 1660.
        var right = Element(card.Transform, "Controls", new Vector2(0, 0), new Vector2(760, 150), new Vector2(rowWidth, 720), pivot: Vector2.Zero);
        var prev = IconButton(right.Transform, "PreviousSet", Icon.ArrowLeft, Vector2.Zero, Vector2.Zero, 64, pivot: Vector2.Zero);
        // The arrows step backwards or forwards through the binding sets, and the one block of
        // rows is reused for whichever set is current.
        prev.Clicked += () => settings.ChangeSet(-1);
        var next = IconButton(right.Transform, "NextSet", Icon.ArrowRight, new Vector2(1, 0), Vector2.Zero, 64, pivot: new Vector2(1, 0));
        next.Clicked += () => settings.ChangeSet(1);
        settings.setTitle = Label(right.Transform, "SetTitle", "", 32, Color.White, new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(680, 64));
        Label(right.Transform, "KeysHeading", UiTexts.Get("SettingsKeyboard"), 26, Muted, Vector2.Zero, new Vector2(keysAt, 84), new Vector2(keysWidth, 36), TextAlignment.Center, Vector2.Zero);
        Label(right.Transform, "PadHeading", UiTexts.Get("SettingsGamepad"), 26, Muted, Vector2.Zero, new Vector2(padAt, 84), new Vector2(padWidth, 36), TextAlignment.Center, Vector2.Zero);
        var rows = new BindingRow[BindingRows];
        for (int i = 0; i < BindingRows; i++)
        {
            // A copy per pass for the handler below. The loop variable is shared by all closures,
            // so every row would otherwise ask to rebind index 9.
            int index = i;
            var row = Element(right.Transform, $"Row{i + 1}", Vector2.Zero, new Vector2(0, 126 + (i * 62)), new Vector2(rowWidth, 56), pivot: Vector2.Zero);
            // Even rows get a faint stripe and odd ones stay clear, which helps the eye follow a
            // control across to its keys and pad inputs.
            Fill(row, i % 2 == 0 ? new Color(1f, 1f, 1f, 0.04f) : Color.Clear, 12f);
            var r = row.Owner.AddComponent<BindingRow>();
            r.label = Label(row.Transform, "Label", "", 26, Color.White, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(keysAt - 26, 50), TextAlignment.Left, new Vector2(0, 0.5f));
            var keys = TextButton(row.Transform, "Keys", "", new Vector2(0, 0.5f), new Vector2(keysAt, 0), new Vector2(keysWidth, 48), fontSize: 26, pivot: new Vector2(0, 0.5f));
            keys.Clicked += () => settings.BeginRebind(index);
            r.keys = keys.Owner.FindChild("Text")!.GetComponent<UiText>();
            // Side margins of 8 keep long key names off the edges of the button.
            keys.Owner.FindChild("Text")!.GetComponent<UiRect>()!.Stretch(8, 0, 8, 0);
            r.pad = Label(row.Transform, "Pad", "", 22, Muted, new Vector2(0, 0.5f), new Vector2(padAt, 0), new Vector2(padWidth, 54), TextAlignment.Center, new Vector2(0, 0.5f));
            r.pad.WrapWords = true;
            rows[i] = r;
        }
        settings.rows = rows;
        var reset = TextButton(card.Transform, "ResetKeys", UiTexts.Get("SettingsReset"), new Vector2(1, 1), new Vector2(-60, -50), new Vector2(300, 80), fontSize: 32, pivot: new Vector2(1, 1));
        reset.Clicked += settings.ResetAllBindings;
        Label(card.Transform, "Hint", UiTexts.Get("SettingsHint"), 26, Muted, new Vector2(0.5f, 1), new Vector2(100, -70), new Vector2(700, 40));
        // Back moves to the bottom left corner here instead of its default place in the middle,
        // because the hint and the reset button share the card's bottom edge.
        BackButton(card.Transform, panels, new Vector2(0, 1), new Vector2(60, -50), new Vector2(0, 1));
        if (build.DevelopmentBuild)
        {
            // Only development builds offer the ad-test screen, beside the Back button.
            var screen = QXAdsTestScreen.Build(scene);
            var ads = TextButton(card.Transform, "AdsTest", UiTexts.Get("MenuAdsTest"), new Vector2(0, 1), new Vector2(380, -50), new Vector2(260, 80), fontSize: 32, pivot: new Vector2(0, 1));
            // The test screen is activated directly and not through ShowOnly, so opening it leaves
            // the settings panel active.
            ads.Clicked += () => screen.Owner.SetActive(true);
        }
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>
    /// Builds a label, a minus button, a bar, a plus button and a value from left to right. The
    /// buttons only report a step of -1 or 1; limits and the actual volume are up to the callback.
    /// The value text and the bar's fill are returned for the caller to store.
    /// </summary>
    private static (UiText Value, UiRect Fill) VolumeRow(Transform parent, string name, string label, float y, Action<int> change)
    {
        var row = Element(parent, name, Vector2.Zero, new Vector2(0, y), new Vector2(OptionsWidth, 80), pivot: Vector2.Zero);
        Label(row.Transform, "Label", label, 32, Color.White, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(OptionLabelWidth, 60), TextAlignment.Left, new Vector2(0, 0.5f));
        var minus = TextButton(row.Transform, "Lower", "–", new Vector2(0, 0.5f), new Vector2(OptionLabelWidth, 0), new Vector2(72, 72), fontSize: 48, pivot: new Vector2(0, 0.5f));
        minus.Clicked += () => change(-1);
        var track = Element(row.Transform, "Bar", new Vector2(0, 0.5f), new Vector2(OptionLabelWidth + 90, 0), new Vector2(150, 22), pivot: new Vector2(0, 0.5f));
        Fill(track, new Color(0f, 0f, 0f, 0.5f), 11f);
        var fill = Element(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, pivot: Vector2.Zero);
        // Anchors at opposite corners tie the fill to the track's own extent instead of a fixed
        // size, so it covers the whole bar until someone changes them.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        Fill(fill, Yellow, 11f);
        var plus = TextButton(row.Transform, "Raise", "+", new Vector2(0, 0.5f), new Vector2(OptionLabelWidth + 258, 0), new Vector2(72, 72), fontSize: 48, pivot: new Vector2(0, 0.5f));
        plus.Clicked += () => change(1);
        var value = Label(row.Transform, "Value", "", 28, Muted, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(86, 60), TextAlignment.Right, new Vector2(1, 0.5f));
        return (value, fill);
    }

    /// <summary>
    /// One labelled setting whose button shows the current value and changes it when pressed. The
    /// button starts blank, and its text is returned so that the settings component can write the
    /// value into it.
    /// </summary>
    private static UiText OptionRow(Transform parent, string name, string label, float y, Action press)
    {
        var row = Element(parent, name, Vector2.Zero, new Vector2(0, y), new Vector2(OptionsWidth, 80), pivot: Vector2.Zero);
        Label(row.Transform, "Label", label, 32, Color.White, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(OptionLabelWidth, 60), TextAlignment.Left, new Vector2(0, 0.5f));
        var button = TextButton(row.Transform, "Value", "", new Vector2(0, 0.5f), new Vector2(OptionLabelWidth, 0), new Vector2(OptionsWidth - OptionLabelWidth - 40, 72), fontSize: 32, pivot: new Vector2(0, 0.5f));
        button.Clicked += press;
        return button.Owner.FindChild("Text")!.GetComponent<UiText>()!;
    }

    /// <summary>Shadows, multisampling and draw distance side by side, each a button that steps through its choices.</summary>
    private static void GraphicsRow(Transform parent, SettingsPanel settings, float y)
    {
        // The row is 700 wide, more than the 640 of its column: the last button starts at 170 + 2
        // * 180 = 530 and ends at 700. With the column's offset of 60 that is 760, just where the
        // controls begin, so there is no room to widen it.
        var row = Element(parent, "Graphics", Vector2.Zero, new Vector2(0, y), new Vector2(700, 80), pivot: Vector2.Zero);
        Label(row.Transform, "Label", UiTexts.Get("SettingsGraphics"), 32, Color.White, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(170, 60), TextAlignment.Left, new Vector2(0, 0.5f));
        // The index is the button's place from left to right, 0 to 2, with a pitch of 180 for a
        // width of 170. As in OptionRow, the returned text starts blank.
        UiText Choice(string name, int index, Action press)
        {
            var button = TextButton(row.Transform, name, "", new Vector2(0, 0.5f), new Vector2(170 + (index * 180), 0), new Vector2(170, 72), fontSize: 22, pivot: new Vector2(0, 0.5f));
            button.Clicked += press;
            return button.Owner.FindChild("Text")!.GetComponent<UiText>()!;
        }
        settings.shadowsText = Choice("Shadows", 0, settings.ToggleShadows);
        settings.multisamplingText = Choice("Multisampling", 1, settings.NextMultisampling);
        settings.drawDistanceText = Choice("DrawDistance", 2, settings.NextDrawDistance);
    }

    /// <summary>
    /// Nearly opaque cover for the time a level takes to load. It is built hidden and has no
    /// button, so the player cannot dismiss it.
    /// </summary>
    private static SceneObject BuildLoading(Transform canvas)
    {
        var panel = Backdrop(canvas, "LoadingMenu", new Color(0.06f, 0.08f, 0.11f, 0.96f));
        Label(panel.Transform, "Text", UiTexts.Get("Loading"), 72, Yellow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        var bar = Element(panel.Transform, "Stripe", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(420, 10));
        Fill(bar, Palette.SafetyOrange, 5f);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>
    /// Adds the button that returns to the start panel, also marked as the panel's back button.
    /// Placement left out means bottom centre; only null triggers a default, so an explicit zero
    /// vector is respected.
    /// </summary>
    private static void BackButton(Transform card, UIController panels, Vector2? anchor = null, Vector2? position = null, Vector2? pivot = null)
    {
        var back = TextButton(card, "Back", UiTexts.Get("MenuBack"), anchor ?? new Vector2(0.5f, 1f), position ?? new Vector2(0, -50),
            new Vector2(300, 80), fontSize: 36, pivot: pivot ?? new Vector2(0.5f, 1f));
        back.Owner.AddComponent<MenuBackButton>();
        back.Clicked += () => panels.ShowOnly(panels.startMenu);
    }

    /// <summary>
    /// Creates an empty panel root covering the whole canvas. It returns the transform, since
    /// callers mostly need a parent for their elements, and they reach the object itself through
    /// Owner.
    /// </summary>
    private static Transform Stretched(Transform canvas, string name)
    {
        var rect = canvas.Owner.Scene.CreateObject(name, canvas).AddComponent<UiRect>();
        rect.Stretch();
        return rect.Transform;
    }
}
