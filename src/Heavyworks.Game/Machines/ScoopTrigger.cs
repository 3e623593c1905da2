using Heavyworks.Engine;
using Heavyworks.Engine.Physics;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Sits on the bucket's trigger collider and tells the bucket what it touches: a digging zone ("CorrectZone"),
/// the diggable terrain ("Terrain") or a garbage heap ("Garbage"). A flag is set at every physics step while such a
/// collider stays inside and cleared when one leaves (the next step sets it again if another is still inside).
/// </summary>
public sealed class ScoopTrigger : Component
{
    public const string CorrectZoneTag = "CorrectZone";
    public const string TerrainTag = "Terrain";
    public const string GarbageTag = "Garbage";

    public ScoopController? scoopController;

    protected override void OnTriggerBegin(Collider other) => Mark(other, true);

    protected override void OnTriggerStay(Collider other) => Mark(other, true);

    protected override void OnTriggerEnd(Collider other) => Mark(other, false);

    private void Mark(Collider other, bool inside)
    {
        var c = scoopController;
        if (c is null)
        {
            return;
        }
        switch (other.Owner.Tag)
        {
            case CorrectZoneTag:
                c.correctZone = inside;
                break;
            case TerrainTag:
                c.underGround = inside;
                break;
            case GarbageTag:
                c.inGarbage = inside;
                break;
        }
    }
}
