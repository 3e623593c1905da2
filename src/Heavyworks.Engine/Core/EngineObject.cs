namespace Heavyworks.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so game code can ask
/// "does it still exist" with <c>obj != null</c> after another part of the game destroyed it.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object was destroyed (at the end of the frame in which it was asked to be).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;
}
