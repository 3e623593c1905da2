using System.Globalization;
using Heavyworks.Game.Replays;
using Heavyworks.Game.UI;
using Raylib_cs;

namespace Heavyworks.Desktop;

/// <summary>
/// The strip along the bottom of the window while a replay plays: the level, the time played and the whole time,
/// pause and the speeds 1×, 2× and 4× (with the keys Space, 1, 2 and 4, or clicks), Esc to close, and once the replay has ended
/// whether it ended in the recorded state.
/// </summary>
internal sealed class ReplayBar(Replay replay)
{
    private const int Height = 40;
    private const int FontSize = 20;
    private static readonly float[] Speeds = [1f, 2f, 4f];

    public bool Paused { get; private set; }

    public float Speed { get; private set; } = 1f;

    /// <summary>True once Esc was pressed: the viewer is done (the game's own keys are the replay's, so Esc is the bar's).</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>The speed frames are due at: 0 while paused or once the replay has ended.</summary>
    public float PlaySpeed(PlaySession? session) => Paused || session is not { Matched: null } ? 0f : Speed;

    /// <summary>Answers the bar's keys and clicks (read straight from the window: the game's own input is the replay's).</summary>
    public void HandleInput(int width, int height)
    {
        QuitAsked |= Raylib.IsKeyPressed(KeyboardKey.Escape);
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            Paused = !Paused;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.One))
        {
            Speed = 1f;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Two))
        {
            Speed = 2f;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Four))
        {
            Speed = 4f;
        }
        if (Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))
        {
            var at = Raylib.GetMousePosition();
            if (Contains(PauseBox(width, height), at))
            {
                Paused = !Paused;
            }
            for (int i = 0; i < Speeds.Length; i++)
            {
                if (Contains(SpeedBox(width, height, i), at))
                {
                    Speed = Speeds[i];
                }
            }
        }
    }

    public void Draw(PlaySession? session, int width, int height)
    {
        int top = height - Height;
        Raylib.DrawRectangle(0, top, width, Height, new Color(8, 10, 14, 200));
        int frames = session?.Frames ?? 0;
        string time = $"{Clock(frames * replay.FrameTime)} / {Clock(replay.Seconds)}";
        string title = string.Format(CultureInfo.InvariantCulture, UiTexts.Get("ReplayBarTitle"), replay.Level);
        Raylib.DrawText($"{title}   {time}", 14, top + 10, FontSize, Color.White);

        var pause = PauseBox(width, height);
        Button(pause, Paused ? UiTexts.Get("ReplayPlay") : UiTexts.Get("ReplayPause"), Paused);
        for (int i = 0; i < Speeds.Length; i++)
        {
            Button(SpeedBox(width, height, i), $"{Speeds[i]:0}x", Speed == Speeds[i]);
        }
        if (session?.Matched is bool matched)
        {
            string verdict = UiTexts.Get(matched ? "ReplayMatched" : "ReplayDiffered");
            int w = Raylib.MeasureText(verdict, FontSize);
            int x = Math.Max(10, (width - w) / 2);
            Raylib.DrawRectangle(x - 12, top - 44, w + 24, 36, matched ? new Color(30, 120, 60, 230) : new Color(150, 40, 30, 230));
            Raylib.DrawText(verdict, x, top - 36, FontSize, Color.White);
        }
    }

    private static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return $"{s / 60}:{s % 60:00}";
    }

    private static Rectangle PauseBox(int width, int height) => new(width - 330, height - Height + 5, 110, Height - 10);

    private static Rectangle SpeedBox(int width, int height, int i) => new(width - 210 + (i * 66), height - Height + 5, 60, Height - 10);

    private static bool Contains(Rectangle r, System.Numerics.Vector2 p) =>
        p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    private static void Button(Rectangle r, string text, bool on)
    {
        Raylib.DrawRectangleRec(r, on ? new Color(250, 200, 40, 255) : new Color(40, 46, 56, 255));
        int w = Raylib.MeasureText(text, FontSize - 2);
        Raylib.DrawText(text, (int)(r.X + ((r.Width - w) / 2)), (int)(r.Y + 8), FontSize - 2, on ? new Color(20, 20, 24, 255) : Color.White);
    }
}
