namespace Mox.Engine.Http;

/// <summary>
/// Sends requests off the main thread and answers on it: every answer (success or failure) arrives
/// through <see cref="MainThread.Post"/>, so it is seen only when the frame loop drains its queue.
/// </summary>
public interface IHttp
{
    /// <summary>Whether the device has any network at all; false means requests will fail.</summary>
    bool networkAvailable { get; }

    /// <summary>Starts the request; the callback runs exactly once on the main thread, unless the operation is aborted.</summary>
    HttpOperation Send(HttpRequest request, Action<HttpResponse>? onDone = null);
}

/// <summary>Shorthands for the common requests.</summary>
public static class HttpExtensions
{
    /// <summary>
    /// Sends a GET of the address with that time-out in seconds; the callback runs once on the main thread.
    /// </summary>
    public static HttpOperation Get(this IHttp http, string url, Action<HttpResponse>? onDone = null,
                                    float timeoutSeconds = HttpRequest.DefaultTimeout) =>
        http.Send(new HttpRequest("GET", url) { timeoutSeconds = timeoutSeconds }, onDone);

    /// <summary>
    /// Sends the text as a POST body with that content type and time-out in seconds; the callback runs once on the
    /// main thread.
    /// </summary>
    public static HttpOperation PostText(this IHttp http, string url, string text, Action<HttpResponse>? onDone = null,
                                         string contentType = "text/plain; charset=utf-8", float timeoutSeconds = HttpRequest.DefaultTimeout)
    {
        var r = HttpRequest.Post(url, text, contentType);
        r.timeoutSeconds = timeoutSeconds;
        return http.Send(r, onDone);
    }

    /// <summary>
    /// Sends the form url-encoded as a POST with that time-out in seconds; the callback runs once on the main thread.
    /// </summary>
    public static HttpOperation PostForm(this IHttp http, string url, WebForm form, Action<HttpResponse>? onDone = null,
                                         float timeoutSeconds = HttpRequest.DefaultTimeout)
    {
        var r = HttpRequest.Post(url, form);
        r.timeoutSeconds = timeoutSeconds;
        return http.Send(r, onDone);
    }

    /// <summary>GETs a picture; a successful answer carries it decoded in <see cref="HttpResponse.picture"/>.</summary>
    public static HttpOperation GetPicture(this IHttp http, string url, Action<HttpResponse>? onDone = null,
                                           float timeoutSeconds = HttpRequest.DefaultTimeout) =>
        http.Send(new HttpRequest("GET", url) { timeoutSeconds = timeoutSeconds, picture = true }, onDone);
}

/// <summary>The process's HTTP client; tests put a <see cref="FakeHttp"/> here.</summary>
public static class HttpService
{
    internal sealed class State
    {
        public IHttp? _current;
    }

    static State S => Engine.current.Get<State>();

    static IHttp? _current { get => S._current; set => S._current = value; }

    /// <summary>The HTTP client in use: the desktop one unless another was installed.</summary>
    public static IHttp current
    {
        get => _current ??= new HttpClientService();
        set => _current = value;
    }
}
