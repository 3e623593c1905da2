using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Replays;

namespace Heavyworks.Game.UI;

/// <summary>
/// "Save replay" on the win and lose panels: saves the level's play so far into the data folder's replays/ (at the
/// frame's end, so the file ends in the state the frame ends in) and says on the button whether it was saved. It
/// hides itself while a replay plays, which is not recorded again.
/// </summary>
public sealed class SaveReplayButton : Component
{
    /// <summary>The folder in the data folder that replays are saved in.</summary>
    public const string FolderName = "replays";

    /// <summary>Where replays are saved: replays/ in the game's data folder.</summary>
    public static string Folder => Path.Combine(DataPaths.DataFolder, FolderName);

    /// <summary>The path of the last replay this button saved, or null.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>Saves the play at this frame's end; a second press after a save keeps the first file.</summary>
    public void Click()
    {
        if (SavedPath is not null || PlaySession.Current is not { Playing: null } session)
        {
            return;
        }
        session.SaveAtFrameEnd(Folder, path =>
        {
            SavedPath = path;
            Label(path is null ? "HudReplayNotSaved" : "HudReplaySaved");
        });
    }

    protected override void OnCreate() => HudButtonBinding.Bind(this, Click);

    protected override void OnEnabled()
    {
        if (PlaySession.IsReplay)
        {
            Owner.SetActive(false);
        }
    }

    protected override void OnDestroyed() => HudButtonBinding.Unbind(this, Click);

    private void Label(string key)
    {
        if (Owner.GetComponentInChildren<UiText>() is { } text)
        {
            text.Text = UiTexts.Get(key);
        }
    }
}
