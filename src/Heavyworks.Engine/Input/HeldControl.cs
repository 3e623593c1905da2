namespace Heavyworks.Engine.Input;

/// <summary>
/// Drives a self-centring control (an operating scroll bar that rests at 0.5 and acts only at exactly 0 or 1) from
/// bound inputs: while the minus side is held the control shows exactly 0, while the plus side is held exactly 1,
/// and with neither (or both) it returns to its rest value. A gamepad axis counts as held once it has travelled
/// past half way (<see cref="Binding.HeldTravel"/>), so a stick resting near its centre never moves a machine part.
/// </summary>
/// <remarks>
/// The sides come either from one axis of the binding table (its minus and plus bindings) or from two actions.
/// Call <see cref="Poll"/> once a frame: it returns a value to write into the control while the bindings hold it,
/// the rest value once in the frame they let go, and null otherwise, so a pointer dragging the same control is
/// left alone.
/// </remarks>
public sealed class HeldControl
{
    public const float Centre = 0.5f;

    private readonly InputBindings bindings;
    private readonly string? axis;
    private readonly string? minusAction;
    private readonly string? plusAction;
    private bool heldLastPoll;

    /// <summary>A control driven by the minus and plus sides of one bound axis.</summary>
    public HeldControl(InputBindings bindings, string axis, float restValue = Centre)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        ArgumentException.ThrowIfNullOrWhiteSpace(axis);
        this.bindings = bindings;
        this.axis = axis;
        RestValue = CheckRest(restValue);
    }

    /// <summary>A control driven by two actions; either may be null when that side has no binding.</summary>
    public HeldControl(InputBindings bindings, string? minusAction, string? plusAction, float restValue = Centre)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (minusAction is null && plusAction is null)
        {
            throw new ArgumentException("A held control needs at least one side.");
        }
        this.bindings = bindings;
        this.minusAction = minusAction;
        this.plusAction = plusAction;
        RestValue = CheckRest(restValue);
    }

    /// <summary>The value with neither side held: 0.5 for the operating scroll bars.</summary>
    public float RestValue { get; }

    public bool IsMinusHeld => axis is not null ? bindings.IsAxisHeld(axis, -1) : minusAction is not null && bindings.IsActionDown(minusAction);

    public bool IsPlusHeld => axis is not null ? bindings.IsAxisHeld(axis, 1) : plusAction is not null && bindings.IsActionDown(plusAction);

    /// <summary>True while exactly one side is held.</summary>
    public bool IsHeld => IsMinusHeld != IsPlusHeld;

    /// <summary>What the control shows now: exactly 0, exactly 1, or the rest value.</summary>
    public float Value => Resolve(IsMinusHeld, IsPlusHeld, RestValue);

    /// <summary>The 0 / rest / 1 rule on its own: one side held gives its end, neither or both the rest value.</summary>
    public static float Resolve(bool minusHeld, bool plusHeld, float restValue = Centre) =>
        minusHeld == plusHeld ? restValue : plusHeld ? 1f : 0f;

    /// <summary>
    /// The value to write into the control this frame: its end while held, the rest value in the first frame after
    /// the bindings let go, and null while the bindings have nothing to say.
    /// </summary>
    public float? Poll()
    {
        bool held = IsHeld;
        bool released = heldLastPoll && !held;
        heldLastPoll = held;
        return held ? Value : released ? RestValue : null;
    }

    private static float CheckRest(float rest) =>
        float.IsFinite(rest) && rest is >= 0f and <= 1f ? rest : throw new ArgumentOutOfRangeException(nameof(rest));
}
