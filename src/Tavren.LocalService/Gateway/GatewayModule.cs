/*
 * Maps the gateway's POST operations under "/api/" and carries each request through one path: Run
 * has the form read, resolves the access token to a user where the operation needs one, calls
 * GatewayOperations and writes the reply as JSON. ReadForm takes the whole body into memory under
 * a size limit before it parses anything, and turns what it cannot accept into a status and a
 * message. Exceptions that escape this path reach WriteFailure through the exception handler set
 * up in Map, so failures are also answered as JSON. Refusals for a missing sign-in are sent with
 * HTTP 200 and told apart by the reply itself.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Tavren.LocalService.Hosting;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace Tavren.LocalService.Gateway;

/// <summary>The discovery endpoint and the web gateway operations under "/api/".</summary>
public sealed class GatewayModule : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options)
    {
        // One instance serves all requests, and Map captures it in the route handlers, so any
        // state it holds is shared by concurrent calls.
        services.AddSingleton<GatewayOperations>();
    }

    public void Map(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavren.LocalService.Gateway");
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = ctx => WriteFailure(ctx, ctx.Features.Get<IExceptionHandlerFeature>()?.Error, log),
        });

        var ops = app.Services.GetRequiredService<GatewayOperations>();
        // Run still reads the form although Domain ignores it, so an oversized or malformed body
        // is refused here too.
        app.MapPost("/api/domain", ctx => Run(ctx, false, (form, _) => ops.Domain()));
        var api = app.MapGroup("/api");
        Op(api, "login", false, (ctx, form, _) => ops.Login(form, ctx.Connection.RemoteIpAddress));
        Op(api, "register", false, (ctx, form, _) => ops.Register(form, ctx.Connection.RemoteIpAddress));
        Op(api, "session", true, (ctx, form, user) => ops.Session(user!));
        Op(api, "big2rooms", true, (ctx, form, user) => ops.RoomCounts(user!, Games.Big2));
        Op(api, "musrooms", true, (ctx, form, user) => ops.RoomCounts(user!, Games.Mus));
        Op(api, "deposit", true, (ctx, form, user) => ops.Deposit(user!, form));
        Op(api, "withdraw", true, (ctx, form, user) => ops.Withdraw(user!, form));
        Op(api, "history", true, (ctx, form, user) => ops.History(user!));
        Op(api, "cardhistory/{game}/{round}", true, (ctx, form, user) => ops.CardHistory(user!, Route(ctx, "game"), Route(ctx, "round")));
        Op(api, "transaction", true, (ctx, form, user) => ops.Transactions(user!));
        Op(api, "lobby/{roomtype}/{wave}", true, (ctx, form, user) => ops.Lobby(user!, Route(ctx, "roomtype"), Route(ctx, "wave")));
        Op(api, "room/{id}", true, (ctx, form, user) => ops.EnterRoom(user!, Route(ctx, "id")));
        Op(api, "tournament_result", true, (ctx, form, user) => ops.TournamentResult());
        Op(api, "buyItem", true, (ctx, form, user) => ops.BuyItem(user!, form));
        Op(api, "hint/{page}/{part}", true, (ctx, form, user) => ops.Hint(Route(ctx, "page"), Route(ctx, "part")));
        // A fallback route is matched only when no operation fits, and it takes any HTTP method,
        // so a GET to a known operation is also answered with this JSON 404.
        app.MapFallback("/api/{**rest}", ctx => WriteJson(ctx, StatusCodes.Status404NotFound, Replies.Refuse("Unknown operation.")));
    }

    /// <summary>
    /// The flag and the handler must agree: only with signedIn true does Run guarantee a non-null
    /// user, which is what the "user!" in the handlers relies on.
    /// </summary>
    private static void Op(RouteGroupBuilder api, string pattern, bool signedIn, Func<HttpContext, FormInput, UserRow?, object> handler) =>
        api.MapPost(pattern, ctx => Run(ctx, signedIn, (form, user) => handler(ctx, form, user)));

    /// <summary>
    /// A value missing from the route becomes "", so operations get a non-null string; its content
    /// is passed on unchecked.
    /// </summary>
    private static string Route(HttpContext ctx, string name) => ctx.Request.RouteValues[name] as string ?? "";

    /// <summary>Reads the form, checks the access token when asked to, runs the operation and writes its JSON.</summary>
    private static async Task Run(HttpContext ctx, bool signedIn, Func<FormInput, UserRow?, object> operation)
    {
        var options = ctx.RequestServices.GetRequiredService<ServiceOptions>();
        // A null form means refusal, with status and problem to send; with a form, both are
        // without meaning (0 and "").
        var (form, status, problem) = await ReadForm(ctx.Request, options.MaxRequestBodyBytes);
        if (form is null)
        {
            await WriteJson(ctx, status, Replies.Refuse(problem));
            return;
        }
        // the store and the password hash below may take a while: not on a socket thread
        await SocketThreads.LeaveAsync();
        UserRow? user = null;
        if (signedIn)
        {
            var store = ctx.RequestServices.GetRequiredService<Store>();
            var userId = store.UserOfAccessToken(form.Get("access_token"));
            // The user is null both when the token yields no user id and when that id has no
            // account row; the two get the same refusal. A token field sent twice reads as
            // missing.
            user = userId is null ? null : store.GetUser(userId.Value);
            if (user is null)
            {
                object refusal = ctx.Request.Path.Equals("/api/session", StringComparison.Ordinal)
                    ? ctx.RequestServices.GetRequiredService<GatewayOperations>().SessionRefusal()
                    : Replies.Refuse("Please sign in again.", Response.Error);
                await WriteJson(ctx, StatusCodes.Status200OK, refusal);
                return;
            }
        }
        var reply = operation(form, user);
        await WriteJson(ctx, StatusCodes.Status200OK, reply);
    }

    private static async Task<(FormInput? form, int status, string problem)> ReadForm(HttpRequest request, long maxBytes)
    {
        // Only a declared length beyond the limit plus the drain allowance is refused unread. With
        // a limit of 65,536 that is above 1,114,112 bytes; smaller excesses, and bodies without a
        // declared length, go on to BufferBody.
        if (request.ContentLength is > 0 && request.ContentLength > maxBytes + DrainBytes)
            return (null, StatusCodes.Status413PayloadTooLarge, "The request is too large.");
        try
        {
            // Buffering comes before the content type check, so a body of the wrong type is also
            // read off the connection before its refusal.
            if (!await BufferBody(request, maxBytes))
                return (null, StatusCodes.Status413PayloadTooLarge, "The request is too large.");
        }
        catch (IOException)
        {
            return (null, StatusCodes.Status400BadRequest, "The form could not be read.");
        }
        if (!request.HasFormContentType)
        {
            // A POST with neither content type nor body counts as an empty form, so operations
            // without fields can be called bare. When no length was declared, HasBody has to look
            // into the buffered body.
            if (request.ContentLength is null or 0 && string.IsNullOrEmpty(request.ContentType) && !await HasBody(request))
                return (FormInput.Empty, 0, "");
            return (null, StatusCodes.Status415UnsupportedMediaType, "A form is expected.");
        }
        try
        {
            // Parsing runs over the buffered copy. Exceeding one of these limits, such as a 65th
            // value, throws InvalidDataException and ends as a 400.
            var form = await request.ReadFormAsync(new FormOptions
            {
                ValueCountLimit = 64,
                KeyLengthLimit = 128,
                ValueLengthLimit = (int)Math.Min(maxBytes, int.MaxValue),
                MultipartBodyLengthLimit = maxBytes,
                MultipartHeadersLengthLimit = 4096,
                BufferBody = false,
            }, request.HttpContext.RequestAborted);
            if (form.Files.Count > 0) return (null, StatusCodes.Status400BadRequest, "Files are not accepted.");
            return (new FormInput(form), 0, "");
        }
        catch (InvalidDataException)
        {
            return (null, StatusCodes.Status400BadRequest, "The form could not be read.");
        }
        catch (IOException)
        {
            return (null, StatusCodes.Status400BadRequest, "The form could not be read.");
        }
    }

    /// <summary>How much of an oversized body is still read (and dropped) before the refusal.</summary>
    private const long DrainBytes = 1024 * 1024;

    /// <summary>
    /// Reads the body into memory, at most <paramref name="maxBytes"/>. An oversized body is read
    /// on and dropped, up to <see cref="DrainBytes"/> more, so that the client finishes sending and
    /// gets the refusal instead of a connection reset in the middle of its upload.
    /// </summary>
    private static async Task<bool> BufferBody(HttpRequest request, long maxBytes)
    {
        var limit = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's own limit must leave room for the drained part, or it would break off the
        // read at its own threshold. The feature may be absent, or read-only once reading has
        // begun.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = maxBytes + DrainBytes;
        var kept = new MemoryStream();
        var chunk = new byte[16 * 1024];
        long total = 0;
        while (true)
        {
            int n;
            try
            {
                n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted);
            }
            catch (BadHttpRequestException)
            {
                return false;
            }
            if (n == 0) break;
            total += n;
            // The chunk that crosses the limit is dropped whole. With a limit of 20,000 and two
            // full reads of 16,384, the first is kept and the second only counted; the kept part
            // is then incomplete, but the check after the loop refuses it.
            if (total <= maxBytes) kept.Write(chunk, 0, n);
            else if (total > maxBytes + DrainBytes) return false;
        }
        if (total > maxBytes) return false;
        // Without the rewind the form reader would start at the end of the copy and find no
        // fields.
        kept.Position = 0;
        request.Body = kept;
        return true;
    }

    private static async Task<bool> HasBody(HttpRequest request)
    {
        if (request.ContentLength is 0) return false;
        var buffer = new byte[1];
        try
        {
            // One byte is consumed, which does no harm because neither outcome parses the body
            // afterwards.
            return await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted) > 0;
        }
        catch (BadHttpRequestException)
        {
            return true;
        }
    }

    private static Task WriteFailure(HttpContext ctx, Exception? error, ILogger log)
    {
        // A bad request keeps its own status code and is not logged as an error; anything else is
        // logged in full while the client sees only a general message.
        if (error is BadHttpRequestException bad)
            return WriteJson(ctx, bad.StatusCode, Replies.Refuse(bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The request is too large." : "Bad request."));
        log.LogError(error, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path.Value);
        return WriteJson(ctx, StatusCodes.Status500InternalServerError, Replies.Refuse("The service could not complete the request.", Response.Fail));
    }

    /// <summary>
    /// Writes a reply record; a reply without a status is a success, with an empty message. The
    /// message is worded in the language the request asked for (<c>Accept-Language</c>).
    /// </summary>
    private static async Task WriteJson(HttpContext ctx, int status, object reply)
    {
        if (reply is Response envelope)
        {
            // The reply object is changed in place, so an instance returned for a second request
            // would arrive with its status and worded message already set.
            envelope.status ??= Response.Success;
            envelope.message = PlayerText.Say(PlayerText.LanguageOf(ctx.Request.Headers.AcceptLanguage), envelope.message);
        }
        // Status and content type must be set before serializing, since writing the body sends the
        // headers.
        ctx.Response.StatusCode = status == 0 ? (int)HttpStatusCode.OK : status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(ctx.Response.Body, reply, reply.GetType(), WebJson.Options, ctx.RequestAborted);
    }
}
