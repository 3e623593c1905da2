using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;
using Heavyworks.Game.Tests.Levels;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.UI;

/// <summary>
/// Every panel of the menu and the game laid out at window sizes from 800 × 600 to 2560 × 1440: each text shown fits
/// its box (shrunk where needed, but never below <see cref="SmallestShare"/> of its size), and each box lies in the
/// window.
/// </summary>
public sealed class TextFitTests
{
    /// <summary>The least a text may shrink to fit, as a share of its size at the window's scale.</summary>
    private const float SmallestShare = 0.7f;

    private static readonly Vector2[] Sizes =
        [new(800, 600), new(1024, 768), new(1280, 720), new(1280, 1024), new(1920, 1080), new(2560, 1440)];

    /// <summary>The texts shown on screen now that run out of their box, shrink too far or lie outside the window.</summary>
    private static IEnumerable<string> Problems(Scene scene, Vector2 screen, string what)
    {
        foreach (var text in scene.FindComponents<UiText>())
        {
            var rect = text.GetComponent<UiRect>();
            if (!text.IsActiveAndEnabled || string.IsNullOrWhiteSpace(text.Text) || rect?.Canvas is not { IsActiveAndEnabled: true } canvas)
            {
                continue;
            }
            var box = rect.ScreenRect;
            float scale = canvas.Scale;
            var fit = TextFit.For(text, box, scale);
            float widest = fit.Lines.Max(l => TextFit.Measure(l, fit.Size));
            string where = $"{what} at {screen.X}×{screen.Y}: \"{text.Text.Replace('\n', ' ')}\" ({Path(text.Owner)})";
            if (widest > box.Width + 1f || fit.BlockHeight > box.Height + 1f)
            {
                yield return $"{where} runs out of its {box.Width:0}×{box.Height:0} box";
            }
            if (fit.Size < text.FontSize * scale * SmallestShare)
            {
                yield return $"{where} shrinks to {fit.Size / (text.FontSize * scale):P0} to fit";
            }
            if (box.X < -1f || box.Y < -1f || box.X + box.Width > screen.X + 1f || box.Y + box.Height > screen.Y + 1f)
            {
                yield return $"{where} lies outside the window ({box.X:0}, {box.Y:0}, {box.Width:0}×{box.Height:0})";
            }
        }
    }

    private static string Path(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.Owner.Name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Lays the scene out at every size and collects what does not fit.</summary>
    private static void Check(Engine.Hosting.HeadlessHost host, string what, List<string> problems)
    {
        foreach (var size in Sizes)
        {
            host.Input.ScreenSize = size;
            host.Step();
            problems.AddRange(Problems(host.Scene, size, what));
        }
    }

    [Fact]
    public void Every_menu_panel_fits_its_words_at_every_window_size()
    {
        using var fixture = new GameFixture();
        GameScenes.Register();
        var host = fixture.Host;
        host.Input.ScreenSize = new Vector2(1280, 720);
        host.Start("Menu");
        host.Step();
        var panels = host.FindComponent<UIController>()!;
        var problems = new List<string>();
        Check(host, "start", problems);
        foreach (var (name, panel) in new[] { ("levels", panels.levelsMenu), ("steering", panels.steeringMenu) })
        {
            panels.ShowOnly(panel);
            Check(host, name, problems);
        }
        panels.ShowOnly(panels.settingsMenu);
        var settings = host.FindComponent<SettingsPanel>()!;
        for (int set = 0; set < settings.Settings.Bindings.Sets.Count; set++)
        {
            Check(host, "settings page " + settings.Settings.Bindings.Sets[settings.setIndex].Name, problems);
            settings.ChangeSet(1);
        }
        panels.ShowOnly(panels.startMenu);
        host.FindComponent<MenuDialog>(includeInactive: true)!.Show();
        foreach (var dialog in host.Scene.FindComponents<MenuDialog>(includeInactive: true))
        {
            dialog.Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, UiTexts.Get("LinkNoticeText"),
                "https://example.com/a/rather/long/address/of/the/privacy/policy/page/of/the/publisher.html"));
            Check(host, dialog.Owner.Name, problems);
            dialog.Hide();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [InlineData(1)]   // the excavator: driving on tracks and operating the arm
    [InlineData(3)]   // the truck
    [InlineData(4)]   // the crane
    [InlineData(5)]   // the concrete mixer
    public void Every_HUD_panel_and_mission_text_fits_at_every_window_size(int level)
    {
        using var rig = new GameSceneRig(level, traffic: false);
        var host = rig.Host;
        var hud = rig.Hud;
        var problems = new List<string>();
        Check(host, $"level {level} driving", problems);
        if (hud.changeRegime is { ActiveSelf: true })
        {
            hud.SwitchRegime();
            Check(host, $"level {level} operating", problems);
            hud.SwitchRegime();
        }

        // Every slide of every level's texts in the slide panel.
        var body = hud.missionText!.GetComponentInChildren<UiText>(includeInactive: true)!;
        hud.missionText.SetActive(true);
        foreach (var slide in LevelTexts.Current.MissionTexts.Concat(LevelTexts.Current.TutorialTexts).SelectMany(t => t.textPart))
        {
            body.Text = slide;
            Check(host, "mission slide", problems);
        }
        hud.missionText.SetActive(false);

        foreach (var panel in new[] { hud.pausePanel, hud.winPanel, hud.losePanel, hud.cargoCrash, hud.loadingPanel })
        {
            panel!.SetActive(true);
            Check(host, panel.Name, problems);
            panel.SetActive(false);
        }

        // The lose panel's line for each way of losing.
        hud.losePanel!.SetActive(true);
        foreach (var cause in Enum.GetValues<Heavyworks.Game.Missions.MissionManager.LossCause>())
        {
            hud.loseText!.Text = GUIController.LossText(cause);
            Check(host, $"lose panel ({cause})", problems);
        }
        hud.losePanel.SetActive(false);

        // Every task line under the caption.
        var task = hud.GetComponent<TaskLine>()!;
        task.Enabled = false;
        task.panel!.SetActive(true);
        foreach (var line in task.lines.Values.SelectMany(l => new[] { l.Driving, l.Operating }))
        {
            task.text!.Text = line;
            Check(host, "task line", problems);
        }
        task.panel.SetActive(false);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
