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

    /// <summary>Builds the panel in <paramref name="scene"/>, which stands in for a scene that failed for <paramref name="reason"/>.</summary>
    public static SceneErrorPanel Build(Scene scene, string reason)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Runtime.Time.Scale = 1f;
        var root = scene.CreateObject(ObjectName);
        root.AddComponent<Canvas>();
        var back = UiBuild.Backdrop(root.Transform, "Panel", new Color(0.06f, 0.08f, 0.11f, 1f)).Transform;
        UiBuild.Label(back, "Title", UiTexts.Get("SceneErrorTitle"), 72, UiBuild.Yellow, new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(1600, 120));
        string shown = reason.Length > MaxReasonLength ? reason[..MaxReasonLength] + "…" : reason;
        var panel = root.AddComponent<SceneErrorPanel>();
        panel.reasonText = UiBuild.Label(back, "Reason", shown, 36, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 160));
        panel.reasonText.WrapWords = true;
        panel.menuButton = UiBuild.TextButton(back, "MenuButton", UiTexts.Get("Control.Panel.Menu"), new Vector2(0.5f, 0.68f), Vector2.Zero,
            new Vector2(520, 110), primary: true);
        panel.menuButton.Clicked += BackToMenu;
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
}
