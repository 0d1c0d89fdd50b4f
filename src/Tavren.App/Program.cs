using Microsoft.Extensions.Configuration;
using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.App;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        NetworkLog.Wire();
        using var signals = new QuitSignals();
        AppOptions options;
        AutoplaySettings? autoplay;
        bool demoTable;
        (args, string[] configArgs) = AppConfiguration.Split(args);
        try
        {
            autoplay = AutoplaySettings.Extract(ref args, name => AppOptions.Rows.Exists(s => s.Name == name), out var account);
            demoTable = AutoplayDemo.Extract(ref args);
            options = AppOptions.Parse(args);
            if (account is { } signIn)
            {
                if (options.Open is null) throw new AppOptionsException("--user and --password without --autoplay go with --open");
                options = options with { Account = new OpenAccount(signIn.User, signIn.Password) };
            }
        }
        catch (AppOptionsException ex)
        {
            Console.Error.WriteLine("Tavren: " + ex.Message);
            Console.Error.WriteLine(AppOptions.Usage());
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage());
            Console.WriteLine(string.Join(Environment.NewLine, AutoplaySettings.Usage()));
            Console.WriteLine(AutoplayDemo.Usage);
            Console.WriteLine(AppOptions.Reference());
            return 0;
        }

        if (options.Version)
        {
            Console.WriteLine("Tavren " + Application.Version);
            return 0;
        }

        if (autoplay != null)
        {
            return Autoplay.Run(options, autoplay, configArgs, Console.Out, Console.Error);
        }

        if (demoTable)
        {
            AutoplayDemo.InstallTable();
        }

        return Run(options, configArgs);
    }

    internal static int Run(AppOptions options, string[]? configArgs = null)
    {
        NetworkLog.Wire();
        if (options.Headless)
        {
            SetUp headless = Prepare(options, configArgs);
            return headless.Failed ?? Serve(headless.Service!, () => RunHeadless(options, headless.Service!.Starting));
        }

        // The window opens while the settings are read and the client is set up beside it (each
        // takes a good part of the start); settings found wrong close the window again.
        Task<SetUp> preparing = Task.Run(() => Prepare(options, configArgs));
        DesktopHost? host = null;
        string? noWindow = null;
        try
        {
            host = OpenWindow(options);
        }
        catch (InvalidOperationException ex)
        {
            noWindow = ex.Message;
        }

        SetUp setUp = preparing.GetAwaiter().GetResult();
        if (setUp.Failed is int failed)
        {
            host?.Dispose();
            return failed;
        }

        return Serve(setUp.Service!, () =>
        {
            if (host is null)
            {
                Console.Error.WriteLine("Tavren: " + noWindow);
                return 3;
            }

            return RunWindow(options, setUp.Stack, setUp.Service!, host);
        });
    }

    /// <summary>What the App set up before its first scene: an exit code when it cannot go on, else the stack and the service starting.</summary>
    private sealed record SetUp(int? Failed, ClientStack Stack = ClientStack.Web, ServiceStart? Service = null);

    /// <summary>
    /// Reads the settings, sets the language, registers the stack's scenes, sets up the client and
    /// starts the embedded service when the scene needs one (any thread: the frame thread waits
    /// for it before the first scene). Says what is wrong when it cannot go on.
    /// </summary>
    private static SetUp Prepare(AppOptions options, string[]? configArgs)
    {
        IConfiguration config;
        try
        {
            config = AppConfiguration.Build(configArgs ?? []);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException)
        {
            Console.Error.WriteLine("Tavren: could not read the settings: " + ex.Message);
            return new SetUp(2);
        }

        if (AppStartup.ChooseStack(options, config, out string stackError) is not ClientStack stack)
        {
            Console.Error.WriteLine("Tavren: " + stackError);
            return new SetUp(2);
        }

        AppStartup.UsePrefsFolder(config);
        if (AppStartup.ChooseLanguage(options, config, out string languageError) is not string language)
        {
            Console.Error.WriteLine("Tavren: " + languageError);
            return new SetUp(2);
        }

        StartupTrace.Mark("settings read");
        Localization.SetLanguage(language);
        AppScenes.Register(stack);
        AutoplayDemo.InstallFor(stack);
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"Tavren: no scene named \"{options.Scene}\"");
            return new SetUp(2);
        }

        // The client's scenes talk to a service: the embedded one unless a server is given. It
        // starts beside the window; the web stack's sign-in shows without waiting for it.
        LocalDeployment? local = null;
        if (options.Scene is not (DemoScene.Name or GlyphScene.Name or CardSheetScene.Name))
        {
            try
            {
                local = AppStartup.Configure(options, config);
            }
            catch (AppOptionsException ex)
            {
                Console.Error.WriteLine("Tavren: " + ex.Message);
                return new SetUp(2);
            }
        }

        return new SetUp(null, stack, new ServiceStart(local is null
            ? Task.FromResult<EmbeddedService?>(null)
            : Task.Run<EmbeddedService?>(() => AppStartup.StartService(config, local))));
    }

    /// <summary>Runs <paramref name="run"/>, then stops the service (one still starting is waited for and stopped too).</summary>
    private static int Serve(ServiceStart service, Func<int> run)
    {
        try
        {
            return run();
        }
        finally
        {
            StartupTrace.Mark("shutting down");
            service.StopAsync().GetAwaiter().GetResult();
            StartupTrace.Mark("shut down");
        }
    }

    /// <summary>Waits for the service to be up; an exit code when it could not start, else null.</summary>
    private static int? AwaitService(Task<EmbeddedService?> starting)
    {
        try
        {
            starting.GetAwaiter().GetResult();
            return null;
        }
        catch (AppOptionsException ex)
        {
            Console.Error.WriteLine("Tavren: " + ex.Message);
            return 2;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("Tavren: could not start the local service: " + ex.Message);
            return 3;
        }
    }

    /// <summary>
    /// Lets the web stack's scenes open before the service is up: discovery waits for it
    /// (<see cref="WebSettings.Ready"/>), and when it cannot start the App says why and quits
    /// as it would have before the window opened. The older stack reads its gateway's address
    /// when its first scene starts, so it waits here.
    /// </summary>
    private static int? ServeWhenReady(ClientStack stack, Task<EmbeddedService?> starting)
    {
        if (stack != ClientStack.Web || starting.IsCompleted)
        {
            return AwaitService(starting);
        }

        WebSettings.Ready = starting;
        starting.ContinueWith(_ => MainThread.Post(() =>
        {
            int? failed;
            try
            {
                failed = AwaitService(starting);
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine("Tavren: could not start the local service: " + ex.Message);
                failed = 3;
            }

            if (failed is int code)
            {
                Application.Quit(code);
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return null;
    }

    private static DesktopHost OpenWindow(AppOptions options) => new(new DesktopOptions
    {
        WindowWidth = options.Width,
        WindowHeight = options.Height,
        ScreenshotPath = options.Screenshot,
        ScreenshotFrames = options.ScreenshotFrames,
        MaxFrames = options.Screenshot is null ? options.Frames ?? 0 : 0,
        Sound = !options.Mute && options.Screenshot is null,
        ShowStats = options.Stats,
    });

    private static int RunWindow(AppOptions options, ClientStack stack, ServiceStart service, DesktopHost host)
    {
        Task<EmbeddedService?> starting = service.Starting;
        using (host)
        {
            if (ServeWhenReady(stack, starting) is int notStarted)
            {
                return notStarted;
            }

            QuitKeys.Install();
            SceneManager.LoadSceneNow(options.Scene);
            StartupTrace.Mark("scene loaded");
            int code = host.Run();
            if (options.Screenshot is not null && code != 0 && !Application.QuitRequested)
            {
                Console.Error.WriteLine($"Tavren: could not write {options.Screenshot}");
            }

            // a service that failed after the last frame fails the run all the same
            if (!Application.QuitRequested && AwaitService(starting) is int failed)
            {
                return failed;
            }

            // it stops while the window closes
            _ = service.StopAsync();
            return code;
        }
    }

    private static int RunHeadless(AppOptions options, Task<EmbeddedService?> starting)
    {
        if (AwaitService(starting) is int failed)
        {
            return failed;
        }

        var host = new HeadlessHost();
        AppScenes.RegisterAll();
        SceneManager.LoadSceneNow(options.Scene);
        if (options.Frames is int frames)
        {
            host.Steps(frames);
        }
        else
        {
            host.RunUntil(() => Application.QuitRequested, TimeSpan.MaxValue);
        }

        return Application.QuitRequested ? Application.QuitCode : 0;
    }
}
