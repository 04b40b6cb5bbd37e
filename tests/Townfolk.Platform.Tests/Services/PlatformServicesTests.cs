/*
 * Checks that the desktop services stay inside the folder they are given and touch the disk only
 * on a write, and that two default sets get different folders.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

public class PlatformServicesTests
{
    [Fact]
    public void The_desktop_services_keep_everything_in_the_given_folder_and_create_it_only_when_writing()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        var services = PlatformServices.CreateDesktop(data, NullLoggerFactory.Instance);

        Assert.Equal(data, services.DataDirectory);
        Assert.False(Directory.Exists(data));
        Assert.Equal(AnalyticsServices.All, services.Analytics.Select(a => a.ServiceName));

        // One write through each kind of service, so that both entries appear in the folder.
        services.Preferences.SetInt("k", 1);
        services.AnalyticsSink(AnalyticsServices.Publisher)!.Write("game_started");
        // Sorted, because the file system lists entries in no guaranteed order.
        Assert.Equal(["analytics", "preferences.json"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Default_services_of_two_worlds_never_share_a_data_folder()
    {
        Assert.NotEqual(PlatformServices.CreateDefault().DataDirectory, PlatformServices.CreateDefault().DataDirectory);
    }
}
