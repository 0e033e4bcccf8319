/*
 * Samples reachability when Status is read and compares it with the previous read; nothing polls,
 * so statusChanged fires only inside a read that finds a different answer.
 */
using Tinyplay.App;
using Tinyplay.Engine.Web;

/// <summary>Whether the device has a usable network connection right now (an interface is up; nothing is sent).</summary>
public static class LMInternet
{
    public static Action<bool>? statusChanged;
    public static bool lastStatus;
    public static bool currenStatus;

    static LMInternet()
    {
        // Statics outlive a reset, so subscribers and flags are cleared here; lastStatus starts
        // false, so a first read raises statusChanged only if it finds a network.
        TinyplayApp.OnReset(() =>
        {
            statusChanged = null;
            lastStatus = false;
            currenStatus = false;
        });
    }

    public static bool Status
    {
        get
        {
            var reachability = TinyplayApp.Reachability.Reachability;
            currenStatus = reachability is NetworkReachability.ReachableViaCarrierDataNetwork
                or NetworkReachability.ReachableViaLocalAreaNetwork;
            if (currenStatus != lastStatus)
            {
                statusChanged?.Invoke(currenStatus);
                lastStatus = currenStatus;
            }
            return currenStatus;
        }
    }
}
