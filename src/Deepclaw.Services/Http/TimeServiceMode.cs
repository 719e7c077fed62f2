namespace Deepclaw.Services.Http;

public enum TimeServiceMode
{
    /// <summary>Answers with the time.</summary>
    Up,

    /// <summary>Cannot be reached (connection error).</summary>
    Down,

    /// <summary>Answers every request with 500.</summary>
    Error,
}
