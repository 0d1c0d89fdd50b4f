/*
 * Tests the engine's static services: stored preferences, the main-thread queue, URL opening and
 * version text, file logging, text and sprite assets, and audio. Their settings are shared by the
 * whole process, so the tests swap in a scratch folder, a recorder or a provider and undo that in
 * Dispose or a finally block; tests that use the same setting must not overlap. xUnit makes a new
 * instance for each test case, so a constructor and Dispose pair wraps every case. Files are
 * written below TestSetup.Scratch, mostly in folders named by a fresh GUID.
 */
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Tavren.Engine.Tests;

public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the folder appears with the first stored value, or when a test
    /// creates it to plant a file.
    /// </summary>
    private readonly string m_folder = Path.Combine(TestSetup.Scratch, "prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier folder and not
    /// the test's own.
    /// </summary>
    private readonly string m_saved = PlayerPrefs.Folder;

    public PlayerPrefsTests() => PlayerPrefs.Folder = m_folder;

    public void Dispose()
    {
        PlayerPrefs.Folder = m_saved;
        // DirectoryNotFoundException is an IOException, so a test that did not create the folder
        // also ends quietly.
        try { Directory.Delete(m_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_reload_from_the_file()
    {
        PlayerPrefs.SetString("access_token", "tok-123");
        PlayerPrefs.SetString("roomId", "Сүх ♠");
        PlayerPrefs.SetInt("volume", 7);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");

        // No save call comes before this, so the values can come back only if the setters and
        // DeleteKey have already written the file.
        PlayerPrefs.Reload();
        Assert.Equal("tok-123", PlayerPrefs.GetString("access_token"));
        Assert.Equal("Сүх ♠", PlayerPrefs.GetString("roomId"));
        Assert.Equal(7, PlayerPrefs.GetInt("volume"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal("fallback", PlayerPrefs.GetString("gone", "fallback"));
        Assert.Equal("", PlayerPrefs.GetString("missing"));

        // a new folder is a different store; switching back reads the file again
        PlayerPrefs.Folder = Path.Combine(m_folder, "other");
        Assert.False(PlayerPrefs.HasKey("access_token"));
        PlayerPrefs.Folder = m_folder;
        Assert.Equal("tok-123", PlayerPrefs.GetString("access_token"));
    }

    [Fact]
    public void The_file_is_readable_by_the_user_only_and_no_temp_file_is_left()
    {
        PlayerPrefs.SetString("jwt_token", "secret");
        var path = Path.Combine(m_folder, "prefs.json");
        Assert.True(File.Exists(path));
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(m_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void An_existing_world_readable_file_is_rewritten_as_0600()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(m_folder);
        var path = Path.Combine(m_folder, "prefs.json");
        File.WriteAllText(path, "{\"a\":\"b\"}");
        // The bits are 0644: read and write for the owner, read for group and others. The later
        // write must narrow this to 0600, so the mode of the existing file may not simply be
        // carried over.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        // The file was written behind the store's back, so it has to be read in before its key can
        // be seen.
        PlayerPrefs.Reload();
        Assert.Equal("b", PlayerPrefs.GetString("a"));
        PlayerPrefs.SetString("c", "d");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// The cases include text that does not parse and a valid JSON array, which holds no named
    /// values; neither may throw out of Reload.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_corrupt_file_starts_empty_and_is_replaced_on_the_next_write(string content)
    {
        Directory.CreateDirectory(m_folder);
        File.WriteAllText(Path.Combine(m_folder, "prefs.json"), content);
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("a"));
        PlayerPrefs.SetString("a", "1");
        // Reading back from disk shows that the write left a valid file, not just a value in
        // memory.
        PlayerPrefs.Reload();
        Assert.Equal("1", PlayerPrefs.GetString("a"));
    }

    [Fact]
    public void Types_do_not_mix_and_DeleteAll_clears_the_file()
    {
        PlayerPrefs.SetInt("n", 5);
        PlayerPrefs.SetString("s", "12");
        // A value of the other type counts as absent: the number 5 is not turned into text, and
        // the text "12" is not parsed as a number, so the caller's default comes back.
        Assert.Equal("dflt", PlayerPrefs.GetString("n", "dflt"));
        Assert.Equal(-1, PlayerPrefs.GetInt("s", -1));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("n"));
        Assert.False(PlayerPrefs.HasKey("s"));
    }
}

public class MainThreadTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_frame_thread_in_order()
    {
        using var host = new TestWorld();
        int frameThread = Environment.CurrentManagedThreadId;
        // This plain list needs no lock, because the posted actions add to it on the frame thread,
        // inside Step.
        var seen = new List<(int Value, int Thread, bool IsMain)>();
        var poster = new Thread(() =>
        {
            Assert.False(MainThread.IsMainThread);
            for (int i = 0; i < 500; i++)
            {
                // A for loop has a single variable that its closures share; without this copy, the
                // actions would all read 500 by the time Step runs them.
                int v = i;
                MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId, MainThread.IsMainThread)));
            }
        });
        poster.Start();
        // Once the poster has ended, all 500 actions are queued, so the empty list proves that
        // Post itself ran none of them.
        poster.Join();
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(Enumerable.Range(0, 500), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(frameThread, s.Thread));
        Assert.All(seen, s => Assert.True(s.IsMain));
    }

    [Fact]
    public void Posted_work_runs_before_updates_and_work_posted_while_draining_waits_a_frame()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        new GameObject("p").AddComponent<SharedProbe>();
        host.Step();
        // Drops the entries from the probe's creation and first frame, so the indexes below count
        // from here.
        journal.Clear();
        MainThread.Post(() =>
        {
            journal.Add("posted");
            MainThread.Post(() => journal.Add("re-posted"));
        });
        // This failure sits between the first action and the updates; it must be logged without
        // keeping the updates from running.
        MainThread.Post(() => throw new InvalidOperationException("boom-posted"));
        host.Step();
        Assert.Equal(new[] { "posted", "p:Update", "p:LateUpdate" }, journal);
        host.Step();
        // The first frame left three entries, so index 3 is the first one of the second frame: the
        // re-posted action again comes ahead of the updates.
        Assert.Equal("re-posted", journal[3]);
        host.Log.ExpectError(e => e.Error?.Message == "boom-posted");
    }

    [Fact]
    public void RunUntil_pumps_frames_until_the_condition_or_the_timeout()
    {
        using var host = new TestWorld();
        var tcs = new TaskCompletionSource();
        bool done = false;
        IEnumeratorHolder.Start(tcs.Task, () => done = true);
        // The task completes on a pool thread after about 20 ms, but `done` is set by the routine
        // in a later frame, so RunUntil has to keep stepping. Ten seconds is only the upper limit.
        _ = Task.Run(async () => { await Task.Delay(20); tcs.SetResult(); });
        Assert.True(host.RunUntil(() => done, TimeSpan.FromSeconds(10)));
        Assert.True(Time.FrameCount > 0);
        Assert.False(host.RunUntil(() => false, TimeSpan.FromMilliseconds(30)));
    }

    private static class IEnumeratorHolder
    {
        /// <summary>
        /// Starts a routine that waits for the task on a node of its own, so a TestWorld must
        /// already exist. The body is a static local function and takes its values as parameters,
        /// as it cannot capture them.
        /// </summary>
        public static void Start(Task t, Action after)
        {
            static System.Collections.IEnumerator Body(Task t, Action after) { yield return t; after(); }
            new GameObject("waiter").AddComponent<Runner>().Run(Body(t, after));
        }
    }
}

public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// Collects the URLs passed to the opener, so a test can see what would have been opened
    /// without starting a browser.
    /// </summary>
    private readonly List<string> m_opened = new();

    public ApplicationTests() => Application.UrlOpener = m_opened.Add;
    /// <summary>
    /// Leaves an opener that throws instead of the earlier one, so a later test that opens a URL
    /// without its own recorder raises an error rather than starting a browser.
    /// </summary>
    public void Dispose() => Application.UrlOpener = _ => throw new InvalidOperationException("tests launch no browser");

    /// <summary>
    /// The scheme decides first, whatever its letter case, and a bare path has none that is
    /// allowed. An https prefix alone is not enough: a space or line break inside the text also
    /// leads to refusal.
    /// </summary>
    [Theory]
    [InlineData("https://tavren.example/privacy", true)]
    [InlineData("http://127.0.0.1:8080/rules?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("JAVASCRIPT:alert(1)", false)]
    [InlineData("ftp://host/file", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("https://host/a b", false)]
    [InlineData("https://host/\n--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenURL_opens_only_http_and_https(string? url, bool opens)
    {
        using var world = new TestWorld();
        Assert.Equal(opens, Application.OpenURL(url));
        Assert.Equal(opens ? new[] { url! } : Array.Empty<string>(), m_opened);
        bool refusalLogged = world.Log.Entries
            .Any(e => e.Level == LogLevel.Warning && e.Text.Contains("OpenURL refused", StringComparison.Ordinal));
        // Return value, opener and log must agree: a warning is written exactly when nothing was
        // opened.
        Assert.Equal(!opens, refusalLogged);
    }

    /// <summary>
    /// The text is cut at the plus sign, so a pre-release tag such as "-beta.1" stays; text without
    /// a plus comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("1.4.2+abc123def", "1.4.2")]
    [InlineData("2.0.0-beta.1+sha.5114f85", "2.0.0-beta.1")]
    [InlineData("3.1", "3.1")]
    public void Version_drops_build_metadata(string info, string expected) =>
        Assert.Equal(expected, Application.StripBuildMetadata(info));

    [Fact]
    public void Version_comes_from_the_informational_version_of_an_assembly()
    {
        var engine = typeof(Application).Assembly;
        var info = engine.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var read = Application.ReadVersion(engine);
        Assert.DoesNotContain("+", read);
        // The first argument is the expected start: the version read must be a leading part of the
        // full text, since only its tail is dropped.
        Assert.StartsWith(read, info);
        Assert.Equal("0.0.0", Application.ReadVersion(null));
    }

    [Fact]
    public void Platform_is_one_of_the_engine_names()
    {
        Assert.Contains(Application.Platform, new[] { "LinuxPlayer", "WindowsPlayer", "OSXPlayer" });
        if (OperatingSystem.IsLinux()) Assert.Equal("LinuxPlayer", Application.Platform);
    }
}

public class FileLogTests
{
    [Fact]
    public void Entries_are_single_lines_with_timestamp_level_and_category_from_many_threads()
    {
        var path = Path.Combine(TestSetup.Scratch, "log-" + Guid.NewGuid().ToString("N"), "tavren.log");
        // Factory and provider are disposed at the end of this block, before the file is read, so
        // the lines have been written by then.
        using (var provider = new FileLoggerProvider(path))
        using (var factory = LoggerFactory.Create(b => b.AddProvider(provider)))
        {
            var log = factory.CreateLogger("Lobby");
            Parallel.For(0, 200, i => log.LogInformation("entry {N}", i));
            // The line break in the message becomes " | ", so the text after it cannot pass for an
            // entry of its own.
            log.LogWarning("forged\n2026-01-01T00:00:00.000Z ERROR Fake: injected");
            log.LogDebug("below the minimum level");
        }
        var lines = File.ReadAllLines(path);
        // 200 parallel entries and one warning; the debug message is absent.
        Assert.Equal(201, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARN) Lobby: ", l));
        // Threads finish in no fixed order, so both sides are sorted as text. The first ": " comes
        // after the category, because the colons in the time stamp have no space behind them, and
        // what follows it is the message.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "entry " + i).OrderBy(x => x),
            lines.Where(l => l.Contains(" INFO ")).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).OrderBy(x => x));
        Assert.Contains(lines, l => l.Contains("WARN Lobby: forged | 2026"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}

public class DefaultLogTests
{
    [Fact]
    public void The_default_factory_writes_tavren_log_in_the_configured_folder_and_engine_faults_reach_it()
    {
        var folder = Path.Combine(TestSetup.Scratch, "applog-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is set before the file logger is chosen, so the log lands in this test's
            // own directory.
            Log.Folder = folder;
            Log.UseFileLogger();
            Log.For<DefaultLogTests>().LogInformation("로그인 성공");
            var host = new HeadlessHost();
            // Step catches the exception and logs it under the engine's category; the test expects
            // the exception's type and message on the same line, after " | ".
            MainThread.Post(() => throw new InvalidOperationException("boom-to-file"));
            host.Step();
        }
        finally
        {
            // Gives the shared test logs back to the process even if a step above throws.
            Log.Configure(TestSetup.Logs);
        }
        var lines = File.ReadAllLines(Path.Combine(folder, "tavren.log"));
        Assert.Contains(lines, l => l.Contains("INFO Tavren.Engine.Tests.DefaultLogTests: 로그인 성공"));
        Assert.Contains(lines, l => l.Contains("ERROR Tavren.Engine: Posted work failed | System.InvalidOperationException: boom-to-file"));
    }
}

public sealed class ResourcesTests : IDisposable
{
    private readonly string m_root = Path.Combine(TestSetup.Scratch, "assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the constructor changes the root, so Dispose can put the earlier one back.
    /// </summary>
    private readonly string m_savedRoot = Resources.AssetRoot;

    public ResourcesTests()
    {
        Directory.CreateDirectory(m_root);
        Resources.AssetRoot = m_root;
    }

    public void Dispose()
    {
        Resources.AssetRoot = m_savedRoot;
        Resources.SpriteProvider = null;
    }

    [Fact]
    public void Text_assets_are_read_by_name_and_names_cannot_leave_the_folder()
    {
        File.WriteAllText(Path.Combine(m_root, "Mn.json"), "{\"Play\":\"Тоглох\"}");
        // The file really exists one level above the root, so the two refusals below cannot come
        // from a missing file. They try a relative step upwards and an absolute path, which
        // Path.Combine would let replace the root.
        File.WriteAllText(Path.Combine(TestSetup.Scratch, "outside.json"), "secret");
        Assert.Equal("{\"Play\":\"Тоглох\"}", Resources.LoadText("Mn"));
        Assert.Throws<FileNotFoundException>(() => Resources.LoadText("En"));
        Assert.False(Resources.TryLoadText("../outside", out _));
        Assert.False(Resources.TryLoadText(Path.Combine(TestSetup.Scratch, "outside"), out _));
    }

    [Fact]
    public void Without_a_provider_sprites_are_placeholders_keeping_the_path()
    {
        var s = Resources.LoadSprite("Sprites/Cards/10S");
        Assert.Equal("Sprites/Cards/10S", s.Path);
        Assert.True(s.IsPlaceholder);
    }

    [Fact]
    public void A_provider_supplies_sprites_and_the_path_asked_for_is_kept()
    {
        Resources.SpriteProvider = new Provider();
        var s = Resources.LoadSprite("/Avatar/av_3");
        Assert.Equal("/Avatar/av_3", s.Path);
        // The provider trims the slash for its own key, yet the sprite comes back under the path
        // that was asked for; its handle and size are those the provider gave.
        Assert.Equal("tex:Avatar/av_3", s.Handle);
        Assert.Equal(64, s.Width);
        Assert.True(Resources.LoadSprite("missing").IsPlaceholder);
    }

    private sealed class Provider : ISpriteProvider
    {
        /// <summary>
        /// Null means that the provider has no such sprite, which makes Resources fall back to a
        /// placeholder.
        /// </summary>
        public Sprite? GetSprite(string path)
        {
            var key = path.TrimStart('/');
            return key == "missing" ? null : new Sprite(key, 64, 64, "tex:" + key);
        }
    }

    [Fact]
    public void Audio_sources_play_named_clips_through_the_device_and_log_them()
    {
        var device = new RecordingDevice();
        var saved = Audio.Device;
        // The device is shared by the process, so it is swapped only for this test and put back in
        // the finally block.
        Audio.Device = device;
        try
        {
            using var world = new TestWorld();
            var clip = Audio.RegisterClip("card_deal");
            Assert.Same(clip, Audio.GetClip("card_deal"));
            var src = new GameObject("audio").AddComponent<AudioSource>();
            src.PlayOneShot(clip);
            src.PlayOneShot(clip, 0.5f);
            Assert.Equal(new[] { "card_deal", "card_deal" }, src.Played.Select(c => c.Name));
            // The call without a volume reaches the device as 1, and the other passes its 0.5
            // through unchanged.
            Assert.Equal(new[] { 1f, 0.5f }, device.Volumes);
        }
        finally { Audio.Device = saved; }
    }

    /// <summary>
    /// Stands in for real output and keeps the volumes only; the clip names are checked through the
    /// source's Played list.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<float> Volumes = new();
        public void Play(AudioClip clip, float volume) => Volumes.Add(volume);
    }
}
