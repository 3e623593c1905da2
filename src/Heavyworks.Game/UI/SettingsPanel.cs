using System.Globalization;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.UI;

/// <summary>
/// The menu's settings: the three volumes, full screen, the window size, the graphics (sun shadows, multisampling,
/// draw distance: chosen by the renderer found at start until the player changes one), and the key bindings of one binding set at a
/// time, each of which can be changed by pressing its button and then the new key (Escape leaves it as it was).
/// Every change is saved to the user settings at once.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const float VolumeStep = 0.1f;

    /// <summary>Window sizes offered, in turn, smallest first (those that fit the monitor).</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The window sizes that fit a monitor; on a monitor smaller than all of them, the monitor's own size.</summary>
    public static IReadOnlyList<(int Width, int Height)> OfferedSizes((int Width, int Height)? monitor)
    {
        if (monitor is not { } m)
        {
            return WindowSizes;
        }
        var fitting = WindowSizes.Where(w => w.Width <= m.Width && w.Height <= m.Height).ToArray();
        return fitting.Length > 0 ? fitting : [m];
    }

    /// <summary>
    /// The window was resized with the mouse: the settings take the new size (it is what the next start opens with)
    /// and the panel, if it shows, says so.
    /// </summary>
    public static void FollowWindow(UserSettings settings, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.WindowWidth == width && settings.WindowHeight == height)
        {
            return;
        }
        settings.WindowWidth = width;
        settings.WindowHeight = height;
        if (!settings.Save())
        {
            Log.Warning("The settings could not be saved; they last until the game ends.");
        }
        Scenes.Active?.FindComponent<SettingsPanel>()?.Refresh();
    }

    public UiText? masterText;
    public UiRect? masterFill;
    public UiText? musicText;
    public UiRect? musicFill;
    public UiText? effectsText;
    public UiRect? effectsFill;
    public UiText? fullscreenText;
    public UiText? windowSizeText;
    public UiText? shadowsText;
    public UiText? multisamplingText;
    public UiText? drawDistanceText;
    public UiText? setTitle;

    /// <summary>The binding rows shown for the chosen set, top to bottom.</summary>
    public BindingRow[] rows = [];

    /// <summary>The menu's focus, held still while a key is being rebound.</summary>
    public MenuFocus? focus;

    /// <summary>The binding set shown (index into the table's sets).</summary>
    public int setIndex;

    private (string Set, string Control, int Direction)[] shown = [];
    private int capturing = -1;
    private int captureStartFrame;

    /// <summary>The player's settings this panel edits: the host's.</summary>
    public UserSettings Settings => GameHost.Of(Scene).Settings;

    /// <summary>The row waiting for a key, or −1.</summary>
    public int CapturingRow => capturing;

    protected override void OnEnabled()
    {
        capturing = -1;
        Refresh();
    }

    protected override void OnDisabled() => EndCapture();

    public void ChangeMaster(int steps) => SetVolume(0, Settings.MasterVolume + (steps * VolumeStep));

    public void ChangeMusic(int steps) => SetVolume(1, Settings.MusicVolume + (steps * VolumeStep));

    public void ChangeEffects(int steps) => SetVolume(2, Settings.EffectsVolume + (steps * VolumeStep));

    public void ToggleFullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        Save();
    }

    /// <summary>The next offered size larger than the window (after a mouse resize too), or the smallest again.</summary>
    public void NextWindowSize()
    {
        var s = Settings;
        var offered = OfferedSizes(GameHost.Of(Scene).Monitor);
        long area = (long)s.WindowWidth * s.WindowHeight;
        var next = offered.FirstOrDefault(w => ((long)w.Width * w.Height > area) && w.Width >= s.WindowWidth, offered[0]);
        s.WindowWidth = next.Width;
        s.WindowHeight = next.Height;
        Save();
    }

    /// <summary>The graphics options in force: the player's choices over what the renderer found at start.</summary>
    public GraphicsOptions Graphics => Settings.Graphics(GameHost.Of(Scene).DetectedGraphics);

    public void ToggleShadows()
    {
        Settings.Shadows = !Graphics.Shadows;
        Save();
    }

    /// <summary>The next sample count; the window takes it at the next start.</summary>
    public void NextMultisampling()
    {
        var steps = GraphicsOptions.MultisamplingSteps;
        int i = Array.IndexOf(steps, Graphics.Multisampling);
        Settings.Multisampling = steps[(i + 1) % steps.Length];
        Save();
    }

    public void NextDrawDistance()
    {
        Settings.DrawDistance = (DrawDistance)(((int)Graphics.DrawDistance + 1) % 3);
        Save();
    }

    public void ChangeSet(int delta)
    {
        int n = Settings.Bindings.Sets.Count;
        setIndex = (((setIndex + delta) % n) + n) % n;
        EndCapture();
        Refresh();
    }

    /// <summary>Puts every control of every binding set back to its default keys and pad inputs.</summary>
    public void ResetAllBindings()
    {
        foreach (var set in Settings.Bindings.Sets)
        {
            foreach (var control in set.Controls)
            {
                Settings.ResetBinding(set.Name, control.Name);
            }
        }
        EndCapture();
        Save();
    }

    /// <summary>Waits for the next key to bind to row <paramref name="row"/>'s control.</summary>
    public void BeginRebind(int row)
    {
        if (row < 0 || row >= shown.Length)
        {
            return;
        }
        capturing = row;
        captureStartFrame = Time.FrameCount;
        if (focus is not null)
        {
            focus.suspended = true;
        }
        Refresh();
    }

    /// <summary>
    /// Binds <paramref name="key"/> to the side of the control on <paramref name="row"/>: it replaces that side of the
    /// control's first key binding (a pair keeps its other key; when the new key is that other key the two swap) and
    /// leaves the gamepad bindings alone.
    /// </summary>
    public void Rebind(int row, Key key)
    {
        if (row < 0 || row >= shown.Length || key == Key.None)
        {
            return;
        }
        var (setName, controlName, direction) = shown[row];
        var control = Settings.Bindings.Find(setName, controlName)!;
        var list = control.Bindings.ToList();
        int at = list.FindIndex(b => b is KeyBinding);
        Binding replacement;
        if (at < 0)
        {
            replacement = new KeyBinding(key);
            list.Insert(0, replacement);
        }
        else
        {
            var old = (KeyBinding)list[at];
            if (old.Minus == Key.None)
            {
                replacement = new KeyBinding(key);
            }
            else if (direction < 0)
            {
                replacement = key == old.Plus ? new KeyBinding(old.Minus, key) : new KeyBinding(old.Plus, key);
            }
            else
            {
                replacement = key == old.Minus ? new KeyBinding(key, old.Plus) : new KeyBinding(key, old.Minus);
            }
            list[at] = replacement;
        }
        Settings.Bindings.FindSet(setName)!.Rebind(controlName, list);
        Settings.Bindings.WarnConflicts("settings");
        EndCapture();
        Save();
    }

    protected override void OnFrame()
    {
        if (capturing < 0 || Time.FrameCount == captureStartFrame)
        {
            return;
        }
        if (Input.WasKeyPressed(Key.Escape) || Input.WasGamepadPressed(GamepadButton.B))
        {
            EndCapture();
            Refresh();
            return;
        }
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None && Input.WasKeyPressed(key))
            {
                Rebind(capturing, key);
                return;
            }
        }
    }

    private void EndCapture()
    {
        capturing = -1;
        if (focus is not null)
        {
            // Released a frame later, so the key that ended the capture does not also press a menu button.
            CallLater(() => focus.suspended = false, 0f, realTime: true);
        }
    }

    private void SetVolume(int which, float value)
    {
        value = MathF.Round(Math.Clamp(value, 0f, 1f) * 10f) / 10f;
        var s = Settings;
        switch (which)
        {
            case 0:
                s.MasterVolume = value;
                break;
            case 1:
                s.MusicVolume = value;
                break;
            default:
                s.EffectsVolume = value;
                break;
        }
        Save();
    }

    private void Save()
    {
        var s = Settings;
        var audio = Scene.Runtime.Audio;
        audio.MasterVolume = s.MasterVolume;
        audio.MusicVolume = s.MusicVolume;
        audio.EffectsVolume = s.EffectsVolume;
        if (!s.Save())
        {
            Log.Warning("The settings could not be saved; they last until the game ends.");
        }
        // The program applies window changes.
        GameHost.Of(Scene).ApplySettings(s);
        Refresh();
    }

    /// <summary>Shows the current values and the rows of the chosen binding set.</summary>
    public void Refresh()
    {
        var s = Settings;
        ShowVolume(masterText, masterFill, s.MasterVolume);
        ShowVolume(musicText, musicFill, s.MusicVolume);
        ShowVolume(effectsText, effectsFill, s.EffectsVolume);
        SetText(fullscreenText, UiTexts.Get(s.Fullscreen ? "SettingsOn" : "SettingsOff"));
        SetText(windowSizeText, string.Create(CultureInfo.InvariantCulture, $"{s.WindowWidth} × {s.WindowHeight}"));
        var graphics = Graphics;
        SetText(shadowsText, UiTexts.Get(graphics.Shadows ? "SettingsShadowsOn" : "SettingsShadowsOff"));
        SetText(multisamplingText, MultisamplingLabel(graphics.Multisampling, GameHost.Of(Scene).RunningMultisampling));
        SetText(drawDistanceText, UiTexts.Get("SettingsDistance." + graphics.DrawDistance));

        var sets = s.Bindings.Sets;
        setIndex = Math.Clamp(setIndex, 0, sets.Count - 1);
        var set = sets[setIndex];
        SetText(setTitle, UiTexts.Get("BindingSet." + set.Name));
        var lines = new List<(string, string, int)>();
        foreach (var control in set.Controls)
        {
            if (TwoSided(control))
            {
                lines.Add((set.Name, control.Name, -1));
            }
            lines.Add((set.Name, control.Name, 1));
        }
        shown = [.. lines.Take(rows.Length)];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (i >= shown.Length)
            {
                row.Owner.SetActive(false);
                continue;
            }
            row.Owner.SetActive(true);
            var (setName, controlName, direction) = shown[i];
            var control = set.Find(controlName)!;
            string key = TwoSided(control)
                ? $"Control.{setName}.{controlName}.{(direction < 0 ? "Minus" : "Plus")}"
                : $"Control.{setName}.{controlName}";
            SetText(row.label, UiTexts.Get(key));
            SetText(row.keys, i == capturing ? UiTexts.Get("SettingsPressAKey") : BindingDisplay.Describe(control, direction, gamepad: false));
            SetText(row.pad, BindingDisplay.Describe(control, direction, gamepad: true));
        }
    }

    /// <summary>The sample count chosen, and that it comes with the next start when the window runs with another.</summary>
    public static string MultisamplingLabel(int chosen, int running)
    {
        bool later = chosen != running;
        if (chosen == 0)
        {
            return UiTexts.Get(later ? "SettingsMsaaOffAtRestart" : "SettingsMsaaOff");
        }
        return string.Format(CultureInfo.InvariantCulture, UiTexts.Get(later ? "SettingsMsaaAtRestart" : "SettingsMsaa"), chosen);
    }

    /// <summary>An axis with a minus side (steering, a slider) gets a row per side; a pedal or an action one row.</summary>
    private static bool TwoSided(BoundControl control) =>
        control.Kind == ControlKind.Axis && BindingDisplay.Describe(control.Bindings, -1) != BindingDisplay.Describe(System.Array.Empty<Binding>(), -1);

    private static void ShowVolume(UiText? text, UiRect? fill, float value)
    {
        SetText(text, string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value * 100f):0} %"));
        if (fill is not null)
        {
            fill.AnchorMax = new System.Numerics.Vector2(value, 1f);
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }
}

/// <summary>One row of the settings' binding list: what the control does, its keys (a button that rebinds) and its pad inputs.</summary>
public sealed class BindingRow : Component
{
    public UiText? label;
    public UiText? keys;
    public UiText? pad;
}
