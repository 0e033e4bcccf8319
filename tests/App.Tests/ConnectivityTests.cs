/*
 * Checks that LMInternet follows the simulated network and raises statusChanged only when its
 * answer differs from the last one, and that the downloader is a single shared object working
 * through Master.
 */
using Tinyplay.Testing;

namespace Tinyplay.App.Tests;

public class ConnectivityTests
{
    [Fact]
    public void The_probe_follows_the_network_and_reports_each_change_once()
    {
        using var app = AppHarness.Start();
        var changes = new List<bool>();
        // The app has already looked at the network while starting (the ad networks do); start from there.
        Assert.True(LMInternet.Status);
        LMInternet.statusChanged += changes.Add;

        Assert.True(LMInternet.Status);
        app.GoOffline();
        Assert.False(LMInternet.Status);
        // The repeated read while offline must not report a second change.
        Assert.False(LMInternet.Status);
        app.Network.Reachability = Tinyplay.Engine.Web.NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(LMInternet.Status);

        // Four reads gave true, false, false, true, which makes two changes counted from the first
        // true.
        Assert.Equal(new[] { false, true }, changes);
        Assert.True(LMInternet.lastStatus && LMInternet.currenStatus);
    }

    [Fact]
    public void The_downloader_is_made_once_and_runs_its_transfers_on_the_root_object()
    {
        using var app = AppHarness.Start();
        var downloader = Master.instance.downloader;
        Assert.Same(downloader, Master.instance.downloader);
        Assert.Same(Master.instance, ((DownloadService)downloader).CoroutineService);
    }
}
