using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.UI;

/// <summary>
/// What the player sees in place of a scene that could not be built: a short panel saying so, and a button back to
/// the menu (Enter, Esc, pad A or B press it too).
/// </summary>
public sealed class SceneErrorPanel : Component
{
    public const string ObjectName = "SceneError";

    /// <summary>Reasons longer than this are cut: the panel is for the player, the log has the whole story.</summary>
    public const int MaxReasonLength = 160;

    public UiText? reasonText;

    public UiButton? menuButton;

    /// <summary>Builds the panel in <paramref name="scene"/>, which stands in for the scene <paramref name="failed"/>.</summary>
    public static SceneErrorPanel Build(Scene scene, string failed, string reason)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Time.Scale = 1f;
        var root = scene.CreateObject(ObjectName);
        root.AddComponent<Canvas>();
        var back = scene.CreateObject("Panel", root.Transform);
        back.AddComponent<UiRect>().Stretch();
        back.AddComponent<UiImage>().Color = new Color(0.06f, 0.08f, 0.11f, 1f);

        var title = Text(scene, back, "Title", UiTexts.Get("SceneErrorTitle"), new Vector2(0.5f, 0.36f), new Vector2(1600, 120), 72, Palette.MachineYellow);
        title.Owner.Name = "Title";
        string shown = reason.Length > MaxReasonLength ? reason[..MaxReasonLength] + "…" : reason;
        var panel = root.AddComponent<SceneErrorPanel>();
        panel.reasonText = Text(scene, back, "Reason", shown, new Vector2(0.5f, 0.5f), new Vector2(1500, 160), 36, Color.White);
        panel.reasonText.WrapWords = true;

        var button = scene.CreateObject("MenuButton", back.Transform);
        var rect = button.AddComponent<UiRect>();
        rect.AnchorAt(new Vector2(0.5f, 0.68f));
        rect.Size = new Vector2(520, 110);
        button.AddComponent<UiImage>().Color = Palette.MachineYellow;
        panel.menuButton = button.AddComponent<UiButton>();
        panel.menuButton.Clicked += BackToMenu;
        Text(scene, button, "Text", UiTexts.Get("Control.Panel.Menu"), new Vector2(0.5f, 0.5f), new Vector2(520, 110), 44, Palette.HazardBlack);
        _ = failed;
        return panel;
    }

    protected override void OnFrame()
    {
        if (Input.WasKeyPressed(Key.Enter) || Input.WasKeyPressed(Key.Escape)
            || Input.WasGamepadPressed(GamepadButton.A) || Input.WasGamepadPressed(GamepadButton.B))
        {
            BackToMenu();
        }
    }

    private static void BackToMenu() => Scenes.Load(GameManager.MenuScene);

    private static UiText Text(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, float fontSize, Color color)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorAt(anchor);
        rect.Size = size;
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        return t;
    }
}
