namespace Heavyworks.Desktop.Tests;

/// <summary>
/// A part of the screen a test looks at, in pixels from the top left (the right and bottom edges excluded), named
/// for what it shows so that a failed probe says where it looked. Unless named otherwise, regions are of the tests'
/// 1280 × 720 window.
/// </summary>
internal readonly record struct ScreenRegion(string Name, int X0, int Y0, int X1, int Y1)
{
    public static readonly ScreenRegion Whole = new("the whole screen", 0, 0, 1280, 720);

    /// <summary>Where the menu's title is.</summary>
    public static readonly ScreenRegion UpperHalf = new("the upper half", 0, 0, 1280, 360);

    /// <summary>Where the menu's Play button is.</summary>
    public static readonly ScreenRegion LowerHalf = new("the lower half", 0, 360, 1280, 720);

    /// <summary>The menu's version line.</summary>
    public static readonly ScreenRegion BottomRightCorner = new("the bottom right corner", 1140, 696, 1280, 720);

    /// <summary>The level number in the middle of the HUD's top bar.</summary>
    public static readonly ScreenRegion TopBarMiddle = new("the middle of the top bar", 500, 15, 780, 100);

    /// <summary>The view clear of the HUD's buttons along the edges, where the level's machine stands.</summary>
    public static readonly ScreenRegion ViewMiddle = new("the middle of the view", 200, 150, 1080, 600);

    /// <summary>The crane's work view between its edge controls.</summary>
    public static readonly ScreenRegion WorkView = new("the work view", 200, 120, 1080, 640);

    /// <summary>The 200 pixels square map under the pause and camera buttons.</summary>
    public static readonly ScreenRegion Minimap = new("the minimap", 24, 128, 212, 316);

    /// <summary>The crane's three sliders on their card.</summary>
    public static readonly ScreenRegion SliderCard = new("the slider card at the bottom right", 1030, 480, 1260, 700);

    /// <summary>The win panel's title and next-level button.</summary>
    public static readonly ScreenRegion WinPanelMiddle = new("the middle of the win panel", 340, 330, 940, 440);

    /// <summary>The middle half across, below the top sixth: a machine in the sandbox's view.</summary>
    public static readonly ScreenRegion SandboxMachine = new("the middle of the sandbox view", 320, 120, 960, 600);

    /// <summary>The middle half across, from the top sixth down: the crane's work from above.</summary>
    public static readonly ScreenRegion SandboxWork = new("the middle of the sandbox work view", 320, 120, 960, 720);

    /// <summary>The middle half across, from the top third down: level 1's excavator.</summary>
    public static readonly ScreenRegion LevelOneMachine = new("the lower middle of level 1", 320, 240, 960, 720);

    /// <summary>The settings panel's title in an 800 × 600 window.</summary>
    public static readonly ScreenRegion SmallSettingsTitle = new("the settings title at 800 × 600", 300, 90, 500, 150);

    public override string ToString() => $"{Name} ({X0}, {Y0})–({X1}, {Y1})";
}

/// <summary>One pixel a test looks at, named for what it shows.</summary>
internal readonly record struct ScreenPoint(string Name, int X, int Y)
{
    /// <summary>The sky at the top, a quarter across (the guidance arrow floats in the middle).</summary>
    public static readonly ScreenPoint SkyAtTheTop = new("the sky at the top", 320, 2);

    /// <summary>The HUD's top bar behind the pause and camera buttons.</summary>
    public static readonly ScreenPoint TopBarStrip = new("the top bar's strip", 24, 60);

    /// <summary>The open sky beside the top bar.</summary>
    public static readonly ScreenPoint SkyBesideTheTopBar = new("the sky beside the top bar", 340, 60);

    /// <summary>The sky in the middle of the top edge.</summary>
    public static readonly ScreenPoint TopMiddle = new("the top middle", 640, 4);

    /// <summary>The sky above a sandbox machine.</summary>
    public static readonly ScreenPoint SandboxSky = new("the sky above the machine", 640, 70);

    /// <summary>The window's left edge in an 800 × 600 window, beside the settings card.</summary>
    public static readonly ScreenPoint SmallLeftEdge = new("the left edge at 800 × 600", 6, 300);

    /// <summary>The settings card just inside the left edge in an 800 × 600 window.</summary>
    public static readonly ScreenPoint SmallCardEdge = new("the card's left edge at 800 × 600", 30, 300);

    public override string ToString() => $"{Name} ({X}, {Y})";
}
