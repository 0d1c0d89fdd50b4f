using Tavren.App;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.LocalService;
using Tavren.LocalService.Hosting;
using Tavren.Scenes;
using TavrenWeb.Net;
using WebGlobal = TavrenWeb.Global;

namespace Tavren.EndToEnd.Tests;

/// <summary>
/// The real client in the headless host against a real service on loopback: a fresh engine world
/// and client state, stored preferences in a temporary folder, the client's scenes registered and
/// the deployment settings pointed at the service. With <see cref="StartAsync"/> the world runs
/// its own embedded service (port 0, temporary data folder) the way the App does; with the
/// constructor it uses a service someone else started. Disposing it fails the test when the
/// client logged an error the test did not expect.
/// </summary>
public sealed class ClientWorld : IAsyncDisposable
{
    public TestWorld World { get; }
    public HeadlessHost Host => World.Host;
    public LocalServiceHost Service { get; }

    /// <summary>Temporary folder of this world (preferences, and the service's data when it owns it).</summary>
    public string Folder => World.Folder;

    private readonly EmbeddedService? m_owned;

    /// <summary>Service options fast enough for tests (cheap password hashes, short countdown and turns).</summary>
    public static ServiceOptions FastOptions(string dataDir) => new()
    {
        HttpPort = 0,
        DataDir = dataDir,
        PasswordIterations = 1000,
        RoomCountdownSeconds = 1,
        TurnTimerSeconds = 4,
        BotThinkSeconds = 0.02,
        // the tests register many players from loopback
        RegistrationsPerAddressAMinute = 100_000,
        RegistrationsPerAddressADay = 100_000,
    };

    /// <summary>Starts an embedded service of its own, then the client world.</summary>
    public static async Task<ClientWorld> StartAsync(Action<ServiceOptions>? configure = null)
    {
        var world = new TestWorld();
        var options = FastOptions(Path.Combine(world.Folder, "service"));
        options.ClientVersion = Application.Version;
        configure?.Invoke(options);
        var service = await EmbeddedService.StartAsync(options);
        return new ClientWorld(service.Host, world, service);
    }

    /// <summary>A client world against a service that is already running.</summary>
    public ClientWorld(LocalServiceHost service) : this(service, new TestWorld(), null)
    {
    }

    private ClientWorld(LocalServiceHost service, TestWorld world, EmbeddedService? owned)
    {
        Service = service;
        World = world;
        m_owned = owned;
        WebSettings.DomainUrl = service.BaseUrl + "/api/domain";
        WebSettings.DefaultBaseUrl = service.ApiUrl;
        WebSettings.DevServerUrl = service.ApiUrl;
        ClientScenes.Register();
    }

    /// <summary>Pumps frames in real time until the condition holds (false after the time-out).</summary>
    public bool Until(Func<bool> condition, double seconds = 20) => Host.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Opens the scene "Login" and waits for discovery to answer.</summary>
    public WebLobbySceneRefs OpenLogin()
    {
        SceneManager.LoadSceneNow(TavrenWeb.SceneLoader.LOGIN);
        Host.Step();
        if (!Until(() => GatewayClient.BASE_URL == Service.ApiUrl)) throw new TimeoutException("discovery did not answer");
        return WebLobbyScene.Current!;
    }

    /// <summary>A node of the loaded scene by path from a root ("Canvas/Panel_Login/...").</summary>
    public GameObject Node(string path) => GameObject.FindInScene(path) ?? throw new InvalidOperationException("no node " + path);

    /// <summary>
    /// Clicks a button the way a pointer does (only when it is shown and enabled); a button held
    /// for the reply to its last press is waited for, as a player would.
    /// </summary>
    public void Click(string path)
    {
        var button = Node(path).GetComponent<Button>() ?? throw new InvalidOperationException(path + " is not a button");
        Until(() => !Tavren.Core.RequestHold.IsHeld(button), 5);
        if (!button.Click()) throw new InvalidOperationException(path + " did not take the click");
    }

    /// <summary>Types into an input field (replacing its text).</summary>
    public void Type(string path, string text)
    {
        var field = Node(path).GetComponent<InputField>() ?? throw new InvalidOperationException(path + " is not an input field");
        field.Text = "";
        field.TypeText(text);
    }

    /// <summary>
    /// Registers a new account through the registration form; the form signs in by itself and
    /// the lobby loads the session. Returns when the lobby shows the user.
    /// </summary>
    public void RegisterThroughForm(string username, string password)
    {
        Click("Canvas/Panel_Login/Panel_Start/Btn Register");
        Host.Advance(0.4f);
        const string form = "Canvas/Panel_Register/Frame/";
        Type(form + "Input UserName", username);
        Type(form + "Input Name", "Player " + username);
        Type(form + "Input Email", username + "@example.com");
        Type(form + "Input Phone", "99112233445");
        Type(form + "Input Bank", "5000123456");
        Type(form + "Input Password", password);
        Type(form + "Input PasswordRepeat", password);
        Click(form + "Btn Register");
        if (!Until(() => WebGlobal.user.username == username)) throw new TimeoutException("the lobby did not load the session");
    }

    /// <summary>Picks "13 poker" and the room type in the lobby, confirms, and waits for the scene "Game".</summary>
    public void EnterBig2Room(string roomType = "bronze")
    {
        Click("Canvas/Panel_Lobby/Panel_Home/Btn Big2");
        var row = "Canvas/Panel_Lobby/Panel_Rooms/Scroll Rooms/" + ScrollContentName() + "/BidItem_" + roomType;
        if (!Until(() => GameObject.FindInScene(row)?.ActiveInHierarchy == true)) throw new TimeoutException("the room list did not show " + roomType);
        Host.Advance(0.4f);
        Click(row);
        Host.Advance(0.4f);
        Click("Canvas/Panel_Popup/Frame/Btn Yes");
        if (!Until(() => SceneManager.ActiveSceneName == TavrenWeb.SceneLoader.GAMEBIG2)) throw new TimeoutException("the table scene did not load");
    }

    private string ScrollContentName() => Node("Canvas/Panel_Lobby/Panel_Rooms/Scroll Rooms").GetComponent<ScrollList>()!.Content.Name;

    public async ValueTask DisposeAsync()
    {
        if (m_owned != null) await m_owned.DisposeAsync();
        World.Dispose();
    }
}
