/*
 * Takes in what clients post: game-log objects at /log and feedback forms at /feedback. Bodies
 * reads a request under a byte cap and builds the refusals, while Map registers both handlers,
 * which share that cap and one rate-limit policy. A log body is parsed, rewritten compactly and
 * handed to the batcher; a form becomes a JSON object of field names and texts and goes to the
 * store.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Tarsiel.Server.Storage;

namespace Tarsiel.Server;

/// <summary>Reading request bodies within a cap: a body too big is 413, a broken one 400, each with its reason.</summary>
static class Bodies
{
    public static IResult TooLarge(int cap) => Results.Problem(detail: $"the body is over {cap} bytes", statusCode: StatusCodes.Status413PayloadTooLarge);
    public static IResult Bad(string why) => Results.Problem(detail: why, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>The body as text, or null when it is over <paramref name="cap"/> bytes.</summary>
    public static async Task<string?> ReadTextAsync(HttpRequest req, int cap)
    {
        // A chunked request has no ContentLength; the comparison with null is then false and the
        // loop below enforces the cap.
        if (req.ContentLength > cap) return null;
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await req.Body.ReadAsync(buffer, req.HttpContext.RequestAborted)) > 0)
        {
            // Tested before the write, so the stream never holds more than the cap; a body of
            // exactly that size passes.
            if (ms.Length + n > cap) return null;
            ms.Write(buffer, 0, n);
        }
        // GetBuffer returns the whole backing array without copying, so the length must limit
        // decoding to the bytes written.
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>
    /// The request's web form under the caps (fields, names, total size); an empty form when the body is not a
    /// form and <paramref name="formRequired"/> is false. On failure, the answer to give.
    /// </summary>
    public static async Task<(IFormCollection? form, IResult? failure)> ReadFormAsync(HttpContext ctx, int cap, bool formRequired)
    {
        // On each path just one of the pair is non-null, so callers need only test failure.
        var req = ctx.Request;
        if (!req.HasFormContentType)
            return formRequired ? (null, Results.Problem(detail: "a web form is expected (application/x-www-form-urlencoded or multipart/form-data)", statusCode: StatusCodes.Status415UnsupportedMediaType))
                                : (FormCollection.Empty, null);
        if (req.ContentLength > cap) return (null, TooLarge(cap));
        var size = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit becomes read-only once reading of the body has begun, and setting it then
        // would throw. It also covers bodies sent without a length.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = cap;
        var options = new FormOptions
        {
            ValueCountLimit = 64, KeyLengthLimit = 256, ValueLengthLimit = cap, MultipartBodyLengthLimit = cap,
            MultipartHeadersCountLimit = 16, MultipartHeadersLengthLimit = 4096, BufferBody = false,
        };
        // Must be set before the form is read, since ReadFormAsync works through this feature.
        // Breaking one of these limits, say with a 65th field, raises InvalidDataException and so
        // gives 400, not 413.
        ctx.Features.Set<IFormFeature>(new FormFeature(req, options));
        try { return (await req.ReadFormAsync(ctx.RequestAborted), null); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return (null, TooLarge(cap)); }
        catch (BadHttpRequestException e) { return (null, Results.Problem(detail: e.Message, statusCode: e.StatusCode)); }
        catch (InvalidDataException e) { return (null, Bad($"the form cannot be read: {e.Message}")); }
        catch (IOException e) { return (null, Bad($"the form cannot be read: {e.Message}")); }
    }

    public static string Client(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "";
}

/// <summary>The game log (JSON objects) and the rating feedback form.</summary>
static class SinkRoutes
{
    public static void Map(WebApplication app, Settings settings)
    {
        // The cap and the services are taken once, at mapping, and captured by the handlers, so
        // all requests share the same instances.
        int cap = settings.server.MaxPostBytes;
        var batcher = app.Services.GetRequiredService<LogBatcher>();
        var store = app.Services.GetRequiredService<IStore>();
        var time = app.Services.GetRequiredService<TimeProvider>();

        app.MapPost("/log", async (HttpContext ctx) =>
        {
            var body = await Bodies.ReadTextAsync(ctx.Request, cap);
            if (body == null) return Bodies.TooLarge(cap);
            string compact;
            try
            {
                // Nesting deeper than 32 levels also raises JsonException and is answered with
                // 400.
                using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 32 });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return Bodies.Bad("a JSON object is expected");
                using var ms = new MemoryStream(body.Length);
                // The writer must be disposed, and so flushed, before the buffer is read below.
                using (var w = new Utf8JsonWriter(ms)) doc.WriteTo(w);
                compact = Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
            }
            catch (JsonException e) { return Bodies.Bad($"not JSON: {e.Message}"); }
            // The reply waits for the batcher, so a failure it reports becomes 503 instead of a
            // false 200. Cancellation is caught first, as the general handler would otherwise turn
            // it into a 503 too.
            try { await batcher.WriteAsync(new LogEntry(time.GetUtcNow(), Bodies.Client(ctx), compact), ctx.RequestAborted); }
            catch (OperationCanceledException) { return Results.Empty; }
            catch (Exception) { return Results.Problem(detail: "the game log cannot be stored now", statusCode: StatusCodes.Status503ServiceUnavailable); }
            return Results.Ok();
        }).RequireRateLimiting(LocalBackend.SinkPolicy).WithTags("sinks")
          .Produces(200).ProducesProblem(400).ProducesProblem(413).Produces(429).ProducesProblem(503);

        app.MapPost("/feedback", async (HttpContext ctx) =>
        {
            var (form, failure) = await Bodies.ReadFormAsync(ctx, cap, formRequired: true);
            if (failure != null) return failure;
            // The form is non-null here because failure was null. A repeated field is joined with
            // commas: a=1&a=2 is kept as "1,2". Uploaded files are not part of this enumeration.
            var fields = form!.ToDictionary(kv => kv.Key, kv => kv.Value.ToString());
            await store.AddFeedbackAsync(time.GetUtcNow(), Bodies.Client(ctx), JsonSerializer.Serialize(fields), ctx.RequestAborted);
            return Results.Ok("Thank you!");
        }).RequireRateLimiting(LocalBackend.SinkPolicy).WithTags("sinks")
          .Produces<string>(200).ProducesProblem(400).ProducesProblem(413).ProducesProblem(415).Produces(429);
    }
}
