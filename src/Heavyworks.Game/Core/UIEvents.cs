namespace Heavyworks.Game.Core;

/// <summary>Names of the button events on the messenger. Senders and listeners both use these constants.</summary>
public static class UIEvents
{
    // The value on the bus has no final T; every sender and listener goes through this constant.
    public const string RESTART_CLICKED = "RESTAR_CLICKED";

    public const string NEXT_LEVEL_CLICKED = "NEXT_LEVEL_CLICKED";

    public const string MENU_CLICKED = "MENU_CLICKED";

    public const string PAUSE_CLICKED = "PAUSE_CLICKED";

    public const string CAMERA_CLICKED = "CAMERA_CLICKED";

    public const string PLAY_CLICKED = "PLAY_CLICKED";

    public const string GRABB_CLICKED = "GRABB_CLICKED";

    public const string LEVEL_BUTTON_CLICKED = "LEVEL_BUTTON_CLICKED";

    /// <summary>Payload: always true (bool).</summary>
    public const string CONCRETE_LEVER_CLICKED = "CONCRETE_LEVER_CLICKED";
}
