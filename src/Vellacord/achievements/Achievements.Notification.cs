using Vellacord.Platform;

namespace Vellacord.Achievements;

// The achievements screen's count of rewards waiting to be claimed, which the side menu's badge follows.
public partial class Achievements : ScreenBase
{
    /// <summary>Raised with the new count after every claimed reward.</summary>
    public static event Action<int>? onShowNotification;

    internal static void RaiseShowNotification(int count) => onShowNotification?.Invoke(count);

    internal static void ResetNotification() => onShowNotification = null;
}
