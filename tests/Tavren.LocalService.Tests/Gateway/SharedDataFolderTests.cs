/*
 * Starts real services on temporary folders to check who may use a data folder and with which file
 * permissions. Each test makes a folder name with NewFolder, starts hosts through Options, and
 * cleans up with Remove in a finally block, after the hosts declared inside the try have been
 * disposed. The permission tests return early on Windows, which has no Unix file modes.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tavren.LocalService.Hosting;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>
/// The data folder: one service at a time (the App launched twice must not seat a player twice),
/// private to the user, and a folder that cannot serve is named at start.
/// </summary>
public sealed class SharedDataFolderTests
{
    /// <summary>
    /// Port 0 gives each service its own free port, so services started together can clash over the
    /// folder but not over a port.
    /// </summary>
    private static ServiceOptions Options(string dir) => new() { DataDir = dir, HttpPort = 0, PasswordIterations = 1000 };

    private static string NewFolder(string what) => Path.Combine(Path.GetTempPath(), $"tavren-{what}-" + Guid.NewGuid().ToString("N"));

    private static void Remove(string dir)
    {
        // Pooled connections can keep the database file open after a host has stopped, which would
        // block the deletion on Windows. A deletion that still fails is ignored, so cleanup does
        // not hide the test's own result.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Of_services_starting_together_on_one_folder_one_comes_up_and_the_others_are_told_it_is_in_use()
    {
        // Which service wins depends on timing, so the race is run four times, each on a new
        // folder.
        for (int round = 0; round < 4; round++)
        {
            var dir = NewFolder("shared");
            try
            {
                var starts = Enumerable.Range(0, 3)
                    .Select(_ => Task.Run(() => LocalServiceHost.StartAsync(Options(dir), NullLoggerFactory.Instance)))
                    .ToArray();
                // Each continuation completes whether its start succeeded or failed. Awaiting the
                // starts directly would throw for the two that are meant to fail.
                await Task.WhenAll(starts.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
                var up = Assert.Single(starts, t => t.IsCompletedSuccessfully);
                Assert.All(starts.Where(t => t != up), t => Assert.Contains("in use", Assert.IsType<DataFolderException>(t.Exception!.InnerException).Message));
                string token;
                await using (var first = await up)
                    token = ((GameTokens)first.Services.GetService(typeof(GameTokens))!).Issue(7, "someone");

                // Once the first has stopped, the folder (schema and key) serves the next one.
                await using var next = await LocalServiceHost.StartAsync(Options(dir), NullLoggerFactory.Instance);
                // Reading the name back shows that the next service uses the same key and did not
                // create a new one.
                Assert.Equal("someone", ((GameTokens)next.Services.GetService(typeof(GameTokens))!).Verify(token)?.Username);
            }
            finally
            {
                Remove(dir);
            }
        }
    }

    [Fact]
    public async Task The_store_is_private_to_the_user_also_in_a_folder_made_before()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = NewFolder("private");
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            // An older install: a world-readable folder and database.
            Directory.CreateDirectory(dir);
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
            await using (var first = await LocalServiceHost.StartAsync(Options(dir), NullLoggerFactory.Instance)) { }
            // The first start created the database, so its mode can now be loosened to 644; the
            // second start has to tighten both it and the 755 folder.
            File.SetUnixFileMode(Path.Combine(dir, Store.FileName), (UnixFileMode)0b110_100_100);

            await using var gw = await LocalServiceHost.StartAsync(Options(dir), NullLoggerFactory.Instance);
            var store = (Store)gw.Services.GetService(typeof(Store))!;
            // Writing a row makes SQLite create its write-ahead file, which the check below
            // expects to find while the service is open.
            Assert.Equal(RegisterOutcome.Created, store.CreateUser(new NewAccount("pat", "Pat", "pat@example.com", "99112233", "5000123456", "pw"), out _));

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            var files = DataFolder.PrivateFiles(dir).Where(File.Exists).ToList();
            Assert.Contains(Path.Combine(dir, Store.FileName + "-wal"), files);
            // The path is part of the compared pair, so a failure names the file with the wrong
            // mode.
            foreach (var f in files) Assert.Equal((f, userOnly), (f, File.GetUnixFileMode(f)));
        }
        finally
        {
            Remove(dir);
        }
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_is_named_and_the_standalone_service_exits_non_zero()
    {
        if (OperatingSystem.IsWindows()) return;
        // chmod does not stop root; a folder of sysfs is read-only to everyone.
        bool root = Environment.UserName == "root";
        var dir = root ? "/sys/fs" : NewFolder("readonly");
        if (root && !Directory.Exists(dir)) return;
        try
        {
            if (!root)
            {
                Directory.CreateDirectory(dir);
                // The folder can be listed but nothing can be created in it, which makes the start
                // fail.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }

            var refused = await Assert.ThrowsAsync<DataFolderException>(() => LocalServiceHost.StartAsync(Options(dir), NullLoggerFactory.Instance));
            Assert.Contains(dir, refused.Message);
            // Runs the program's entry point inside the test process; 1 marks a failed start, as
            // distinct from the 2 returned for bad options.
            Assert.Equal(1, await Program.Main(["--data", dir]));
        }
        finally
        {
            if (!root)
            {
                // Write permission has to come back first, or the folder could not be cleaned up.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Remove(dir);
            }
        }
    }
}
