using Tarnel.Utilities.Patterns;

namespace Tarnel.Utilities.Timers;

/// <summary>Hands the timers controller to the screens of every scene.</summary>
public sealed class TimersConnector : SystemConnector<TimersController>
{
}
