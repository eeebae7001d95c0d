using Kestavon.Engine;
using R3;

namespace Kestavon;

// Stand-ins of the events, economies and shop: only what the core calls; the events replace them.

public partial class TreasureHunterSystem
{
    public void Create() => GameRoot.Instance.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.TreasureHunter);
    public void UpdateOneSecond() { }
}
