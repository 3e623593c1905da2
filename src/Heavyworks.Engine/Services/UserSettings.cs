using System.Globalization;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.Services;

/// <summary>
/// The player's own settings, kept apart from the saved progress in "settings.json" of the data folder: window size
/// and full screen, master, music and effects volume (0..1), the control bindings, a mirror of the chosen
/// steering type, and the machines whose controls card was read. The file is a <see cref="KeyValueStore"/>, so it is written atomically and a damaged one is moved
/// aside. A value that is missing, of the wrong kind or out of range falls back to its default; one that was present
/// but unusable also writes a warning line.
/// </summary>
/// <remarks>
/// Bindings are stored one control a key, "bindings.SET.CONTROL", in their text form joined by ", "
/// (<c>"bindings.Drive.Steer": "Keys A D, Keys Left Right, Axis LeftX"</c>), or "none" for a control bound to nothing.
/// </remarks>
public sealed class UserSettings
{
    public const string DefaultFileName = "settings.json";

    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;
    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 360;
    public const int MaxWindowSide = 16384;
    public const float DefaultVolume = 1f;

    public const string WindowWidthKey = "window.width";
    public const string WindowHeightKey = "window.height";
    public const string FullscreenKey = "window.fullscreen";
    public const string MasterVolumeKey = "volume.master";
    public const string MusicVolumeKey = "volume.music";
    public const string EffectsVolumeKey = "volume.effects";
    public const string SteeringTypeKey = "steeringType";
    public const string BindingKeyPrefix = "bindings.";
    public const string ShadowsKey = "graphics.shadows";
    public const string MultisamplingKey = "graphics.multisampling";
    public const string DrawDistanceKey = "graphics.drawDistance";
    public const string CardsSeenKey = "controlsCards.seen";

    private readonly KeyValueStore store;
    private readonly InputBindings defaultBindings;
    private int windowWidth = DefaultWindowWidth;
    private int windowHeight = DefaultWindowHeight;
    private float masterVolume = DefaultVolume;
    private float musicVolume = DefaultVolume;
    private float effectsVolume = DefaultVolume;

    private UserSettings(KeyValueStore store, InputBindings defaults)
    {
        this.store = store;
        defaultBindings = defaults.Clone();
        Bindings = defaults.Clone();
    }

    /// <summary>The file the settings are kept in.</summary>
    public string FilePath => store.FilePath;

    public int WindowWidth
    {
        get => windowWidth;
        set => windowWidth = Math.Clamp(value, MinWindowWidth, MaxWindowSide);
    }

    public int WindowHeight
    {
        get => windowHeight;
        set => windowHeight = Math.Clamp(value, MinWindowHeight, MaxWindowSide);
    }

    public bool Fullscreen { get; set; }

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Volume(value);
    }

    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Volume(value);
    }

    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Volume(value);
    }

    /// <summary>
    /// A copy of the steering type the player chose (the saved progress holds the one the game applies); empty until
    /// one was chosen.
    /// </summary>
    public string SteeringType { get; set; } = "";

    /// <summary>Sun shadows as the player chose them; null until chosen (the renderer found at start decides).</summary>
    public bool? Shadows { get; set; }

    /// <summary>Multisampling samples (0 for off) as the player chose them; null until chosen.</summary>
    public int? Multisampling { get; set; }

    /// <summary>The draw distance as the player chose it; null until chosen.</summary>
    public DrawDistance? DrawDistance { get; set; }

    /// <summary>The drawing options in force: the player's choices, and <paramref name="detected"/> for the rest.</summary>
    public GraphicsOptions Graphics(GraphicsOptions detected) =>
        new(Shadows ?? detected.Shadows, Multisampling ?? detected.Multisampling, DrawDistance ?? detected.DrawDistance);

    /// <summary>
    /// The machines whose controls card the player has closed (by the machine type's name), kept as one entry of names
    /// joined by ", ", so each card shows by itself only once.
    /// </summary>
    public ISet<string> CardsSeen { get; } = new SortedSet<string>(StringComparer.Ordinal);

    /// <summary>The binding table in use: the defaults, with the player's changes read from the file.</summary>
    public InputBindings Bindings { get; }

    /// <summary>
    /// Reads the settings from "settings.json" in <see cref="DataPaths.DataFolder"/> (or from <paramref name="filePath"/>).
    /// <paramref name="defaultBindings"/> is the game's table: it decides which sets and controls exist, and gives the
    /// binding of every control the file does not hold usably. Never throws for the file or the disk.
    /// </summary>
    public static UserSettings Load(InputBindings defaultBindings, string? filePath = null)
    {
        ArgumentNullException.ThrowIfNull(defaultBindings);
        var path = filePath ?? Path.Combine(DataPaths.DataFolder, DefaultFileName);
        var settings = new UserSettings(KeyValueStore.Open(path), defaultBindings);
        settings.Read();
        return settings;
    }

    /// <summary>Writes every setting; true when the file holds them, false (with an error line) when it could not be written.</summary>
    public bool Save()
    {
        store.SetInt(WindowWidthKey, WindowWidth);
        store.SetInt(WindowHeightKey, WindowHeight);
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        store.SetFloat(MasterVolumeKey, MasterVolume);
        store.SetFloat(MusicVolumeKey, MusicVolume);
        store.SetFloat(EffectsVolumeKey, EffectsVolume);
        store.SetString(SteeringTypeKey, SteeringType);
        store.SetString(CardsSeenKey, string.Join(", ", CardsSeen));
        // Graphics options reach the file only once the player has chosen them: until then the renderer decides.
        SetOrDelete(ShadowsKey, Shadows is bool shadows ? (shadows ? 1 : 0) : null);
        SetOrDelete(MultisamplingKey, Multisampling);
        if (DrawDistance is { } distance)
        {
            store.SetString(DrawDistanceKey, distance.ToString());
        }
        else
        {
            store.DeleteKey(DrawDistanceKey);
        }
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var set in Bindings.Sets)
        {
            foreach (var control in set.Controls)
            {
                var key = BindingKey(set.Name, control.Name);
                store.SetString(key, control.BindingsText);
                written.Add(key);
            }
        }
        // Entries of controls the game no longer has were warned about when read; they go now.
        foreach (var key in store.Keys)
        {
            if (key.StartsWith(BindingKeyPrefix, StringComparison.Ordinal) && !written.Contains(key))
            {
                store.DeleteKey(key);
            }
        }
        return store.Flush();
    }

    /// <summary>Every setting back to its default, bindings included (not saved until <see cref="Save"/>).</summary>
    public void ResetToDefaults()
    {
        windowWidth = DefaultWindowWidth;
        windowHeight = DefaultWindowHeight;
        Fullscreen = false;
        masterVolume = musicVolume = effectsVolume = DefaultVolume;
        SteeringType = "";
        CardsSeen.Clear();
        Shadows = null;
        Multisampling = null;
        DrawDistance = null;
        // In place: systems that feed this table into a scene keep working with it.
        foreach (var set in Bindings.Sets)
        {
            foreach (var control in set.Controls)
            {
                ResetBinding(set.Name, control.Name);
            }
        }
    }

    /// <summary>Puts one control back to its default bindings.</summary>
    public void ResetBinding(string set, string control)
    {
        var original = defaultBindings.Find(set, control)
            ?? throw new ArgumentException($"There is no control \"{set}.{control}\".", nameof(control));
        Bindings.FindSet(set)!.Rebind(control, original.Bindings);
    }

    public static string BindingKey(string set, string control) => $"{BindingKeyPrefix}{set}.{control}";

    /// <summary>Reads a stored binding entry: its bindings, or null with the reason when it is not usable.</summary>
    public static IReadOnlyList<Binding>? ParseBindings(string text, out string error)
    {
        error = "";
        var trimmed = text.Trim();
        if (string.Equals(trimmed, BindingSet.NoBindings, StringComparison.OrdinalIgnoreCase))
        {
            return [];
        }
        var list = new List<Binding>();
        foreach (var part in trimmed.Split(','))
        {
            if (!Binding.TryParse(part, out var b, out error))
            {
                return null;
            }
            list.Add(b);
        }
        return list;
    }

    private void Read()
    {
        windowWidth = ReadInt(WindowWidthKey, DefaultWindowWidth, MinWindowWidth, MaxWindowSide);
        windowHeight = ReadInt(WindowHeightKey, DefaultWindowHeight, MinWindowHeight, MaxWindowSide);
        Fullscreen = ReadInt(FullscreenKey, 0, 0, 1) == 1;
        masterVolume = ReadVolume(MasterVolumeKey);
        musicVolume = ReadVolume(MusicVolumeKey);
        effectsVolume = ReadVolume(EffectsVolumeKey);
        SteeringType = ReadString(SteeringTypeKey) ?? "";
        foreach (var name in (ReadString(CardsSeenKey) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            CardsSeen.Add(name);
        }
        Shadows = ReadChoice(ShadowsKey, [0, 1]) is int shadows ? shadows == 1 : null;
        Multisampling = ReadChoice(MultisamplingKey, GraphicsOptions.MultisamplingSteps);
        if (ReadString(DrawDistanceKey) is { } text)
        {
            if (Enum.TryParse<DrawDistance>(text, ignoreCase: true, out var d) && Enum.IsDefined(d) && !int.TryParse(text, out _))
            {
                DrawDistance = d;
            }
            else
            {
                Log.Warning($"Settings: \"{DrawDistanceKey}\" in {FilePath} is not Near, Normal or Far; the renderer decides");
            }
        }
        ReadBindings();
    }

    /// <summary>A whole number that must be one of <paramref name="allowed"/>; null when absent or not one of them.</summary>
    private int? ReadChoice(string key, int[] allowed)
    {
        if (!store.HasKey(key))
        {
            return null;
        }
        int a = store.GetInt(key, int.MinValue);
        if (a != store.GetInt(key, int.MaxValue) || Array.IndexOf(allowed, a) < 0)
        {
            Log.Warning($"Settings: \"{key}\" in {FilePath} is not one of {string.Join(", ", allowed)}; the renderer decides");
            return null;
        }
        return a;
    }

    private void SetOrDelete(string key, int? value)
    {
        if (value is int v)
        {
            store.SetInt(key, v);
        }
        else
        {
            store.DeleteKey(key);
        }
    }

    private void ReadBindings()
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var set in Bindings.Sets)
        {
            foreach (var control in set.Controls)
            {
                var key = BindingKey(set.Name, control.Name);
                known.Add(key);
                if (ReadString(key) is not { } text)
                {
                    continue;
                }
                if (ParseBindings(text, out var error) is { } parsed)
                {
                    set.Rebind(control.Name, parsed);
                }
                else
                {
                    Log.Warning($"Settings: the binding \"{set.Name}.{control.Name}\" in {FilePath} could not be read ({error}); using its default");
                }
            }
        }
        foreach (var key in store.Keys)
        {
            if (key.StartsWith(BindingKeyPrefix, StringComparison.Ordinal) && !known.Contains(key))
            {
                Log.Warning($"Settings: \"{key}\" in {FilePath} names no control of the game; ignored");
            }
        }
        Bindings.WarnConflicts($"Settings in {FilePath}");
    }

    private int ReadInt(string key, int fallback, int min, int max)
    {
        if (!store.HasKey(key))
        {
            return fallback;
        }
        // A key of another kind reads as the default given, whichever it is: two different defaults tell.
        int a = store.GetInt(key, int.MinValue);
        int b = store.GetInt(key, int.MaxValue);
        if (a != b || a < min || a > max)
        {
            Log.Warning($"Settings: \"{key}\" in {FilePath} is not a whole number in {min}..{max}; using {fallback}");
            return fallback;
        }
        return a;
    }

    private float ReadVolume(string key)
    {
        if (!store.HasKey(key))
        {
            return DefaultVolume;
        }
        float v = store.GetFloat(key, float.NaN);
        if (!float.IsFinite(v) || v < 0f || v > 1f)
        {
            Log.Warning($"Settings: \"{key}\" in {FilePath} is not a volume in 0..1; using {DefaultVolume.ToString(CultureInfo.InvariantCulture)}");
            return DefaultVolume;
        }
        return v;
    }

    private string? ReadString(string key)
    {
        if (!store.HasKey(key))
        {
            return null;
        }
        const string Absent = "\u0000";
        var s = store.GetString(key, Absent);
        if (s == Absent)
        {
            Log.Warning($"Settings: \"{key}\" in {FilePath} is not text; using its default");
            return null;
        }
        return s;
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;
}
