using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>Counts finished digs ("STOP_DIGGING") from its first frame and reports the mission completed at the third.</summary>
public sealed class Mission1Controller : Component
{
    /// <summary>Digs after which the mission is completed.</summary>
    public const int DigsToComplete = 3;

    /// <summary>Digs counted since the first frame.</summary>
    public int numberOfDigs;

    private bool listening;

    protected override void OnFirstFrame()
    {
        numberOfDigs = 0;
        Messenger.AddListener(GameEvents.STOP_DIGGING, AddOneDig);
        listening = true;
    }

    public void AddOneDig()
    {
        numberOfDigs++;
        Log.Info("Number of digs " + numberOfDigs);
        if (numberOfDigs == DigsToComplete)
        {
            Messenger.Broadcast(GameEvents.MISSION_COMPLETED, MessengerMode.DONT_REQUIRE_LISTENER);
        }
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            listening = false;
            Messenger.RemoveListener(GameEvents.STOP_DIGGING, AddOneDig);
        }
    }
}
