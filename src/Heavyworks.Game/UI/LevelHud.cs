/*
 * Builds the in-level HUD in code and keeps it in step with the game. Build creates the canvas,
 * wires the buttons and fills in the widget fields; after that, outside calls and button clicks
 * open and close panels, while OnFrame polls the managers for the progress line and the machine
 * controls to show. The driveInterface flag gates that last step: SetDriveInterface turns it on,
 * and HideControls turns it off when the level ends. Slides are a list and an index, filled by
 * SetMissionText and advanced by NextSlide. ShowWith makes a joystick outside its machine's panel
 * follow that panel's visibility.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.UI;

/// <summary>
/// The level's own screen furniture: the mission and tutorial slides, the regime and camera buttons, each machine's
/// operating controls (shown while the player operates that machine), the win and lose panels with their next,
/// restart and menu buttons, and the cargo-crash notice. The mission manager drives it through <see cref="IMissionHud"/>.
/// </summary>
public sealed class LevelHud : Component, IMissionHud
{
    private static readonly Color Yellow = Palette.MachineYellow;
    /// <summary>
    /// Text on the yellow first button of an end panel; the other buttons have white text on Tile.
    /// </summary>
    private static readonly Color Ink = Color.FromHex(0x1E232B);
    private static readonly Color Shade = new(0.07f, 0.09f, 0.12f, 0.78f);
    private static readonly Color Tile = new(0.13f, 0.16f, 0.2f, 0.9f);

    /// <summary>
    /// Build fills in the widgets below. They stay nullable, and the methods test for null before
    /// use, so a HUD lacking some of them still runs.
    /// </summary>
    public UiText? slideText;
    public UiText? slideHint;
    public SceneObject? slidePanel;
    public UiText? missionLine;
    public UiText? progressText;
    public SceneObject? winPanel;
    public SceneObject? losePanel;
    public SceneObject? crashNotice;
    public SceneObject? pausePanel;
    public SceneObject? regimeButton;
    public SceneObject? excavatorControls;
    public SceneObject? craneControls;
    public SceneObject? mixerControls;

    private readonly List<string> slides = [];
    /// <summary>
    /// Index into slides. Reaching slides.Count means they were all read, so it is compared with
    /// the count before it is used.
    /// </summary>
    private int slide;
    /// <summary>
    /// While false, OnFrame leaves the machine controls alone, so they stay hidden as Build or
    /// HideControls left them.
    /// </summary>
    private bool driveInterface;

    /// <summary>The slide on show, or null once the slides were read.</summary>
    public string? CurrentSlide => slidePanel is { ActiveSelf: true } && slide < slides.Count ? slides[slide] : null;

    /// <summary>
    /// Read from the panel itself, as are the three properties below, so there is no separate flag
    /// to keep in step; a null panel counts as not shown.
    /// </summary>
    public bool WinShown => winPanel is { ActiveSelf: true };

    public bool LoseShown => losePanel is { ActiveSelf: true };

    public bool CrashShown => crashNotice is { ActiveSelf: true };

    public bool PauseShown => pausePanel is { ActiveSelf: true };

    /// <summary>Pauses the game with the pause panel, or carries on; a won or lost level stays on its panel.</summary>
    public void TogglePause()
    {
        if (WinShown || LoseShown)
        {
            return;
        }
        // The panel's visibility is the pause state, so it has to be read before SetActive changes
        // it.
        bool pause = !PauseShown;
        pausePanel?.SetActive(pause);
        SetPanelShown(pause);
        if (pause)
        {
            Managers.PauseManager.Pause();
        }
        else
        {
            Managers.PauseManager.Play();
        }
    }

    /// <summary>
    /// Rebuilds the slides from the start: the tutorial's parts first, then the current mission's.
    /// A negative number skips the tutorial. With two tutorial parts and three mission parts, five
    /// slides are shown in that order.
    /// </summary>
    public void SetMissionText(int tutorial)
    {
        slides.Clear();
        if (tutorial >= 0 && Managers.Text.GetTutorialText(tutorial) is { } tips)
        {
            slides.AddRange(tips.textPart);
        }
        // Missions count from 1, so a text count equal to the mission number is enough: with 10
        // texts, mission 10 is looked up and mission 11 gives null. Null adds no slides and leaves
        // missionLine as it was.
        var level = Managers.Text.missionText.Length >= Managers.Missions.currentMission ? Managers.Text.GetMissionText() : null;
        if (level is not null)
        {
            slides.AddRange(level.textPart);
            if (missionLine is not null)
            {
                // The task itself, in one line: the second slide (the first is the story).
                missionLine.Text = level.textPart.Length > 1 ? level.textPart[1] : level.textPart.FirstOrDefault() ?? "";
            }
        }
        // If nothing was collected, index 0 already equals the count and ShowSlide closes the
        // panel.
        slide = 0;
        ShowSlide();
    }

    /// <summary>
    /// Shows nothing by itself: a machine's controls appear once the player also leaves the Drive
    /// regime.
    /// </summary>
    public void SetDriveInterface() => driveInterface = true;

    /// <summary>
    /// Build leaves this button hidden; it stays so until this call, and HideControls hides it
    /// again at the end of the level.
    /// </summary>
    public void ActivateDriveButton() => regimeButton?.SetActive(true);

    /// <summary>
    /// HideControls runs as well as the panel opening, so the slides, the regime button and the
    /// machine controls do not stay up with the result.
    /// </summary>
    public void ShowWinPanel()
    {
        HideControls();
        winPanel?.SetActive(true);
        SetPanelShown(true);
    }

    public void ShowLosePanel()
    {
        HideControls();
        losePanel?.SetActive(true);
        SetPanelShown(true);
    }

    public void SetCrash(bool param) => crashNotice?.SetActive(param);

    /// <summary>Moves to the next slide; after the last the slides close.</summary>
    public void NextSlide()
    {
        slide++;
        ShowSlide();
    }

    /// <summary>Switches between driving and operating the player's machine, and moves the camera on with it.</summary>
    public void SwitchRegime()
    {
        // Any regime other than Drive switches back to Drive.
        var players = Managers.Player;
        players.ChangeDriveRegime(players.driveRegime == PlayerManager.PlayerState.Drive
            ? PlayerManager.PlayerState.NonDrive : PlayerManager.PlayerState.Drive);
        // Tests the regime the manager holds after the change, not the one asked for, so the
        // machine is stopped only if it really is in NonDrive.
        if (players.driveRegime == PlayerManager.PlayerState.NonDrive)
        {
            players.StopPlayer();
        }
        // The camera is told by the same event name in both directions. DONT_REQUIRE_LISTENER
        // allows the broadcast when nobody has subscribed.
        Messenger.Broadcast(UIEvents.CAMERA_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);
    }

    protected override void OnFrame()
    {
        if (progressText is not null && Managers.Missions is { } missions && missions.IsSetUp)
        {
            // The mission number counts from 1 and the array from 0: mission 3 reads
            // missionProgress[2]. A mission beyond the array shows a target of 0.
            int index = missions.currentMission - 1;
            int target = index < missions.missionProgress.Length ? missions.missionProgress[index] : 0;
            progressText.Text = string.Format(UiTexts.Get("HudProgress"), missions.currentProgress, target);
        }
        // Comes after the progress text, which therefore keeps updating behind an end panel, and
        // before the controls, which must not be switched back on there.
        if (!driveInterface || WinShown || LoseShown)
        {
            return;
        }
        var players = Managers.Player;
        // Operating takes both a seated machine and the NonDrive regime. currentType holds one
        // value, so at most one of the three panels shows, and a Truck gets none.
        bool operating = players.player is not null && players.driveRegime == PlayerManager.PlayerState.NonDrive;
        SetShown(excavatorControls, operating && players.currentType == VehicleType.Excavator);
        SetShown(craneControls, operating && players.currentType == VehicleType.Crane);
        SetShown(mixerControls, operating && players.currentType == VehicleType.ConcreteMixer);
    }

    private void ShowSlide()
    {
        bool any = slide < slides.Count;
        slidePanel?.SetActive(any);
        if (!any)
        {
            return;
        }
        if (slideText is not null)
        {
            slideText.Text = slides[slide];
        }
        if (slideHint is not null)
        {
            // Looks one slide ahead: with three slides, indexes 0 and 1 get the "next" hint and
            // index 2 gets the "start" hint.
            slideHint.Text = UiTexts.Get(slide + 1 < slides.Count ? "HudSlideNext" : "HudSlideStart");
        }
    }

    private void HideControls()
    {
        // Without this, OnFrame could show the machine controls again on the next frame.
        driveInterface = false;
        slidePanel?.SetActive(false);
        SetShown(excavatorControls, false);
        SetShown(craneControls, false);
        SetShown(mixerControls, false);
        regimeButton?.SetActive(false);
    }

    /// <summary>
    /// OnFrame calls this for three panels every frame, so SetActive is called only when the state
    /// really changes.
    /// </summary>
    private static void SetShown(SceneObject? obj, bool shown)
    {
        if (obj is not null && obj.ActiveSelf != shown)
        {
            obj.SetActive(shown);
        }
    }

    /// <summary>
    /// Tells the driving input that a panel is up. The input sits on the game manager's object; if
    /// either is absent, nothing happens.
    /// </summary>
    private static void SetPanelShown(bool shown)
    {
        if (Managers.Game?.Owner.GetComponent<PlayerDriveInput>() is { } input)
        {
            input.panelShown = shown;
        }
    }

    // ------------------------------------------------------------------------------------------------ building

    /// <summary>
    /// Builds the HUD on its own canvas and hands each machine its operating controls. Machines that are missing are
    /// simply not given any.
    /// </summary>
    public static LevelHud Build(Scene scene, SceneObject? excavator, SceneObject? crane, SceneObject? mixer)
    {
        var canvas = scene.CreateObject("HUD").AddComponent<Canvas>();
        var hud = canvas.Owner.AddComponent<LevelHud>();
        var t = canvas.Transform;

        // Top left: level and progress.
        var info = Element(t, "Info", new Vector2(0, 0), new Vector2(24, 24), new Vector2(230, 120));
        // Positions are offsets from the anchor with y growing downwards, and the pivot is the
        // point placed there. Anchor and pivot both at zero put the box's top left corner 24 in
        // from the screen's corner.
        info.Pivot = Vector2.Zero;
        Back(info, Shade);
        // Read once, while building, so the label does not follow later changes; a stored value
        // below 1 is shown as level 1.
        int levelNumber = Math.Max(1, Heavyworks.Engine.Services.KeyValueStore.Default.GetInt(DataManager.CurrentLevelKey));
        var levelLabel = Label(info.Transform, "Level", string.Format(UiTexts.Get("HudLevel"), levelNumber), 44, Yellow);
        // Insets run left, top, right, bottom. In the 120-high box this label takes 8 to 60, and
        // the progress label below takes 62 to 112.
        levelLabel.Owner.GetComponent<UiRect>()!.Stretch(24, 8, 24, 60);
        levelLabel.Alignment = TextAlignment.Left;
        hud.progressText = Label(info.Transform, "Progress", "", 36, Color.White);
        hud.progressText.Owner.GetComponent<UiRect>()!.Stretch(24, 62, 24, 8);
        hud.progressText.Alignment = TextAlignment.Left;

        // Top centre: the mission in one line.
        var line = Element(t, "MissionLine", new Vector2(0.5f, 0), new Vector2(-30, 24), new Vector2(760, 70));
        line.Pivot = new Vector2(0.5f, 0f);
        Back(line, Shade);
        hud.missionLine = Label(line.Transform, "Text", "", 26, Color.White);
        hud.missionLine.Owner.GetComponent<UiRect>()!.Stretch(20, 0, 20, 0);

        // Top right: regime and camera buttons.
        var regime = Button(t, "Regime", Icon.Drive, new Vector2(1, 0), new Vector2(-24, 24), 130);
        regime.Owner.GetComponent<UiButton>()!.Clicked += hud.SwitchRegime;
        regime.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Regime;
        regime.Owner.SetActive(false);
        hud.regimeButton = regime.Owner;
        // The three buttons are 146 apart, 130 wide plus a gap of 16: Regime at -24, Camera at
        // -170 and Pause at -316, which makes Pause the leftmost.
        var pause = Button(t, "Pause", Icon.Pause, new Vector2(1, 0), new Vector2(-316, 24), 130);
        pause.Owner.GetComponent<UiButton>()!.Clicked += hud.TogglePause;
        pause.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Pause;
        var camera = Button(t, "Camera", Icon.Camera, new Vector2(1, 0), new Vector2(-170, 24), 130);
        camera.Owner.AddComponent<CameraButton>();
        camera.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Camera;

        // The slides: centred low on the screen.
        var slides = Element(t, "Slides", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1200, 260));
        slides.Pivot = new Vector2(0.5f, 1f);
        Back(slides, Shade);
        hud.slideText = Label(slides.Transform, "Text", "", 40, Color.White);
        hud.slideText.Owner.GetComponent<UiRect>()!.Stretch(40, 24, 40, 80);
        hud.slideHint = Label(slides.Transform, "Hint", "", 28, Yellow);
        hud.slideHint.Owner.GetComponent<UiRect>()!.Stretch(40, 190, 40, 16);
        // The button is the whole slide panel, so a click anywhere on it moves on. Deactivating
        // the panel takes the button away with it.
        var slideButton = slides.Owner.AddComponent<UiButton>();
        slideButton.Clicked += hud.NextSlide;
        slides.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.NextSlide;
        slides.Owner.SetActive(false);
        hud.slidePanel = slides.Owner;

        hud.excavatorControls = ExcavatorControls(t, excavator);
        hud.craneControls = CraneControls(t, crane);
        hud.mixerControls = MixerControls(t, mixer);

        hud.crashNotice = Notice(t, "CrashNotice", UiTexts.Get("HudCargoCrashed"), Palette.SafetyOrange);
        hud.winPanel = EndPanel(t, "WinPanel", UiTexts.Get("HudLevelComplete"), UiTexts.Get("HudLevelCompleteSub"), PanelKind.Won, hud);
        hud.losePanel = EndPanel(t, "LosePanel", UiTexts.Get("HudLevelLost"), UiTexts.Get("HudLevelLostSub"), PanelKind.Lost, hud);
        hud.pausePanel = EndPanel(t, "PausePanel", UiTexts.Get("Paused"), UiTexts.Get("HudPausedSub"), PanelKind.Paused, hud);
        return hud;
    }

    private static SceneObject ExcavatorControls(Transform t, SceneObject? excavator)
    {
        // The panel and sliders are made even without an excavator; only the connection to its
        // controller is skipped.
        var panel = SliderPanel(t, "ExcavatorControls", 3);
        var bars = new UiScrollbar[3];
        for (int i = 0; i < 3; i++)
        {
            bars[i] = Slider(panel.Transform, i switch { 0 => "MainArm", 1 => "SecondArm", _ => "Bucket" }, i);
        }
        if (excavator?.GetComponent<ExcavatorController>() is { } controller)
        {
            ExcavatorModel.ConnectControls(controller, bars[0], bars[1], bars[2]);
        }
        // A child of the canvas rather than the panel, because it sits in the opposite corner;
        // passing the panel lets ShowWith tie the two together.
        Joystick(t, "ExcavatorTower", GameBindings.ExcavatorHorizontal, panel.Owner);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    private static SceneObject CraneControls(Transform t, SceneObject? crane)
    {
        var panel = SliderPanel(t, "CraneControls", 3);
        // The order sets both the slot on screen and the index used below: 0 boom, 1 telescope, 2
        // rope. Reordering it means reordering the three controller assignments too.
        string[] axes = [GameBindings.CraneBoom, GameBindings.CraneTelescope, GameBindings.CraneRope];
        var bars = new UiScrollbar[3];
        for (int i = 0; i < 3; i++)
        {
            bars[i] = Slider(panel.Transform, axes[i], i);
            bars[i].Owner.AddComponent<ManipulatorScrollbar>();
            bars[i].Owner.AddComponent<HeldScrollbarBinder>().axis = axes[i];
        }
        // Lies outside the panel: 120 wide from -150, it ends 30 to the left of the panel's edge.
        var grab = Button(panel.Transform, "Grab", Icon.Grab, new Vector2(0, 0), new Vector2(-150, 0), 120);
        grab.Owner.AddComponent<GrabbButton>();
        grab.Owner.AddComponent<BoundWidget>().ClickAction = GameBindings.Grab;
        if (crane?.GetComponent<CraneController>() is { } controller)
        {
            controller.holeCraneControl = bars[0];
            controller.smallCraneControl = bars[1];
            controller.hookCraneControl = bars[2];
            // Made only when there is a controller to receive it, unlike the excavator's joystick,
            // which is made regardless.
            var stick = Joystick(t, "CraneTower", GameBindings.CraneHorizontal, panel.Owner);
            controller.towerControl = stick;
        }
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    private static SceneObject MixerControls(Transform t, SceneObject? mixer)
    {
        var panel = SliderPanel(t, "MixerControls", 1);
        var leverRect = Element(panel.Transform, "ConcreteLever", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(120, 360));
        leverRect.Pivot = new Vector2(0, 0.5f);
        leverRect.Owner.AddComponent<UiImage>().Color = Color.Clear;
        var lever = leverRect.Owner.AddComponent<UiLever>();
        // Starts at the same value as the RestValue given to the bound keys below, so lever and
        // keys agree from the first frame.
        lever.Value = 1f;
        lever.FillColor = Palette.Concrete.WithAlpha(0.95f);
        lever.KnobColor = Palette.SafetyOrange;
        var keys = leverRect.Owner.AddComponent<BoundWidget>();
        keys.MinusAction = GameBindings.ConcreteLever;
        keys.RestValue = 1f;
        leverRect.Owner.AddComponent<LeverConcrete>();
        _ = mixer;
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    private static UiRect SliderPanel(Transform t, string name, int count)
    {
        // Three sliders give 40 + 330 = 370. A single one gets 60 extra, 210 in all, which leaves
        // room for the mixer's 120-wide lever.
        var panel = Element(t, name, new Vector2(1, 1), new Vector2(-36, -36), new Vector2(40 + (count * 110) + (count == 1 ? 60 : 0), 420));
        panel.Pivot = new Vector2(1, 1);
        Back(panel, Shade);
        return panel;
    }

    private static UiScrollbar Slider(Transform panel, string name, int slot)
    {
        // Slots start at 30, 140 and 250; each bar is 80 wide, leaving 30 between neighbours.
        var bar = Element(panel, name, new Vector2(0, 0.5f), new Vector2(30 + (slot * 110), 0), new Vector2(80, 360));
        bar.Pivot = new Vector2(0, 0.5f);
        var track = bar.Owner.AddComponent<UiImage>();
        track.Color = new Color(0.02f, 0.03f, 0.05f, 0.75f);
        track.CornerRadius = 18;
        var sb = bar.Owner.AddComponent<UiScrollbar>();
        sb.Axis = UiScrollbarAxis.Vertical;
        sb.HandleSize = 0.24f;
        sb.HandleColor = Yellow;
        sb.Value = 0.5f;
        return sb;
    }

    private static UiJoystick Joystick(Transform t, string name, string axis, SceneObject shownWith)
    {
        // Bottom left of the screen, shown with its machine's panel.
        var stickBase = Element(t, name, new Vector2(0, 1), new Vector2(60, -60), new Vector2(280, 280));
        stickBase.Pivot = new Vector2(0, 1);
        var baseImage = stickBase.Owner.AddComponent<UiImage>();
        baseImage.Sprite = Icons.Sprite(Icon.Disc);
        baseImage.Color = new Color(0.1f, 0.12f, 0.16f, 0.55f);
        var stick = stickBase.Owner.AddComponent<UiJoystick>();
        stick.HorizontalAxis = axis;
        stick.KnobSprite = Icons.Sprite(Icon.Disc);
        stick.KnobColor = Yellow;
        // Names the same axis as the stick, so the bound input and the on-screen joystick serve
        // one control.
        stickBase.Owner.AddComponent<BoundWidget>().HorizontalAxis = axis;
        stickBase.Owner.AddComponent<ShowWith>().other = shownWith;
        return stick;
    }

    private static SceneObject Notice(Transform t, string name, string text, Color color)
    {
        var notice = Element(t, name, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(760, 130));
        Back(notice, Shade);
        Label(notice.Transform, "Text", text, 72, color).Owner.GetComponent<UiRect>()!.Stretch();
        notice.Owner.SetActive(false);
        return notice.Owner;
    }

    /// <summary>
    /// Decides the title's colour and the extra first button: Next for Won, Resume for Paused, none
    /// for Lost.
    /// </summary>
    private enum PanelKind
    {
        Won,
        Lost,
        Paused,
    }

    private static SceneObject EndPanel(Transform t, string name, string title, string subtitle, PanelKind kind, LevelHud hud)
    {
        bool won = kind == PanelKind.Won;
        var shade = Element(t, name, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Replaces the zero size given above: the shade fills its parent, and everything else in
        // the panel hangs under it, so showing or hiding this one object is enough.
        shade.Stretch();
        shade.Owner.AddComponent<UiImage>().Color = new Color(0.05f, 0.06f, 0.08f, 0.55f);
        var box = Element(shade.Transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 520));
        Back(box, Shade);
        Label(box.Transform, "Title", title, 96, kind == PanelKind.Lost ? Palette.SafetyOrange : Yellow).Owner.GetComponent<UiRect>()!.Stretch(20, 40, 20, 360);
        Label(box.Transform, "Subtitle", subtitle, 40, Color.White).Owner.GetComponent<UiRect>()!.Stretch(20, 170, 20, 290);
        // Listed from left to right; the first entry is also the one highlighted in yellow, which
        // is Restart on a lost level.
        var buttons = new List<(string Name, string Text, string Action, Action Click)>();
        if (won)
        {
            // The lambdas look up Managers.Game when clicked, not while the HUD is being built.
            buttons.Add(("Next", UiTexts.Get("HudNext"), GameBindings.NextLevel, () => Managers.Game.MoveNextLevel()));
        }
        if (kind == PanelKind.Paused)
        {
            buttons.Add(("Resume", UiTexts.Get("HudResume"), GameBindings.Pause, hud.TogglePause));
        }
        buttons.Add(("Restart", UiTexts.Get("HudRestart"), GameBindings.Restart, () => Managers.Game.Restart()));
        buttons.Add(("Menu", UiTexts.Get("HudMenu"), GameBindings.Menu, () => Managers.Game.Menu()));
        float width = 260, gap = 24;
        // Three buttons take 3 * 260 + 2 * 24 = 828 and two take 544, both within the 900-wide
        // box.
        float total = (buttons.Count * width) + ((buttons.Count - 1) * gap);
        for (int i = 0; i < buttons.Count; i++)
        {
            var (bname, text, action, click) = buttons[i];
            // Centres the row on the box: three buttons have their middles at -284, 0 and 284, two
            // at -142 and 142.
            var b = Element(box.Transform, bname, new Vector2(0.5f, 1f), new Vector2((-total * 0.5f) + (width * 0.5f) + (i * (width + gap)), -50), new Vector2(width, 110));
            b.Pivot = new Vector2(0.5f, 1f);
            var img = b.Owner.AddComponent<UiImage>();
            img.Color = i == 0 ? Yellow : Tile;
            img.CornerRadius = 20;
            var button = b.Owner.AddComponent<UiButton>();
            button.Clicked += click;
            b.Owner.AddComponent<BoundWidget>().ClickAction = action;
            Label(b.Transform, "Text", text, 34, i == 0 ? Ink : Color.White).Owner.GetComponent<UiRect>()!.Stretch();
        }
        shade.Owner.SetActive(false);
        return shade.Owner;
    }

    /// <summary>
    /// Creates the object in its parent's scene and leaves the pivot alone; callers that align to
    /// an edge or corner set it afterwards.
    /// </summary>
    private static UiRect Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.Owner.Scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorAt(anchor);
        rect.Position = position;
        rect.Size = size;
        return rect;
    }

    private static void Back(UiRect rect, Color color)
    {
        var back = rect.Owner.AddComponent<UiImage>();
        back.Color = color;
        back.CornerRadius = 22;
    }

    private static UiText Label(Transform parent, string name, string text, float size, Color color)
    {
        var obj = parent.Owner.Scene.CreateObject(name, parent);
        // Added here without a layout; callers fetch it with GetComponent and stretch it, so their
        // null-forgiving access depends on this line.
        obj.AddComponent<UiRect>();
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    private static UiRect Button(Transform parent, string name, Icon icon, Vector2 anchor, Vector2 position, float size)
    {
        var rect = Element(parent, name, anchor, position, new Vector2(size, size));
        // With the pivot equal to the anchor, the button grows inwards from its corner: at (1, 0)
        // it extends left and down.
        rect.Pivot = anchor;
        var tile = rect.Owner.AddComponent<UiImage>();
        tile.Color = Tile;
        tile.CornerRadius = 22;
        rect.Owner.AddComponent<UiButton>();
        var glyph = Element(rect.Transform, "Icon", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // An inset of 18 on each side leaves a 94-wide icon in a 130-wide button.
        glyph.Stretch(18, 18, 18, 18);
        var img = glyph.Owner.AddComponent<UiImage>();
        img.Sprite = Icons.Sprite(icon);
        // Lets the pointer through to the tile behind, which carries the UiButton.
        img.RaycastTarget = false;
        return rect;
    }
}

/// <summary>Keeps its object shown exactly while another object is shown.</summary>
public sealed class ShowWith : Component
{
    public SceneObject? other;

    /// <summary>
    /// Runs after the frame's main step, so a change LevelHud makes in OnFrame is copied in the
    /// same frame.
    /// </summary>
    protected override void OnAfterFrame()
    {
        // Looks at the whole hierarchy, so a hidden ancestor of the other object counts as hidden
        // too, and so does a null reference.
        bool shown = other is { ActiveInHierarchy: true };
        foreach (var child in ChildrenOf(Transform))
        {
            if (child.ActiveSelf != shown)
            {
                child.SetActive(shown);
            }
        }
        // The owner's own parts are disabled instead of deactivating the owner, because this
        // component sits on it and has to keep running to show it again.
        if (Owner.GetComponent<UiImage>() is { } image)
        {
            image.Enabled = shown;
        }
        if (Owner.GetComponent<UiJoystick>() is { } stick)
        {
            stick.Enabled = shown;
        }
    }

    private static IEnumerable<SceneObject> ChildrenOf(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            yield return t.GetChild(i).Owner;
        }
    }
}
