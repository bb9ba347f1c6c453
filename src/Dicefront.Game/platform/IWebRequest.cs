namespace Dicefront.Game.Platform;

/// <summary>How a web request ended.</summary>
public enum WebRequestOutcome
{
    /// <summary>An HTTP answer with a success status; <see cref="WebTextResponse.Text"/> holds its body.</summary>
    Success,

    /// <summary>No answer: no connection, a refused or bad address, a time-out, a body too large.</summary>
    NetworkError,

    /// <summary>An HTTP answer with an error status.</summary>
    HttpError,
}

/// <summary>The end of a web request: the outcome, the body text (success) and an error text (failures).</summary>
public readonly record struct WebTextResponse(WebRequestOutcome Outcome, string Text, string Error)
{
    public static WebTextResponse Ok(string text) => new(WebRequestOutcome.Success, text, "");

    public static WebTextResponse Network(string error) => new(WebRequestOutcome.NetworkError, "", error);

    public static WebTextResponse Http(string error, string text = "") => new(WebRequestOutcome.HttpError, text, error);
}

/// <summary>
/// A web request that fetches a text over HTTP. <see cref="Get"/> never blocks: it returns at once and
/// calls <c>done</c> exactly once, later and on any thread, so callers hand the answer to the main thread.
/// </summary>
public interface IWebRequest
{
    void Get(string url, Action<WebTextResponse> done);
}
