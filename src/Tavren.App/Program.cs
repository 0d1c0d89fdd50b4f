using Microsoft.Extensions.Configuration;
using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Scenes;

namespace Tavren.App;

public static class Program
{
    public static int Main(string[] args)
    {
        NetworkLog.Wire();
        using var signals = new QuitSignals();
        AppOptions options;
        AutoplaySettings? autoplay;
        bool demoTable;
        (args, string[] configArgs) = AppConfiguration.Split(args);
        try
        {
            autoplay = AutoplaySettings.Extract(ref args, name => AppOptions.Rows.Exists(s => s.Name == name));
            demoTable = AutoplayDemo.Extract(ref args);
            options = AppOptions.Parse(args);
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
        IConfiguration config;
        try
        {
            config = AppConfiguration.Build(configArgs ?? []);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException)
        {
            Console.Error.WriteLine("Tavren: could not read the settings: " + ex.Message);
            return 2;
        }

        if (AppStartup.ChooseStack(options, config, out string stackError) is not ClientStack stack)
        {
            Console.Error.WriteLine("Tavren: " + stackError);
            return 2;
        }

        if (AppStartup.ChooseLanguage(options, config, out string languageError) is not string language)
        {
            Console.Error.WriteLine("Tavren: " + languageError);
            return 2;
        }

        Localization.SetLanguage(language);
        AppScenes.Register(stack);
        AutoplayDemo.InstallFor(stack);
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"Tavren: no scene named \"{options.Scene}\"");
            return 2;
        }

        // the client's scenes talk to a service: the embedded one unless a server is given
        EmbeddedService? service = null;
        if (options.Scene is not (DemoScene.Name or GlyphScene.Name or CardSheetScene.Name))
        {
            try
            {
                service = AppStartup.Prepare(options, config);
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

        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        finally
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWindow(AppOptions options)
    {
        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopOptions
            {
                WindowWidth = options.Width,
                WindowHeight = options.Height,
                ScreenshotPath = options.Screenshot,
                ScreenshotFrames = options.ScreenshotFrames,
                MaxFrames = options.Screenshot is null ? options.Frames ?? 0 : 0,
                Sound = !options.Mute && options.Screenshot is null,
                ShowStats = options.Stats,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("Tavren: " + ex.Message);
            return 3;
        }

        using (host)
        {
            SceneManager.LoadSceneNow(options.Scene);
            int code = host.Run();
            if (options.Screenshot is not null && code != 0)
            {
                Console.Error.WriteLine($"Tavren: could not write {options.Screenshot}");
            }

            return code;
        }
    }

    private static int RunHeadless(AppOptions options)
    {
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
