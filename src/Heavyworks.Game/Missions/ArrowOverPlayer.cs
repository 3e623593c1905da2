using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Missions;

/// <summary>
/// Keeps the guidance arrow floating in front of the player's machine while it drives, in the middle of the view and
/// clear of the HUD: where its picture would meet a HUD element (the level caption above it when the way runs
/// straight ahead, the map, a button), it floats lower, and failing that it is drawn smaller. While the machine is
/// operated it floats above it instead. While the crane is operated it is not drawn: it would hang over the load,
/// and the crane's work view and the ring under the hook show where the load goes.
/// </summary>
public sealed class ArrowOverPlayer : Component
{
    /// <summary>Height over the machine's base while driving, in metres.</summary>
    public float height = 4.2f;

    /// <summary>Distance ahead of the machine's centre while driving, in metres.</summary>
    public float ahead = 9f;

    /// <summary>Height over the machine while it is operated, in metres.</summary>
    public float operatingHeight = 7f;

    /// <summary>The arrow's look, switched off while the crane is operated.</summary>
    public MeshRenderer? look;

    /// <summary>How much lower the arrow may float to keep off the HUD, in metres, tried in four steps.</summary>
    public float lowerBy = 3f;

    /// <summary>The sizes the arrow is tried at, largest first, where lowering alone does not keep it off the HUD.</summary>
    private static readonly float[] Sizes = [1f, 0.75f, 0.55f, 0.4f];

    /// <summary>Pixels kept between the arrow's picture and a HUD element.</summary>
    private const float Gap = 6f;

    // The arrow's outline in its own space: its tip, the rim of its head and the rim of its tail.
    private static readonly Vector3[] Outline = MakeOutline();

    private static Vector3[] MakeOutline()
    {
        const int around = 12;
        var points = new Vector3[1 + (2 * around)];
        points[0] = new Vector3(0f, 0f, 1.6f);
        for (int i = 0; i < around; i++)
        {
            float a = i * MathF.Tau / around;
            var (sin, cos) = MathF.SinCos(a);
            points[1 + i] = new Vector3(0.75f * cos, 0.75f * sin, 0.2f);
            points[1 + around + i] = new Vector3(0.28f * cos, 0.28f * sin, -1.6f);
        }
        return points;
    }

    private readonly List<HudElement> hudElements = [];
    private readonly List<Rect> hudRects = [];
    private bool hudFound;

    protected override void OnAfterFrame()
    {
        var manager = Core.Managers.Player;
        var player = manager?.player;
        if (player is null || player.IsDestroyed)
        {
            return;
        }
        var at = player.Transform.Position;
        bool operating = manager!.driveRegime == PlayerManager.PlayerState.NonDrive;
        if (look is not null)
        {
            look.Enabled = !(operating && manager.currentType == VehicleType.Crane);
        }
        if (operating)
        {
            Transform.Position = at + new Vector3(0f, operatingHeight, 0f);
            Transform.LocalScale = Vector3.One;
            return;
        }
        var forward = player.Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        KeepOffHud(at, flat);
    }

    /// <summary>
    /// Floats the arrow in front of the machine at the first height, distance and size whose picture meets no HUD
    /// element: its own height and distance first, then lower, then nearer the machine (in a view from above, lowering
    /// does not move it down the picture), then smaller.
    /// </summary>
    private void KeepOffHud(Vector3 at, Vector3 flat)
    {
        var camera = Camera.MainOf(Scene.Runtime);
        var pointer = look?.Transform;
        if (camera is null || pointer is null || look is not { IsActiveAndEnabled: true })
        {
            Place(at + (flat * ahead), height, 1f);
            return;
        }
        FindHud();
        var turn = pointer.Rotation;
        foreach (float size in Sizes)
        {
            foreach (float share in Nearer)
            {
                var spot = at + (flat * (ahead * share));
                for (int step = 0; step <= 4; step++)
                {
                    float h = height - (lowerBy * step / 4f);
                    if (PictureOf(camera, spot + new Vector3(0f, h, 0f), turn, size) is { } picture && !MeetsHud(picture))
                    {
                        Place(spot, h, size);
                        return;
                    }
                }
            }
        }
        Place(at + (flat * ahead), height - lowerBy, Sizes[^1]);
    }

    /// <summary>Shares of the distance ahead the arrow is tried at, where lowering alone does not keep it off the HUD.</summary>
    private static readonly float[] Nearer = [1f, 0.75f, 0.55f, 0.4f];

    private void Place(Vector3 spot, float h, float size)
    {
        Transform.Position = spot + new Vector3(0f, h, 0f);
        Transform.LocalScale = new Vector3(size);
    }

    /// <summary>
    /// The screen rectangle the arrow covers at <paramref name="centre"/>, turned by <paramref name="turn"/> and drawn
    /// at <paramref name="size"/>; null when part of it is behind the camera.
    /// </summary>
    public static Rect? PictureOf(Camera camera, Vector3 centre, Quaternion turn, float size)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var local in Outline)
        {
            var p = camera.WorldToScreenPoint(centre + Vector3.Transform(local * size, turn));
            if (!(p.Z > camera.Near))
            {
                return null;
            }
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    private bool MeetsHud(Rect r)
    {
        foreach (var hud in hudRects)
        {
            if (r.X - Gap < hud.X + hud.Width && hud.X < r.X + r.Width + Gap && r.Y - Gap < hud.Y + hud.Height && hud.Y < r.Y + r.Height + Gap)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The screen rectangles of the HUD elements on show now.</summary>
    private void FindHud()
    {
        if (!hudFound)
        {
            // The HUD is built with the scene: its elements are gathered once.
            hudFound = true;
            foreach (var canvas in Scene.FindComponents<Canvas>(includeInactive: true))
            {
                foreach (var rect in canvas.Owner.GetComponentsInChildren<UiRect>(includeInactive: true))
                {
                    hudElements.Add(new HudElement(rect, canvas, rect.GetComponent<UiImage>(), rect.GetComponent<UiText>()));
                }
            }
        }
        hudRects.Clear();
        var screen = Input.ScreenSize;
        float largest = screen.X * screen.Y * LargestShare;
        foreach (var element in hudElements)
        {
            if (element.IsDrawn && element.Rect.ScreenRect is var r && r.Width * r.Height <= largest)
            {
                hudRects.Add(r);
            }
        }
    }

    /// <summary>A HUD element with its canvas and what it draws, gathered once.</summary>
    private readonly record struct HudElement(UiRect Rect, Canvas Canvas, UiImage? Image, UiText? Text)
    {
        /// <summary>Whether it draws something now: a picture that is not see-through, or a text.</summary>
        public bool IsDrawn =>
            Rect.IsActiveAndEnabled && Canvas.IsActiveAndEnabled
            && ((Image is { IsActiveAndEnabled: true } image && image.Color.A > 0.02f)
                || (Text is { IsActiveAndEnabled: true } text && !string.IsNullOrWhiteSpace(text.Text)));
    }

    /// <summary>A HUD element larger than this share of the window is a panel over the game (slides, a card), not a control beside it.</summary>
    private const float LargestShare = 0.2f;
}
