using Heavyworks.Engine;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.UI;

/// <summary>
/// The line under the level caption that says what to do now, in every level: where to drive, which key starts the
/// work, what the work is. It follows the level's kind (a place to reach, loads to set down, concrete to pour, earth
/// or garbage to dig) and whether the machine is driven or operated. It gives way to the crane's own hints, and hides
/// under the slides, the panels and a controls card.
/// </summary>
public sealed class TaskLine : Component
{
    /// <summary>What the level asks of the player, read from its objective.</summary>
    public enum Kind
    {
        /// <summary>No level, or one this line has nothing to say about.</summary>
        None,

        /// <summary>Reach a place (a finish zone).</summary>
        Drive,

        /// <summary>Set loads down in their zones with the crane.</summary>
        Loads,

        /// <summary>Pour concrete from the mixer in a pour zone.</summary>
        Pour,

        /// <summary>Dig earth and pour it out.</summary>
        Dig,

        /// <summary>Dig earth and pour it into the truck.</summary>
        FillWithEarth,

        /// <summary>Scoop garbage and pour it into the truck.</summary>
        FillWithGarbage,
    }

    public UiText? text;

    /// <summary>The card under the line, shown with it; the line's own object when not set.</summary>
    public SceneObject? panel;

    /// <summary>The crane's hints, which take the line's place while they show.</summary>
    public CraneHints? craneHints;

    /// <summary>The line while the machine is driven and while it is operated, by kind; set when the HUD is built.</summary>
    public Dictionary<Kind, (string Driving, string Operating)> lines = [];

    private GUIController? gui;
    private Kind kind = Kind.None;
    private bool known;

    /// <summary>The line now shown, empty for none.</summary>
    public string Shown => text is { } t && Panel.ActiveSelf ? t.Text : "";

    private SceneObject Panel => panel ?? text!.Owner;

    protected override void OnFrame()
    {
        if (text is null)
        {
            return;
        }
        string line = Due();
        if (line.Length == 0)
        {
            Panel.SetActive(false);
            return;
        }
        text.Text = line;
        Panel.SetActive(true);
    }

    /// <summary>The line due now, empty when none should show.</summary>
    private string Due()
    {
        var missions = Managers.Missions;
        var players = Managers.Player;
        if (missions is not { IsSetUp: true, IsDecided: false } || players is null || players.IsDestroyed)
        {
            return "";
        }
        if (!known)
        {
            known = true;
            kind = KindOf(missions);
        }
        gui ??= Scene.FindComponent<GUIController>();
        var input = players.GetComponent<PlayerDriveInput>();
        bool covered = (gui is not null && gui.SlideShown() is not null) || input is { panelShown: true } || input is { cardShown: true };
        if (covered || (craneHints is not null && craneHints.Shown.Length > 0) || !lines.TryGetValue(kind, out var pair))
        {
            return "";
        }
        return players.driveRegime == PlayerManager.PlayerState.Drive ? pair.Driving : pair.Operating;
    }

    /// <summary>What the level being played asks for, from the objects of its entry and the machine it is played with.</summary>
    public static Kind KindOf(MissionManager missions)
    {
        int index = missions.currentMission - 1;
        var entry = index >= 0 && index < missions.missionObjects.Length ? missions.missionObjects[index] : null;
        if (entry is null)
        {
            return Kind.None;
        }
        if (entry.GetComponentInChildren<FinishReached>(includeInactive: true) is not null)
        {
            return Kind.Drive;
        }
        if (entry.GetComponentInChildren<ItemDelivered>(includeInactive: true) is not null)
        {
            return Kind.Loads;
        }
        if (entry.GetComponentInChildren<CorrectZoneReached>(includeInactive: true) is not null)
        {
            return Kind.Pour;
        }
        return missions.smthInTruck switch
        {
            "Ground" => Kind.FillWithEarth,
            "Garbage" => Kind.FillWithGarbage,
            _ => missions.currentMissionType == MissionManager.MissionType.Excavator ? Kind.Dig : Kind.None,
        };
    }
}
