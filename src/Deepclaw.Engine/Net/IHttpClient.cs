namespace Deepclaw.Engine.Net;

/// <summary>
/// Requests never throw: every failure comes back as a result. Game routines poll the task
/// (<c>yield return new WaitUntil(() =&gt; task.IsCompleted)</c>); an <c>await</c> on the frame thread resumes there too.
/// </summary>
public interface IHttpClient
{
    Task<HttpResult> HeadAsync(string url, TimeSpan timeout);

    Task<HttpResult> GetAsync(string url, TimeSpan timeout);
}
