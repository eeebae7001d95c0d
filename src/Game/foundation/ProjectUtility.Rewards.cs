using Kestavon.Events;
using Kestavon.UI;

namespace Kestavon.Foundation;

// The grant of a reward is Rewards.Grant (events/Rewards.cs); what the player sees of it is RewardShow
// (events/RewardShow.cs) and the flying objects RewardFlights (ui/RewardFlights.cs). What stays here only forwards.
public static partial class ProjectUtility
{

}
