using Tavren.Engine;

namespace Tavren.App.Tests;

/// <summary>A test run writes nothing into the user's folders: logs, preferences and service data go to the run's own.</summary>
public class TestFoldersTests
{
    [Fact]
    public void The_app_run_by_a_test_writes_its_log_prefs_and_service_data_under_the_runs_folder_not_home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string own = TestHome.Folder ?? throw new InvalidOperationException("the test assembly did not isolate its folders");
        Assert.False(own.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal), own + " lies in the user's home");

        Log.UseFileLogger();

        // the embedded service, started the way the App starts it, logging to the default file
        var config = AppConfiguration.Build([]);
        Assert.StartsWith(own, AppConfiguration.DefaultServiceDataDir(), StringComparison.Ordinal);
        Assert.StartsWith(own, Log.Folder, StringComparison.Ordinal);
        EmbeddedService? service = AppStartup.Prepare(AppOptions.Parse(["--headless"]), config);
        Assert.NotNull(service);
        service!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.UseFileLogger();

        Assert.True(File.Exists(Path.Combine(Log.Folder, "tavren.log")), "the service wrote no log where the run keeps it");
        Assert.True(Directory.EnumerateFileSystemEntries(AppConfiguration.DefaultServiceDataDir()).Any(), "the service kept no data where the run keeps it");
        Assert.StartsWith(own, Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), StringComparison.Ordinal);
    }
}
