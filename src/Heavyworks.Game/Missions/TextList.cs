namespace Heavyworks.Game.Missions;

/// <summary>One text of the game: its parts in reading order, each shown as one slide.</summary>
public sealed class TextList
{
    public string[] textPart = [];

    public TextList()
    {
    }

    public TextList(params string[] parts) => textPart = parts;
}
