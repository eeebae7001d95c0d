using System.Globalization;
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of what the end of a stage uses from the adverts, the lobby and the timed events: the Parts' names,
// safe defaults, and counters that keep what they are handed.

